using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The item info panel: one line at a time, typed letter by letter while the panel fades in,
/// held for a while, then faded out. Each click on the same item shows its next line.
/// </summary>
public class UI_ShowItemInfo : MonoBehaviour
{
    [Header("显示组件")]
    public Text? content;
    public float typeTime = 0.05f;
    public float waitTime = 2f;
    public float fadeTime = 0.5f;

    private List<string> textList = new();
    private int curIndex;
    private bool canShowNext = true;
    private int curContentID = -1;

    private CanvasGroup? canvasGroup;

    // Typing allocates nothing: each line's prefixes are made when its item is chosen, the waits once.
    private readonly TypedLines _lines = new();
    private WaitForSeconds? _typeWait, _lineWait;

    protected override void Awake()
    {
        EndShowInfo();
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup != null) canvasGroup.alpha = 0f;
    }

    /// <summary>Shows the next line of the content <paramref name="contentID"/> whose lines are <paramref name="srcList"/>.</summary>
    public void StartShowInfo(int contentID, List<string> srcList)
    {
        if (contentID != curContentID)
        {
            EndShowInfo();
            // -1 is the panel's own "nothing shown": an item with it interrupts but never shows lines.
            if (contentID == -1) return;
            // Lines named by key are typed in the language of the moment.
            if (srcList != null) foreach (string line in srcList) textList.Add(Strings.Resolve(line));
            foreach (string line in textList) if (line != null) _lines.PrefixesOf(line);
            curIndex = 0;
            curContentID = contentID;
        }
        ShowInfo();
    }

    private void ShowInfo()
    {
        if (!canShowNext) return;
        if (curIndex < textList.Count)
        {
            StopCoroutine(nameof(FadeInCor));
            StopCoroutine(nameof(FadeOutCor));
            StartCoroutine(nameof(FadeInCor));
            StopCoroutine(nameof(TypeTextCor));
            StartCoroutine(nameof(TypeTextCor));
        }
        else
        {
            curIndex = 0;
        }
    }

    /// <summary>Stops the typing and empties the panel; the alpha stays where it is.</summary>
    public void EndShowInfo()
    {
        StopCoroutine(nameof(TypeTextCor));
        textList.Clear();
        curIndex = 0;
        if (content != null) content.text = "";
        canShowNext = true;
        curContentID = -1;
    }

    private IEnumerator TypeTextCor()
    {
        canShowNext = false;
        // A null line in the designer's list counts as empty, as in the dialogue panel.
        string line = (curIndex < textList.Count ? textList[curIndex] : null) ?? "";
        int length = line.Length;
        string[] prefixes = _lines.PrefixesOf(line);
        WaitForSeconds wait = TypedLines.Wait(ref _typeWait, typeTime);
        for (int i = 0; i < length; i++)
        {
            yield return wait;
            if (content != null)
            {
                // Typed prefixes break where the whole line breaks, so no word jumps a line as it grows.
                content.wrapAs = line;
                content.text = prefixes[i];
            }
        }
        canShowNext = true;
        curIndex++;
        yield return TypedLines.Wait(ref _lineWait, waitTime);
        yield return FadeOutCor();
    }



    // The step is fixed from the first frame's time; a fade of no length gets there in that frame.
    private float FadeStep(float distance) => fadeTime > 0f ? distance / fadeTime * Time.deltaTime : distance;

    private IEnumerator FadeInCor()
    {
        if (canvasGroup == null) yield break;
        float timer = 0f;
        float a = canvasGroup.alpha;
        float step = FadeStep(1f - a);
        while (timer <= fadeTime)
        {
            a += step;
            canvasGroup.alpha = a;
            timer += Time.deltaTime;
            yield return null;
        }
        canvasGroup.alpha = 1f;
    }

    private IEnumerator FadeOutCor()
    {
        if (canvasGroup == null) yield break;
        float timer = 0f;
        float a = canvasGroup.alpha;
        float step = FadeStep(a);
        while (timer <= fadeTime)
        {
            a -= step;
            canvasGroup.alpha = a;
            timer += Time.deltaTime;
            yield return null;
        }
        canvasGroup.alpha = 0f;
    }
}
