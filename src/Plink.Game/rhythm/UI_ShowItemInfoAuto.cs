using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The level's dialogue panel: types each line one character at a time, lets it stand, goes on
/// to the next, and after the last line tells its level controller, which hides the panel.
/// It runs by itself; the player does not advance it.
/// </summary>
public class UI_ShowItemInfoAuto : MonoBehaviour
{
    [Header("显示组件")]
    public LevelManager? manager;
    public Text? content;
    /// <summary>Seconds before each character appears.</summary>
    public float typeTime;
    /// <summary>Seconds a completely typed line stands before the next one.</summary>
    public float waitTime;
    public List<string> textList = new();
    public int curIndex;
    public bool canShowNext;

    // A missing controller or text widget is reported once, not on every line.
    private bool _warnedManager, _warnedContent;

    // Typing allocates nothing: each line's prefixes are made when the dialogue starts, the waits once.
    private readonly TypedLines _lines = new();
    private WaitForSeconds? _typeWait, _lineWait;

    protected override void Awake() => EndShowInfo();

    public void Init(float t, float w)
    {
        typeTime = t;
        waitTime = w;
    }

    /// <summary>Starts a dialogue over the given lines; the panel keeps its own copy of them.</summary>
    public void StartShowInfo(List<string>? srcList)
    {
        EndShowInfo();
        // Lines named by key are typed in the language of the moment.
        if (srcList != null) foreach (string? line in srcList) textList.Add(Strings.Resolve(line));
        foreach (string? line in textList) _lines.PrefixesOf(line ?? "");
        curIndex = 0;
        ShowInfo();
    }

    /// <summary>
    /// Tells the window the lines ahead, in the language of the moment, so their letters are made
    /// before typing reaches them (the lines may still be typing when the droplet flies).
    /// </summary>
    public void Forecast(List<string>? lines)
    {
        if (content == null || lines == null || !DrawForecast.listening) return;
        foreach (string? line in lines) DrawForecast.Expect(content, Strings.Resolve(line ?? ""));
    }

    /// <summary>Clears the panel and leaves it idle.</summary>
    public void EndShowInfo()
    {
        StopCoroutine(nameof(TypeTextCor));
        textList.Clear();
        curIndex = 0;
        SetShown("");
        canShowNext = true;
    }

    public void Quit()
    {
        EndShowInfo();
        StopAllCoroutines();
    }

    private void ShowInfo()
    {
        if (!canShowNext) return;
        if (curIndex < textList.Count)
        {
            StartCoroutine(nameof(TypeTextCor));
            return;
        }
        curIndex = 0;
        if (manager != null) manager.EndTyping();
        else WarnOnce(ref _warnedManager, "manager is not set; the panel cannot be hidden at the end of the dialogue");
        EndShowInfo();
    }

    private IEnumerator TypeTextCor()
    {
        while (true)
        {
            canShowNext = false;
            // Characters are single 16-bit units, so a line's length is its string length.
            string line = textList[curIndex] ?? "";
            string[] prefixes = _lines.PrefixesOf(line);
            int shown = 0;
            WaitForSeconds typeWait = TypedLines.Wait(ref _typeWait, typeTime);
            while (shown < line.Length)
            {
                yield return typeWait;
                shown++;
                // Typed prefixes break where the whole line breaks, so no word jumps a line as it grows.
                if (content != null) content.wrapAs = line;
                SetShown(prefixes[shown - 1]);
            }
            yield return TypedLines.Wait(ref _lineWait, waitTime);
            canShowNext = true;
            curIndex++;
            // The next line goes on in this routine, as a new one started now would, without a new routine.
            if (curIndex < textList.Count) continue;
            ShowInfo();
            yield break;
        }
    }



    private void SetShown(string shown)
    {
        if (content != null) content.text = shown;
        else if (shown.Length > 0) WarnOnce(ref _warnedContent, "content is not set; the dialogue is typed but not shown");
    }

    private void WarnOnce(ref bool warned, string what)
    {
        if (warned) return;
        warned = true;
        Debug.LogWarning($"UI_ShowItemInfoAuto on \"{name}\": {what}");
    }
}
