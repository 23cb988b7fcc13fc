/*
 * Runs the scene checker over a small project written to a temporary folder and checks the lines
 * it reports about level controllers. The constructor writes the build order and an empty boot
 * scene, and CheckLevel adds the scene under test and returns the messages for the whole folder.
 * Those may include lines about the boot scene, so the tests filter by file or text and do not
 * expect an empty list.
 */
using Plink.Platform;

namespace Plink.Game.Tests.Rhythm;

public sealed class LevelStartCheckTests : IDisposable
{
    /// <summary>
    /// The random part of the name gives each test instance its own folder, so tests can't read
    /// each other's scenes.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "plink-levelstart-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Component types are registered first so that the checker can resolve the type names in the
    /// scene text. The build order puts the level second, which makes its scene number 1.
    /// </summary>
    public LevelStartCheckTests()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{ "scenes": ["scenes/00-boot.scene.json", "scenes/01-level.scene.json"] }""");
        File.WriteAllText(Path.Combine(_root, "scenes/00-boot.scene.json"), """{ "objects": [] }""");
    }

    public void Dispose()
    {
        // A folder that can't be deleted because of an IOException is left behind, so that
        // cleaning up does not fail a test that passed.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private List<string> CheckLevel(string objects, string file = "scenes/01-level.scene.json")
    {
        // With two dollar signs, only the doubled braces insert text and single braces stay
        // literal JSON. The caller therefore passes the bare object list, without the surrounding
        // brackets.
        File.WriteAllText(Path.Combine(_root, file), $$"""{ "objects": [ {{objects}} ] }""");
        return new SceneChecker(_root).CheckAll().messages.ToList();
    }

    [Fact]
    public void A_level_with_the_wrong_number_missing_data_and_the_test_input_is_reported_line_by_line()
    {
        List<string> lines = CheckLevel("""
            { "id": "plate", "name": "Plate" },
            { "id": "level", "name": "Level", "components": [
                { "type": "LevelManager", "fields": { "buildIndex": 7, "plateTrans": { "ref": "plate" } } },
                { "type": "Test_GetAnyInput" } ] }
            """);

        // The prefix ties a message to file, component, object and scene. The number in it is the
        // position in the build order, which the wrong buildIndex of 7 is compared with.
        const string where = "scenes/01-level.scene.json: LevelManager on \"Level\" (scene 01-level (#1)): ";
        Assert.Contains(where + "buildIndex 7 is not this scene's number 1; the level would never start", lines);
        foreach (string field in new[] { "canvasGroup", "source", "showPanel", "rhythm" })
            Assert.Contains(lines, l => l.StartsWith(where + field + " is not set; ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("plateTrans", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Test_GetAnyInput is a designer's testing aid", StringComparison.Ordinal));
        // (The boot scene of this fixture has no transition manager, which has a line of its own.)
        Assert.Equal(6, lines.Count(l => l.StartsWith("scenes/01-level.scene.json", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_level_with_its_own_number_and_its_data_set_passes()
    {
        List<string> lines = CheckLevel("""
            { "id": "canvas", "components": [ { "type": "CanvasGroup", "fields": { "alpha": 0, "interactable": false, "blocksRaycasts": false } } ] },
            { "id": "plate", "parent": "canvas" },
            { "id": "panel", "parent": "canvas", "components": [ { "type": "UI_ShowItemInfoAuto" } ] },
            { "id": "tune", "components": [ { "type": "AudioSource", "fields": { "playOnAwake": false } } ] },
            { "id": "judge", "components": [ { "type": "RhythmJudgment" } ] },
            { "id": "level", "components": [ { "type": "LevelManager", "fields": {
                "buildIndex": 1, "canvasGroup": { "ref": "canvas" }, "source": { "ref": "tune" }, "plateTrans": { "ref": "plate" },
                "showPanel": { "ref": "panel" }, "rhythm": { "ref": "judge" }, "textList": ["Hello"] } } ] }
            """);
        Assert.DoesNotContain(lines, l => l.Contains("LevelManager", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("unknown", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sandbox file is not listed in build.json, which is why its test input is accepted. The
    /// listed level scene is never written here, so only lines that name the sandbox are examined.
    /// </summary>
    [Fact]
    public void A_scene_outside_the_build_order_may_carry_the_test_input()
    {
        List<string> lines = CheckLevel("""{ "id": "aid", "components": [ { "type": "Test_GetAnyInput" } ] }""", "scenes/sandbox.scene.json");
        Assert.DoesNotContain(lines, l => l.Contains("sandbox", StringComparison.Ordinal));
    }
}
