/*
 * Runs the scene checker over a small menu scene written to a temporary folder and compares its
 * whole report. Two of the three level buttons have no description line, and the report must name
 * just those two, by their path in the scene.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

public class ChooseLevelSceneCheckTests
{
    /// <summary>
    /// Good has one line and passes; Empty has an empty list and Unset leaves the field out, and
    /// both must give the same message.
    /// </summary>
    private const string Menu = """
        {
          "objects": [
            { "id": "canvas", "name": "Canvas", "components": [ { "type": "Canvas" } ] },
            { "id": "good", "name": "Good", "parent": "canvas", "components": [ { "type": "Btn_ChooseLevel", "fields": { "title": "Spring", "text": [ "a line" ], "targetIndex": 5 } } ] },
            { "id": "empty", "name": "Empty", "parent": "canvas", "components": [ { "type": "Btn_ChooseLevel", "fields": { "title": "Summer", "text": [], "targetIndex": 6 } } ] },
            { "id": "unset", "name": "Unset", "parent": "canvas", "components": [ { "type": "Btn_ChooseLevel", "fields": { "title": "Autumn", "targetIndex": 7 } } ] }
          ]
        }
        """;

    [Fact]
    public void The_check_names_each_level_button_whose_description_has_no_line()
    {
        // The scene text names its components by type, so the game's types are registered before
        // the checker reads it.
        ComponentTypes.Register(GameAssembly.Assembly);
        string root = Path.Combine(Path.GetTempPath(), "plink-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "build.json", """{ "scenes": [ "scenes/03-choose.scene.json" ] }""");
            Write(root, "scenes/03-choose.scene.json", Menu);

            SceneCheckReport report = new SceneChecker(root).CheckAll();

            const string at = "scenes/03-choose.scene.json: Btn_ChooseLevel on ";
            const string fault = ": text has no line; a click shows nothing and plays nothing";
            // Comparing the full list also proves that Good draws no message and that the messages
            // follow the scene's order.
            Assert.Equal([at + "\"Canvas/Empty\"" + fault, at + "\"Canvas/Unset\"" + fault], report.messages);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Creates the parent folder first, because File.WriteAllText does not make missing folders.
    /// </summary>
    private static void Write(string root, string relative, string text)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
