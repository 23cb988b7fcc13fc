/*
 * Feeds the scene checker one level whose rhythm data contradicts itself in several ways and
 * compares the complete report. The level, its build list and one marker template are written to a
 * temporary folder, and the checker reads them from there without the scene being played. The
 * faults lie between components: numbers and materials used by the pieces and the beat list are
 * held against the sounds and templates that the audio and strip components offer.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Rhythm;

/// <summary>A piece that reports its own material, as the boards do.</summary>
public sealed class FakeBoard : MonoBehaviour
{
    /// <summary>
    /// Ring occurs in the level only through this field, so the messages about Ring show that the
    /// check reads the materials of pieces as well as the beat list.
    /// </summary>
    public RhythmPoint.pointType material;
    public Walkman? walkman;
}

public class RhythmSceneCheckTests
{
    /// <summary>
    /// Tag's number 4 falls outside the two notes, while Tag2's number 1 is the last valid index
    /// and must stay silent. Leaf has two sounds, Ring has none, and the strip asks for 5 markers
    /// with 3 beats.
    /// </summary>
    private const string Level = """
        {
          "objects": [
            { "id": "judge", "name": "Judge", "components": [ { "type": "RhythmJudgment", "fields": {
                "errorTolerant": 0.1,
                "rhythmIntervalList": [ { "time": 0, "materialType": "Leaf" }, { "time": 1, "materialType": "Branch" }, { "time": 2, "materialType": "Leaf" } ] } } ] },
            { "id": "audio", "name": "KnockedAudio", "components": [ { "type": "KnockedAudio", "fields": {
                "AudioNameList": [ "n0", "n1" ],
                "materialsSounds": [ { "type": "Leaf", "soundName": "mat-Leaf" }, { "type": "Leaf", "soundName": "mat-Other" } ],
                "correctTone": "tone" } } ] },
            { "id": "strip", "name": "ScrollRhythm", "components": [ { "type": "ScrollRhythm", "fields": {
                "rhythmNum": 5, "pfbDictionary": [ { "template": "marker-leaf" } ] } } ] },
            { "id": "tag", "name": "Tag", "components": [ { "type": "Walkman", "fields": { "num": 4 } } ] },
            { "id": "tag2", "name": "Tag2", "components": [ { "type": "Walkman", "fields": { "num": 1 } } ] },
            { "id": "board", "name": "Board", "components": [ { "type": "FakeBoard", "fields": { "material": "Ring", "walkman": { "ref": "tag", "component": "Walkman" } } } ] }
          ]
        }
        """;

    [Fact]
    public void The_check_reports_each_rhythm_data_fault_of_a_level_before_anyone_plays_it()
    {
        ComponentTypes.Register(GameAssembly.Assembly);
        // FakeBoard lives in the test assembly, which needs its own registration beside the
        // game's.
        ComponentTypes.Register(typeof(FakeBoard).Assembly);
        string root = Path.Combine(Path.GetTempPath(), "plink-rhythm-" + Guid.NewGuid().ToString("N"));
        try
        {
            Write(root, "build.json", """{ "scenes": [ "scenes/05-level.scene.json" ] }""");
            Write(root, "scenes/05-level.scene.json", Level);
            // The only template in the level's pfbDictionary; Leaf gets no missing-marker message,
            // while Branch and Ring do.
            Write(root, "templates/marker-leaf.template.json",
                """{ "objects": [ { "id": "m", "name": "marker-leaf", "components": [ { "type": "RhythmPoint", "fields": { "moveDis": 0.5, "floatTime": 0.25 } } ] } ] }""");

            SceneCheckReport report = new SceneChecker(root).CheckAll();

            const string at = "scenes/05-level.scene.json: ";
            string chooser = at + "KnockedAudio on \"KnockedAudio\" (scene 05-level (#0)): ";
            string strip = at + "ScrollRhythm on \"ScrollRhythm\" (scene 05-level (#0)): ";
            // The order counts: the audio messages come before those of the strip. Branch is
            // reported for its marker but not for a sound, since it stands only in the beat list
            // and no piece is made of it; Ring, the board's material, is reported for both.
            Assert.Equal(
            [
                chooser + "piece number 4 is outside AudioNameList (2 notes, 0 to 1); the note is skipped",
                chooser + "material Leaf is listed twice in materialsSounds; the first entry \"mat-Leaf\" holds and \"mat-Other\" is ignored",
                chooser + "material Ring has no sound in materialsSounds; its material sound is skipped",
                strip + "material Branch (1) has no marker template in pfbDictionary (1 templates); its marker is skipped",
                strip + "material Ring (2) has no marker template in pfbDictionary (1 templates); its marker is skipped",
                strip + "rhythmNum 5 is larger than the beat list (3 beats); only 3 answer markers are shown",
            ], report.messages);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Write(string root, string relative, string text)
    {
        string full = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
