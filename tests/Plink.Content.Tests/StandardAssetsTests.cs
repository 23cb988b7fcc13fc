/*
 * Checks that sprites, clips, curves and mixer groups written in a scene file end up as live
 * objects on a component's fields, and that bad values are reported with a reason. Each test
 * builds a Scratch folder in the temp directory, with the test's own JSON spliced into the fields
 * of one AssetHolder. The good case loads that folder in a headless host and reads the holder
 * back, while the bad cases give the scene file to the scene checker.
 */
using Plink.Platform;

namespace Plink.Content.Tests;

/// <summary>The asset kinds every host registers, read from a scene file against the shipped content.</summary>
public class StandardAssetsTests
{
    /// <summary>
    /// The scene text in Scratch names this type and these fields as strings, so a rename here must
    /// be repeated in the JSON.
    /// </summary>
    public sealed class AssetHolder : MonoBehaviour
    {
        public Sprite? picture;
        public AudioClip? sound;
        public AnimationCurve? curve;
        public AudioMixerGroup? group;
    }

    /// <summary>
    /// Climbs from the test binary's folder to the nearest ancestor whose content folder holds the
    /// droplet sprite. Testing for that file passes over a content folder that lacks it.
    /// </summary>
    private static string ShippedContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "sprites", "droplet.png"))) return c;
        }
        throw new DirectoryNotFoundException("the shipped content folder");
    }

    /// <summary>A scratch content folder holding one scene and copies of two shipped assets.</summary>
    private sealed class Scratch : IDisposable
    {
        public readonly string root = Path.Combine(Path.GetTempPath(), "plink-assets-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The argument goes in verbatim between the braces of "fields", so it must be a list of
        /// JSON members without braces of its own.
        /// </summary>
        public Scratch(string fields)
        {
            string shipped = ShippedContent();
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "sprites"));
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            File.Copy(Path.Combine(shipped, "sprites", "droplet.png"), Path.Combine(root, "sprites", "droplet.png"));
            File.Copy(Path.Combine(shipped, "sounds", "Click01.wav"), Path.Combine(root, "sounds", "Click01.wav"));
            File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [\"scenes/00-assets.scene.json\"] }");
            File.WriteAllText(scene, "{ \"objects\": [ { \"id\": \"h\", \"name\": \"Holder\", \"components\": [ { \"type\": \"AssetHolder\", \"fields\": { " + fields + " } } ] } ] }");
            // Both registrations run before a host or checker reads the scene, which refers to
            // AssetHolder and the asset kinds by name.
            StandardAssets.Register();
            ComponentTypes.Register(typeof(AssetHolder).Assembly);
        }

        public string scene => Path.Combine(root, "scenes", "00-assets.scene.json");

        public void Dispose()
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Sprites_clips_curves_and_mixer_groups_bind_from_a_scene_file()
    {
        using var scratch = new Scratch("""
            "picture": { "sprite": "droplet" }, "sound": { "clip": "Click01" },
            "curve": [[0, 0], [1, 2, 0, 0]], "group": "SFX"
            """);
        using var host = new HeadlessHost(new JsonSceneSource(scratch.root));
        host.LoadScene(0);
        host.Frame();
        var h = GameObject.Find("Holder")!.GetComponent<AssetHolder>()!;
        Assert.Equal("sprites/droplet.png", h.picture!.path);
        Assert.True(h.picture.width > 0);
        Assert.Equal("Click01", h.sound!.name);
        // The keys go from value 0 at time 0 to value 2 at time 1, so halfway must read 1. One key
        // has two numbers and the other four, which covers both lengths.
        Assert.Equal(1f, h.curve!.Evaluate(0.5f), 3);
        Assert.Equal("SFX", h.group!.name);
    }

    /// <summary>
    /// Each row pairs one faulty field with a fragment its message must contain, so the rest of the
    /// wording may change freely.
    /// </summary>
    [Theory]
    [InlineData("\"group\": \"Drums\"", "no mixer group \"Drums\"")]
    [InlineData("\"curve\": [[1, 0], [0, 1]]", "times must not go down")]
    [InlineData("\"curve\": [[0]]", "expected [time, value]")]
    [InlineData("\"picture\": { \"sprite\": \"../../etc/passwd\" }", "..")]
    [InlineData("\"sound\": { \"clip\": \"NoSuchSound\" }", "NoSuchSound")]
    public void Bad_asset_values_are_refused_with_a_reason(string field, string expected)
    {
        using var scratch = new Scratch(field);
        SceneCheckReport report = new SceneChecker(scratch.root).CheckFiles([scratch.scene]);
        Assert.Contains(report.messages, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
