using Plink.Platform;

namespace Plink.Platform.Tests.SceneData;

[Serializable]
public class ShelfItem
{
    public Blob? blob;
    public float weight = 1f;
}

public sealed class Shelf : MonoBehaviour
{
    public List<ShelfItem> items = new();
    public Blob? single;
}

/// <summary>
/// A value class whose only field written shares an asset kind's name (a sound record with just
/// its clip) is read as the class, while an asset field still reads the same words as the asset.
/// </summary>
public sealed class ValueClassNamedLikeAssetTests : IDisposable
{
    private readonly TempContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_value_class_with_only_its_asset_field_is_the_class_not_the_asset()
    {
        SceneDataSetup.Ensure();
        _content.Write("blobs/leaf.txt", "green");
        _content.Write("build.json", """{ "scenes": [ "scenes/00-shelf.scene.json" ] }""");
        _content.Write("scenes/00-shelf.scene.json", """
            { "objects": [ { "id": "s", "name": "Shelf", "components": [ { "type": "Shelf", "fields": {
                "items": [ { "blob": { "blob": "leaf" } }, { "blob": { "blob": "leaf" }, "weight": 2 } ],
                "single": { "blob": "leaf" } } } ] } ] }
            """);
        SceneCheckReport report = new SceneChecker(_content.root).CheckAll();
        Assert.True(report.ok, string.Join("\n", report.messages));
        Shelf shelf = report.files[0].roots[0].GetComponent<Shelf>()!;
        Assert.Equal([("green", 1f), ("green", 2f)], shelf.items.Select(i => (i.blob!.text, i.weight)));
        Assert.Equal("green", shelf.single!.text);
    }
}
