using System.Collections;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The levels of the first group in the level panel, in order: each card shows the level's
/// number and name, its picture (rendered from the level scene by tools/level-pictures.sh into
/// content/sprites/levels/, named as the scene file) and a done mark. A done level
/// and the first level not yet done can be entered; the others wait. The levels come from the
/// transition manager's group, so a level added to the group is listed without a change here.
/// Entering a level other than the saved progress records it as the progress (the level would
/// store itself as it begins anyway), puts the group's levels from the last down to it under the
/// level choice, as the level choice does for the progress, and enters the group there.
/// </summary>
public class UI_LevelList : MonoBehaviour
{
    /// <summary>An inactive card: a Button with children "Picture" (Image), "Name" (Text) and "Done".</summary>
    public GameObject? cellTemplate;
    public Transform? grid;
    public Text? status;
    public int columns = 4;

    /// <summary>Distance between two cards' centres, in canvas units, and the height the rows may take.</summary>
    public Vector2 pitch = new(268f, 230f);
    public float height = 470f;

    /// <summary>Where the pictures are, in the content folder: one PNG a level, named as its scene file.</summary>
    public const string PictureFolder = "sprites/levels";

    private readonly List<(int scene, Button button)> _cells = new();
    private int _first, _last;
    private bool _entering;

    /// <summary>The scene numbers listed, in order.</summary>
    public IReadOnlyList<int> levels => _cells.Select(c => c.scene).ToList();

    protected override void Start() => Build();

    /// <summary>Fills the list from the group and the stored done marks.</summary>
    public void Build()
    {
        foreach ((_, Button b) in _cells) if (b != null) Destroy(b.gameObject);
        _cells.Clear();
        TransitionManager? tm = FindObjectOfType<TransitionManager>();
        if (tm?.firstGroupLevels is not (int first, int last) || cellTemplate == null || grid == null)
        {
            Debug.LogWarning($"UI_LevelList on \"{name}\": {(cellTemplate == null || grid == null ? "cellTemplate or grid is not set" : "no level group is known")}; the list stays empty");
            return;
        }
        (_first, _last) = (first, last);
        int done = LevelsDone.Read(first, last);
        int open = FirstNotDone(done, first, last);
        int count = last - first + 1;
        int rows = (count + columns - 1) / columns;
        float scale = Math.Min(1f, height / (rows * pitch.y));
        int doneCount = 0;
        for (int i = 0; i < count; i++)
        {
            int scene = first + i;
            bool isDone = LevelsDone.IsDone(done, scene);
            if (isDone) doneCount++;
            GameObject cell = Instantiate(cellTemplate, grid);
            cell.name = "Level" + scene;
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, count - row * columns);
            cell.transform.localPosition = new Vector3((col - (inRow - 1) / 2f) * pitch.x * scale, -row * pitch.y * scale, 0f);
            cell.transform.localScale = new Vector3(scale, scale, 1f);
            cell.SetActive(true);
            Fill(cell, scene, i + 1, isDone, isDone || scene == open);
            _cells.Add((scene, cell.GetComponent<Button>()!));
        }
        if (status != null)
            status.text = doneCount == count
                ? UiText.Get("levels.all_done", "Every level of the group is done!")
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, UiText.Get("levels.done_count", "{0} of {1} levels done"), doneCount, count);
    }

    /// <summary>The first level of the group without a done mark, or -1 when all are done.</summary>
    public static int FirstNotDone(int done, int first, int last)
    {
        for (int s = first; s <= last; s++)
            if (!LevelsDone.IsDone(done, s)) return s;
        return -1;
    }

    private void Fill(GameObject cell, int scene, int number, bool isDone, bool enterable)
    {
        ISceneSource? build = Engine.Current?.sceneSource;
        string file = build != null && scene < build.Count ? build.NameOf(scene) : "";
        if (cell.transform.Find("Picture")?.GetComponent<Image>() is Image picture)
        {
            picture.sprite = Picture(file);
            picture.color = enterable ? Color.white : new Color(1f, 1f, 1f, 0.45f);
        }
        if (cell.transform.Find("Name")?.GetComponent<Text>() is Text label) label.text = $"{number}  {NameOf(file)}";
        cell.transform.Find("Done")?.gameObject.SetActive(isDone);
        Button? button = cell.GetComponent<Button>();
        if (button == null) return;
        button.interactable = enterable;
        button.onClick.AddListener(() => Enter(scene));
    }

    /// <summary>"05-level-turn" reads "Turn", unless the string table names it ("level.name.turn").</summary>
    internal static string NameOf(string file)
    {
        int at = file.IndexOf("-level-", StringComparison.Ordinal);
        string role = at >= 0 ? file[(at + 7)..] : file;
        string plain = role.Length > 0 ? char.ToUpperInvariant(role[0]) + role[1..].Replace('-', ' ') : role;
        return UiText.Get("level.name." + role, plain);
    }

    private static Sprite? Picture(string file)
    {
        if (file.Length == 0) return null;
        // A level without its picture yet shows an empty card; tools/level-pictures.sh makes it.
        return Sprite.TryLoad(PictureFolder + "/" + file, out Sprite? sprite, out _) ? sprite : null;
    }

    /// <summary>Enters a listed level: one that is done or the first not yet done. Nothing for any other.</summary>
    public void Enter(int scene)
    {
        if (_entering) return;
        int done = LevelsDone.Read(_first, _last);
        if (scene < _first || scene > _last || !(LevelsDone.IsDone(done, scene) || scene == FirstNotDone(done, _first, _last))) return;
        _entering = true;
        AudioManager.PlayAudio("FinalTouch", false);
        StartCoroutine(EnterCor(scene));
    }

    private IEnumerator EnterCor(int scene)
    {
        FindObjectOfType<UI_BlockRaycast>()?.DisableInput();
        TransitionManager? tm = FindObjectOfType<TransitionManager>();
        if (tm != null && tm.liveGroupStart != scene)
        {
            EventHandler.CallChangeStartLevelEvent(scene);
            // The level choice holds the levels from the group's last down to the progress; hold them down to this one.
            for (int s = _first; s <= _last; s++)
                if (SceneManager.GetSceneByBuildIndex(s) is { isLoaded: true }) yield return SceneManager.UnloadSceneAsync(s);
            for (int s = _last; s >= scene; s--) yield return SceneManager.LoadSceneAsync(s, LoadSceneMode.Additive);
        }
        if (EnterRecord.instance != null) EnterRecord.instance.hasEnteredGroupsLevel = true;
        EventHandler.CallTrans2FirstLevelEvent();
    }
}
