namespace Plink.Platform.Tests.SceneData;

/// <summary>
/// A sound or picture file that is there but damaged costs that asset, not its scene: the game
/// loads the scene with a silent clip or a grey square and one warning per file, while
/// <c>plink check</c> reports the file.
/// </summary>
public sealed class DamagedAssetTests : IDisposable
{
    private readonly TempContent _content = new();

    public DamagedAssetTests()
    {
        StandardAssets.Register();
        _content.Write("build.json", """{ "scenes": ["scenes/a.scene.json"] }""");
        _content.Write("sounds/hit.wav", "RIFF but not really a sound");
        _content.Write("sprites/leaf.png", "a text file named .png");
        _content.Write("scenes/a.scene.json", """
            { "objects": [
              { "id": "a", "name": "A", "components": [ { "type": "AudioSource", "fields": { "clip": { "clip": "hit" } } },
                                                       { "type": "SpriteRenderer", "fields": { "sprite": { "sprite": "leaf" } } } ] },
              { "id": "b", "name": "B", "components": [ { "type": "AudioSource", "fields": { "clip": { "clip": "hit" } } } ] } ] }
            """);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void The_game_loads_the_scene_with_stand_ins_and_one_warning_per_file()
    {
        Content.root = _content.root;
        using var host = new HeadlessHost(new JsonSceneSource(_content.root));
        host.LoadScene(0);
        host.Frame();

        GameObject a = GameObject.Find("A")!;
        Assert.NotNull(a);
        AudioClip clip = a.GetComponent<AudioSource>()!.clip!;
        Assert.Equal("hit", clip.name); // the sound registry still finds it by its name
        Assert.True(clip.samples > 0);
        Assert.NotNull(a.GetComponent<SpriteRenderer>()!.sprite!.shape);
        Assert.Same(clip.GetType(), GameObject.Find("B")!.GetComponent<AudioSource>()!.clip!.GetType());

        string[] warnings = host.log.Of(LogLevel.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.StartsWith("scenes/a.scene.json: the clip sounds/hit.wav is damaged", StringComparison.Ordinal) && w.Contains("a silent clip"));
        Assert.Contains(warnings, w => w.StartsWith("scenes/a.scene.json: the sprite sprites/leaf.png is damaged", StringComparison.Ordinal));
        Assert.Empty(host.log.Of(LogLevel.Error));
    }

    [Fact]
    public void The_check_reports_each_damaged_file_where_it_is_named()
    {
        SceneCheckReport report = new SceneChecker(_content.root).CheckAll();
        Assert.Equal(3, report.messages.Count);
        Assert.Contains("object \"a\" (A), component AudioSource, field \"clip\": the clip \"hit\" is damaged", report.messages[0]);
        Assert.Contains("component SpriteRenderer, field \"sprite\": the sprite \"leaf\" is damaged", report.messages[1]);
        Assert.Contains("not a PNG file", report.messages[1]);
        Assert.Contains("object \"b\" (B)", report.messages[2]);
        // The check goes on with the stand-in, so rules reading the value do not report the loss again.
        Assert.Equal("hit", report.files[0].roots[0].GetComponent<AudioSource>()!.clip!.name);
    }
}
