/*
 * Builds a miniature game content folder on disk for each test, damages one part of it and
 * compares the lines SceneChecker returns with the expected ones. The text of the good folder
 * lives in the static Files dictionary; the constructor writes it out, and a test then overwrites
 * a file through Change or Write. Breaks supplies the table for the one-line theory, while the
 * later tests replace a whole scene when a small text edit is not enough. Check creates its
 * checker when called, so the edits have to come before it.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Content.Tests.House;

/// <summary>
/// plink check's rules for the house: a small good content folder (boot, interface, title, level
/// choice, film, one level) passes, and each case breaks one thing in it and gets one line that
/// names the file, the object, the component and the field.
/// </summary>
public sealed class HouseSceneChecksTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random suffix gives
    /// each case its own folder and a damaged file cannot leak into another case.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "plink-house-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Keys are paths relative to the content root, values are the good file texts. The order in
    /// build.json gives the scene numbers the other files rely on: 0 boot, 1 interface, 2 title, 3
    /// level choice, 4 film, 5 the one level, so the level group in the boot scene runs from 5 to
    /// 5. Adding or reordering a scene means changing those numbers and the "0 to 5" in the
    /// expected lines. The Breaks cases search these texts literally, spacing and line breaks
    /// included, so reformatting a file can make a case fail in Change.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["build.json"] = """
            { "scenes": [ "scenes/00-boot.scene.json", "scenes/01-ui.scene.json", "scenes/02-title.scene.json",
                          "scenes/03-choose.scene.json", "scenes/04-film.scene.json", "scenes/05-level.scene.json" ] }
            """,
        ["animations/fade.json"] = """
            { "states": [
              { "name": "FadeIn", "length": 0.8, "tracks": [ { "property": "Alpha", "keys": [ { "time": 0, "value": [0] }, { "time": 0.8, "value": [1] } ] } ] },
              { "name": "FadeOut", "length": 0.6, "tracks": [ { "property": "Alpha", "keys": [ { "time": 0, "value": [1] }, { "time": 0.6, "value": [0] } ] } ] } ] }
            """,
        ["scenes/00-boot.scene.json"] = """
            { "objects": [
              { "id": "transitions", "name": "TransitionManager", "components": [ { "type": "TransitionManager", "fields": {
                  "uiSceneIndex": 1, "menuSceneIndex": 2, "chooseSceneIndex": 3, "videoSceneIndex": 4,
                  "levelsGroupList": [ { "startSceneBuildIndex": 5, "endSceneBuildIndex": 5 } ] } } ] },
              { "id": "audio", "name": "AudioManager", "components": [ { "type": "AudioManager", "fields": { "sounds": [
                  { "clip": { "clip": "落地" }, "outputGroup": "SFX" }, { "clip": { "clip": "FinalTouch" }, "outputGroup": "SFX" },
                  { "clip": { "clip": "Click01" }, "outputGroup": "SFX" }, { "clip": { "clip": "Click02" }, "outputGroup": "SFX" },
                  { "clip": { "clip": "Click03" }, "outputGroup": "SFX" } ] } } ] } ] }
            """,
        ["scenes/01-ui.scene.json"] = """
            { "objects": [
              { "id": "fade", "name": "FadeCanvas", "tag": "FadeCanvas", "components": [
                  { "type": "Canvas" }, { "type": "CanvasGroup", "fields": { "alpha": 0, "blocksRaycasts": false } },
                  { "type": "Animator", "fields": { "controller": "animations/fade.json" } } ] },
              { "id": "blocker", "name": "InputBlocker", "components": [
                  { "type": "Canvas" }, { "type": "CanvasGroup", "fields": { "blocksRaycasts": false } },
                  { "type": "UI_BlockRaycast", "fields": { "canvasGroup": { "ref": "blocker", "component": "CanvasGroup" } } } ] } ] }
            """,
        ["scenes/02-title.scene.json"] = """
            { "objects": [
              { "id": "stage", "name": "Stage", "components": [
                  { "type": "Animator", "fields": { "states": [ { "name": "StartGame" }, { "name": "FadeIn" }, { "name": "FadeOut" } ] } },
                  { "type": "CamAnim_Auto" } ] },
              { "id": "title", "name": "TitleUI", "components": [
                  { "type": "Animator", "fields": { "states": [ { "name": "StartGame" } ] } }, { "type": "Button" },
                  { "type": "Btn_GameStart", "fields": { "chooseIndex": 3, "camAnim": { "ref": "stage", "component": "Animator" } } } ] } ] }
            """,
        ["scenes/03-choose.scene.json"] = """
            { "objects": [
              { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
              { "id": "panel", "name": "LevelPanel", "parent": "canvas", "components": [
                  { "type": "CanvasGroup", "fields": { "alpha": 0 } },
                  { "type": "Animator", "fields": { "states": [ { "name": "FadeIn" }, { "name": "FadeOut" } ] } },
                  { "type": "UI_ShowChooseLevel" } ] },
              { "id": "go", "name": "GoButton", "parent": "panel", "components": [
                  { "type": "Button" }, { "type": "Btn_TransByIndex", "fields": { "targetIndex": -1 } } ] },
              { "id": "info", "name": "ItemInfo", "components": [
                  { "type": "CanvasGroup", "fields": { "alpha": 0 } }, { "type": "UI_ShowItemInfo" } ] },
              { "id": "group", "name": "GroupButton", "parent": "canvas", "components": [
                  { "type": "Button", "fields": { "interactable": false } }, { "type": "Btn_ChooseLevel", "fields": { "toStartLevel": true, "text": ["a"] } } ] },
              { "id": "item", "name": "Item", "parent": "canvas", "active": false, "components": [
                  { "type": "Button" }, { "type": "Animator", "fields": { "states": [ { "name": "FadeOut" } ] } },
                  { "type": "Btn_GetCD", "fields": { "chooseLevelButton": { "ref": "group", "component": "Button" } } } ] },
              { "id": "continue", "name": "ContinueButton", "parent": "canvas", "components": [
                  { "type": "Button", "fields": { "interactable": false } }, { "type": "Btn_SetActiveAuto" }, { "type": "Btn_Trans2FirstLevel" } ] } ] }
            """,
        ["scenes/04-film.scene.json"] = """
            { "objects": [ { "id": "film", "name": "Film", "components": [ { "type": "TransAuto", "fields": { "index": 3, "waitTime": 10 } } ] } ] }
            """,
        ["scenes/05-level.scene.json"] = """
            { "objects": [ { "id": "level", "name": "Level", "transform": { "position": [0, 36] } } ] }
            """,
    };

    public HouseSceneChecksTests()
    {
        // Both registrations come before any check, since the scenes refer to components such as
        // TransAuto only by their type string.
        StandardAssets.Register();
        ComponentTypes.Register(GameAssembly.Assembly);
        foreach (var (path, text) in Files) Write(path, text);
        // The sound files are copied from the shipped content instead of being kept in the
        // fixture. File.Copy throws when a listed name has no .wav there, so a missing shipped
        // sound fails each case of this class here, before its own assertions run.
        string shipped = ContentFolder.Shipped();
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        foreach (string n in SoundRegistryCheck.GameSounds)
            File.Copy(Path.Combine(shipped, "sounds", n + ".wav"), Path.Combine(_root, "sounds", n + ".wav"));
    }

    public void Dispose()
    {
        // Deleting a folder while one of its files is still open can raise IOException; swallowing
        // it keeps a cleanup problem from failing a case whose assertions passed.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Replaces the whole file at a path relative to the root, or creates it. Tests call it
    /// directly when they need a scene of their own instead of an edited fixture file.
    /// </summary>
    private void Write(string path, string text)
    {
        string full = Path.Combine(_root, path);
        // Creating a directory that exists does nothing, so the same call serves the first file
        // under scenes/ and a later overwrite.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// Writes a damaged copy of a fixture file. It starts from the good text in Files, not from
    /// what is on disk, so a second Change on the same path would discard the first edit. Replace
    /// acts on all occurrences, so the search text has to be long enough to hit only the intended
    /// place: { "blocksRaycasts": false } with its opening brace matches the input blocker and
    /// leaves the fade overlay alone, whose fields start with alpha.
    /// </summary>
    private void Change(string path, string find, string replace)
    {
        string text = Files[path];
        // Without a match Replace would return the good text, and a case that expects no line
        // would pass without having tested anything.
        Assert.Contains(find, text); // the case still matches the fixture
        Write(path, text.Replace(find, replace));
    }

    /// <summary>
    /// A new checker for each call looks at the folder as the test has left it; an empty list means
    /// there were no complaints.
    /// </summary>
    private IReadOnlyList<string> Check() => new SceneChecker(_root).CheckAll().messages;

    /// <summary>
    /// Baseline for the other cases: if the good folder drew even one line, the cases that demand
    /// exactly one would fail for a reason unrelated to their edit.
    /// </summary>
    [Fact]
    public void The_good_fixture_passes()
    {
        Assert.Empty(Check());
    }

    /// <summary>
    /// Each row holds the file to edit, the text to find, its replacement and the start of the
    /// single expected line; null means the edit must draw no line. Indexes follow from the
    /// fixture: the second Click01 goes in right behind 落地 at 0, FinalTouch at 1 and Click01 at 2,
    /// so the fault is at sounds[3]. Switching off the canvas must still name the panel, because
    /// the panel is its child. The search text with a line break and six spaces matches the scene
    /// after the raw string has dropped its twelve-space margin.
    /// </summary>
    public static TheoryData<string, string, string, string> Breaks => new()
    {
        // Scene numbers the data names are in the build order.
        { "scenes/00-boot.scene.json", "\"videoSceneIndex\": 4", "\"videoSceneIndex\": 9",
          "scenes/00-boot.scene.json: object \"transitions\" (TransitionManager), component TransitionManager, field \"videoSceneIndex\": scene 9 (the film after a group) is not in the build order; the build order has scenes 0 to 5" },
        { "scenes/00-boot.scene.json", "\"endSceneBuildIndex\": 5", "\"endSceneBuildIndex\": 6",
          "scenes/00-boot.scene.json: object \"transitions\" (TransitionManager), component TransitionManager, field \"levelsGroupList[0].endSceneBuildIndex\": scene 6" },
        { "scenes/00-boot.scene.json", "\"startSceneBuildIndex\": 5", "\"startSceneBuildIndex\": 7",
          "scenes/00-boot.scene.json: object \"transitions\" (TransitionManager), component TransitionManager, field \"levelsGroupList[0]\": the group starts at scene 7 after its last scene 5" },
        { "scenes/04-film.scene.json", "\"index\": 3", "\"index\": 12",
          "scenes/04-film.scene.json: object \"film\" (Film), component TransAuto, field \"index\": scene 12" },
        { "scenes/02-title.scene.json", "\"chooseIndex\": 3", "\"chooseIndex\": -3",
          "scenes/02-title.scene.json: object \"title\" (TitleUI), component Btn_GameStart, field \"chooseIndex\": scene -3" },
        { "scenes/03-choose.scene.json", "\"targetIndex\": -1", "\"targetIndex\": 6",
          "scenes/03-choose.scene.json: object \"go\" (GoButton), component Btn_TransByIndex, field \"targetIndex\": scene 6" },
        { "scenes/03-choose.scene.json", "\"targetIndex\": -1", "\"targetIndex\": -2",
          "scenes/03-choose.scene.json: object \"go\" (GoButton), component Btn_TransByIndex, field \"targetIndex\": -2 makes the button do nothing" },
        { "scenes/03-choose.scene.json", "\"toStartLevel\": true", "\"toStartLevel\": false, \"targetIndex\": 8",
          "scenes/03-choose.scene.json: object \"group\" (GroupButton), component Btn_ChooseLevel, field \"targetIndex\": scene 8" },

        // Scene 0 stays loaded; naming it as another scene boots the game again inside itself.
        { "scenes/00-boot.scene.json", "\"uiSceneIndex\": 1", "\"uiSceneIndex\": 0",
          "scenes/00-boot.scene.json: object \"transitions\" (TransitionManager), component TransitionManager, field \"uiSceneIndex\": scene 0 (the user-interface scene) is the boot scene; loading it again boots the game again inside itself" },
        { "scenes/04-film.scene.json", "\"index\": 3", "\"index\": 0",
          "scenes/04-film.scene.json: object \"film\" (Film), component TransAuto, field \"index\": scene 0 (where the cut-scene goes) is the boot scene" },

        // A click binding answers its own object's button, with an operation its target has.
        { "scenes/02-title.scene.json", "{ \"type\": \"CamAnim_Auto\" }", "{ \"type\": \"CamAnim_Auto\" }, { \"type\": \"ClickBinding\", \"fields\": { \"target\": { \"ref\": \"title\", \"component\": \"Btn_GameStart\" }, \"method\": \"ExitGame\" } }",
          "scenes/02-title.scene.json: object \"stage\" (Stage), component ClickBinding: no Button on \"Stage\"; a click binding answers the button of its own object, so nothing calls ExitGame" },
        { "scenes/02-title.scene.json", "{ \"type\": \"Button\" },", "{ \"type\": \"Button\" }, { \"type\": \"ClickBinding\", \"fields\": { \"target\": { \"ref\": \"title\", \"component\": \"Btn_GameStart\" }, \"method\": \"ExitGaem\" } },",
          "scenes/02-title.scene.json: object \"title\" (TitleUI), component ClickBinding, field \"method\": Btn_GameStart has no public operation ExitGaem() without arguments; the click would do nothing" },
        { "scenes/02-title.scene.json", "{ \"type\": \"Button\" },", "{ \"type\": \"Button\" }, { \"type\": \"ClickBinding\", \"fields\": { \"target\": { \"ref\": \"title\", \"component\": \"Btn_GameStart\" }, \"method\": \"ExitGame\" } },",
          null! },

        // Starting states.
        { "scenes/01-ui.scene.json", "{ \"blocksRaycasts\": false }", "{ \"blocksRaycasts\": true }",
          "scenes/01-ui.scene.json: object \"blocker\" (InputBlocker), component UI_BlockRaycast, field \"canvasGroup\": its canvas group starts with blocksRaycasts true" },
        { "scenes/01-ui.scene.json", "\"alpha\": 0, \"blocksRaycasts\": false", "\"alpha\": 1, \"blocksRaycasts\": false",
          "scenes/01-ui.scene.json: object \"fade\" (FadeCanvas), component CanvasGroup, field \"alpha\": the fade overlay starts at alpha 1" },
        { "scenes/01-ui.scene.json", "\"alpha\": 0, \"blocksRaycasts\": false", "\"alpha\": 0, \"blocksRaycasts\": true",
          "scenes/01-ui.scene.json: object \"fade\" (FadeCanvas), component CanvasGroup, field \"blocksRaycasts\": the fade overlay starts catching presses" },
        { "scenes/01-ui.scene.json", "\"tag\": \"FadeCanvas\", ", "",
          "no object is tagged \"FadeCanvas\"" },
        { "scenes/03-choose.scene.json", "\"name\": \"LevelPanel\", \"parent\": \"canvas\",", "\"name\": \"LevelPanel\", \"parent\": \"canvas\", \"active\": false,",
          "scenes/03-choose.scene.json: object \"panel\" (LevelPanel), component UI_ShowChooseLevel: the panel starts switched off" },
        { "scenes/03-choose.scene.json", "\"name\": \"Canvas\",", "\"name\": \"Canvas\", \"active\": false,",
          "scenes/03-choose.scene.json: object \"panel\" (LevelPanel), component UI_ShowChooseLevel: the panel starts switched off" },
        { "scenes/03-choose.scene.json", "{ \"type\": \"CanvasGroup\", \"fields\": { \"alpha\": 0 } },\n      { \"type\": \"Animator\"", "{ \"type\": \"CanvasGroup\", \"fields\": { \"alpha\": 0.5 } },\n      { \"type\": \"Animator\"",
          "scenes/03-choose.scene.json: object \"panel\" (LevelPanel), component CanvasGroup, field \"alpha\": 0.5; the panel starts hidden" },
        { "scenes/03-choose.scene.json", "{ \"type\": \"Button\", \"fields\": { \"interactable\": false } }, { \"type\": \"Btn_ChooseLevel\"", "{ \"type\": \"Button\" }, { \"type\": \"Btn_ChooseLevel\"",
          "scenes/03-choose.scene.json: object \"item\" (Item), component Btn_GetCD, field \"chooseLevelButton\": the button \"GroupButton\" starts interactable" },
        { "scenes/03-choose.scene.json", "{ \"type\": \"Button\", \"fields\": { \"interactable\": false } }, { \"type\": \"Btn_SetActiveAuto\" }", "{ \"type\": \"Button\" }, { \"type\": \"Btn_SetActiveAuto\" }",
          "scenes/03-choose.scene.json: object \"continue\" (ContinueButton), component Button, field \"interactable\": the button of a Btn_SetActiveAuto starts interactable" },

        // One registry, in scene 0, with the game's own sounds.
        { "scenes/04-film.scene.json", "{ \"type\": \"TransAuto\"", "{ \"type\": \"AudioManager\" }, { \"type\": \"TransAuto\"",
          "scenes/04-film.scene.json: object \"film\" (Film), component AudioManager: a sound registry outside scene 0" },
        { "scenes/00-boot.scene.json", "{ \"clip\": { \"clip\": \"FinalTouch\" }, \"outputGroup\": \"SFX\" },", "",
          "scenes/00-boot.scene.json: object \"audio\" (AudioManager), component AudioManager, field \"sounds\": no sound named \"FinalTouch\"" },
        { "scenes/00-boot.scene.json", "{ \"clip\": { \"clip\": \"Click01\" }, \"outputGroup\": \"SFX\" }", "{ \"clip\": { \"clip\": \"Click01\" }, \"outputGroup\": \"SFX\" }, { \"clip\": { \"clip\": \"Click01\" }, \"outputGroup\": \"SFX\" }",
          "scenes/00-boot.scene.json: object \"audio\" (AudioManager), component AudioManager, field \"sounds[3].clip\": a second sound named \"Click01\"" },

        // The states the components play are there.
        { "scenes/03-choose.scene.json", "{ \"name\": \"FadeIn\" }, { \"name\": \"FadeOut\" }", "{ \"name\": \"FadeIn\" }",
          "scenes/03-choose.scene.json: object \"panel\" (LevelPanel), component Animator, field \"controller\": the animator of \"LevelPanel\" has no state \"FadeOut\", which UI_ShowChooseLevel plays; it has \"FadeIn\"" },
        { "scenes/02-title.scene.json", "{ \"name\": \"StartGame\" }, { \"name\": \"FadeIn\" }", "{ \"name\": \"FadeIn\" }",
          "scenes/02-title.scene.json: object \"title\" (TitleUI), component Btn_GameStart, field \"camAnim\": the animator of \"Stage\" has no state \"StartGame\"" },
        { "scenes/02-title.scene.json", "{ \"type\": \"CamAnim_Auto\" }", "{ \"type\": \"CamAnim_Auto\" }, { \"type\": \"SpriteRenderer\" }",
          null! },
        { "scenes/03-choose.scene.json", "{ \"type\": \"Animator\", \"fields\": { \"states\": [ { \"name\": \"FadeOut\" } ] } },", "",
          "scenes/03-choose.scene.json: object \"item\" (Item), component Btn_GetCD: no Animator on the object; Btn_GetCD plays \"FadeOut\" on it" },
        { "scenes/01-ui.scene.json", "animations/fade.json", "animations/fades.json",
          "scenes/01-ui.scene.json: object \"fade\" (FadeCanvas), component Animator, field \"controller\": animation file" },
    };

    /// <summary>
    /// Applies one row of Breaks and checks the whole folder. The exact count matters: an edit must
    /// be reported once, at its cause, without follow-on lines from other rules. A group that
    /// starts at scene 7 and ends at 5, for instance, must give the group-order line alone, though
    /// 7 is also past the last scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_rule_is_one_line_naming_where(string file, string find, string replace, string? expected)
    {
        Change(file, find, replace);
        IReadOnlyList<string> lines = Check();
        // The early return also keeps null away from StartsWith below, which would throw on it.
        if (expected == null)
        {
            Assert.Empty(lines); // a harmless change: the rules do not cry wolf
            return;
        }
        // Only the start is compared, so an expected text may stop before the rest of the wording.
        // On failure the message shows the lines received, which tells a wrong text from a surplus
        // line.
        Assert.True(lines.Count == 1 && lines[0].StartsWith(expected, StringComparison.Ordinal), string.Join("\n", lines));
    }

    /// <summary>
    /// Passing one file narrows which scenes are examined, but the range of scene numbers must
    /// still come from build.json: it lists six scenes, so 12 is out of range although no other
    /// scene was asked for.
    /// </summary>
    [Fact]
    public void A_file_checked_on_its_own_still_has_its_scene_numbers_checked_against_the_build()
    {
        Change("scenes/04-film.scene.json", "\"index\": 3", "\"index\": 12");
        IReadOnlyList<string> lines = new SceneChecker(_root).CheckFiles([Path.Combine(_root, "scenes/04-film.scene.json")]).messages;
        // Assert.Single fails on zero or several lines and returns the one it finds, so this also
        // shows that the single-file run adds no complaints of another kind.
        Assert.StartsWith("scenes/04-film.scene.json: object \"film\" (Film), component TransAuto, field \"index\": scene 12", Assert.Single(lines));
    }

    /// <summary>
    /// The fault spans two files: the length stands in animations/fade.json, but the line must name
    /// the animator in the interface scene that uses it, since that is where the wait applies.
    /// </summary>
    [Fact]
    public void A_fade_longer_than_the_wait_for_it_is_refused()
    {
        // Only FadeIn has the length 0.8, so FadeOut keeps its 0.6 and the key at time 0.8 stays
        // where it is. The good fixture's 0.8 s equals the limit and passes; 1.2 s is over it.
        Write("animations/fade.json", Files["animations/fade.json"].Replace("\"length\": 0.8", "\"length\": 1.2"));
        Assert.StartsWith(
            "scenes/01-ui.scene.json: object \"fade\" (FadeCanvas), component Animator, field \"controller\": \"FadeIn\" takes 1.2 s, longer than the 0.8 s",
            Assert.Single(Check()));
    }

    /// <summary>
    /// Puts one known and one unknown name in a level's list, so the rule has to compare the level
    /// with the registry in scene 0. Index 1 in the expected field is the second entry, note-9.
    /// </summary>
    [Fact]
    public void A_level_sound_missing_from_the_registry_is_named_at_the_level()
    {
        Write("scenes/05-level.scene.json", """
            { "objects": [ { "id": "knock", "name": "KnockedAudio", "components": [
                { "type": "KnockedAudio", "fields": { "AudioNameList": [ "Click01", "note-9" ] } } ] } ] }
            """);
        const string expected = "scenes/05-level.scene.json: object \"knock\" (KnockedAudio), component KnockedAudio, field \"AudioNameList[1]\": no sound named \"note-9\" in scene 0's AudioManager";
        // With a predicate, Assert.Single tolerates other lines but wants exactly one that starts
        // this way.
        IReadOnlyList<string> lines = Check();
        // The rhythm rules have their own say about a level with a chooser only; this rule names the one missing sound.
        Assert.Single(lines, l => l.StartsWith(expected, StringComparison.Ordinal));
        // Click01 is in the fixture's registry, so a line quoting it would mean that good names
        // are reported along with the bad one.
        Assert.DoesNotContain(lines, l => l.Contains("\"Click01\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives one controller two faulty references: its canvas group has alpha 1 and its animator
    /// knows only FadeIn. Both lines must name the LevelManager that holds the references, although
    /// the values to correct sit on the LevelUI object.
    /// </summary>
    [Fact]
    public void A_level_interface_shown_at_load_or_without_its_states_is_refused()
    {
        // interactable and blocksRaycasts stay false, so alpha alone must be enough for the first
        // line. buildIndex 5 agrees with the scene's place in build.json.
        Write("scenes/05-level.scene.json", """
            { "objects": [
              { "id": "level", "name": "Level", "components": [ { "type": "LevelManager", "fields": { "buildIndex": 5,
                  "canvasGroup": { "ref": "ui", "component": "CanvasGroup" }, "canvasAnim": { "ref": "ui", "component": "Animator" } } } ] },
              { "id": "ui", "name": "LevelUI", "parent": "level", "components": [
                  { "type": "CanvasGroup", "fields": { "alpha": 1, "interactable": false, "blocksRaycasts": false } },
                  { "type": "Animator", "fields": { "states": [ { "name": "FadeIn" } ] } } ] } ] }
            """);
        IReadOnlyList<string> lines = Check();
        // The level-start check adds its own lines about the controller's other missing settings.
        Assert.Contains(lines, l => l.StartsWith("scenes/05-level.scene.json: object \"level\" (Level), component LevelManager, field \"canvasGroup\": the level's interface starts shown or catching presses (alpha 1,", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scenes/05-level.scene.json: object \"level\" (Level), component LevelManager, field \"canvasAnim\": the animator of \"LevelUI\" has no state \"State\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike the prefix cases, this compares a complete line with the elements of the list, so any
    /// change in the wording fails it. The 5 in the text is the six scenes of build.json less scene
    /// 0.
    /// </summary>
    [Fact]
    public void A_boot_scene_without_a_transition_manager_is_refused()
    {
        // The registry here has no sounds either, so other rules may speak up too; the assertion
        // looks for its one line and ignores the rest.
        Write("scenes/00-boot.scene.json", """
            { "objects": [ { "id": "audio", "name": "AudioManager", "components": [ { "type": "AudioManager" } ] } ] }
            """);
        Assert.Contains("scenes/00-boot.scene.json: scene 0 has no TransitionManager; it boots the game and loads the other 5 scenes, so without one the window stays empty", Check());
    }

    /// <summary>
    /// The four rows hang the rotor in different places of one small tree. Under group its
    /// grandparent is Judge, which carries RhythmJudgment, so no line is due. Under judge the
    /// grandparent is Level and under shelf it is Elsewhere, both without the component; with a
    /// null parent there is no grandparent. The judge row also shows that a judgment only one level
    /// up does not count.
    /// </summary>
    [Theory]
    [InlineData("\"parent\": \"group\"", null)]
    [InlineData("\"parent\": \"judge\"", "its grandparent \"Level\" has none")]
    [InlineData("\"parent\": \"shelf\"", "its grandparent \"Elsewhere\" has none")]
    [InlineData("\"parent\": null", "it has no grandparent")]
    public void An_operated_piece_must_sit_two_levels_under_its_judgment(string parent, string? fault)
    {
        // With two dollar signs only the doubled braces are interpolated, so the single braces of
        // the JSON stay literal. The inserted text is a whole property, which lets one row write
        // null without quotes.
        Write("scenes/05-level.scene.json", $$"""
            { "objects": [
              { "id": "level", "name": "Level" },
              { "id": "judge", "name": "Judge", "parent": "level", "components": [ { "type": "RhythmJudgment" } ] },
              { "id": "group", "name": "Pieces", "parent": "judge" },
              { "id": "other", "name": "Elsewhere" }, { "id": "shelf", "name": "Shelf", "parent": "other" },
              { "id": "rotor", "name": "Rotor", {{parent}}, "components": [ { "type": "RotateByAxis" } ] } ] }
            """);
        // Keeps only the rule under test, because this cut-down level may draw lines from other
        // rules. The colon right after the component name selects lines that name no field.
        string[] lines = Check().Where(l => l.Contains("component RotateByAxis:", StringComparison.Ordinal)).ToArray();
        if (fault == null) Assert.Empty(lines);
        else Assert.Contains(fault, Assert.Single(lines));
    }

    /// <summary>
    /// Covers an entry in a list and the single correctTone field. An empty name must get its own
    /// wording instead of "no sound named", and the index 1 separates the empty entry from the good
    /// Click01 before it.
    /// </summary>
    [Fact]
    public void An_empty_sound_name_in_a_level_is_refused()
    {
        Write("scenes/05-level.scene.json", """
            { "objects": [ { "id": "knock", "name": "KnockedAudio", "components": [
                { "type": "KnockedAudio", "fields": { "AudioNameList": [ "Click01", "" ], "correctTone": "" } } ] } ] }
            """);
        IReadOnlyList<string> lines = Check();
        // One run must report both places; a check that stopped at the first empty name would fail
        // the second assertion.
        Assert.Contains(lines, l => l.StartsWith("scenes/05-level.scene.json: object \"knock\" (KnockedAudio), component KnockedAudio, field \"AudioNameList[1]\": the sound name is empty", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("scenes/05-level.scene.json: object \"knock\" (KnockedAudio), component KnockedAudio, field \"correctTone\": the sound name is empty", StringComparison.Ordinal));
    }

    /// <summary>
    /// Checks the real content folder; the fixture is still built by the constructor but plays no
    /// part. The verdict is the report's ok flag, and the messages are printed when it is false, so
    /// the failing scene can be read from the test output.
    /// </summary>
    [Fact]
    public void The_shipped_content_passes()
    {
        SceneCheckReport report = new SceneChecker(ContentFolder.Shipped()).CheckAll();
        Assert.True(report.ok, string.Join("\n", report.messages));
    }
}
