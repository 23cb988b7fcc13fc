using System.Text.Json;

namespace Plink.Platform;

public static partial class StandardAssets
{
    static partial void RegisterMore()
    {
        // {"sprite": "pieces/ring"}: a PNG under content/sprites/.
        AssetKinds.Register("sprite", LoadSprite, "sprites", typeof(Sprite), ".png");
        AssetKinds.RegisterStandIn("sprite", r => MissingPicture(r.relativePath), "a grey missing-picture square");
        // Pictures loaded by path at run time (hint icons) come through Resources' own PNG loader.
        ValueConverters.Register<AnimationCurve>(ReadCurve, "a list of keys [time, value] or [time, value, inTangent, outTangent]");
    }

    // Read from the content folder of the scene being built, which need not be the game's.
    private static Sprite LoadSprite(AssetRequest r)
    {
        string file = r.file.Replace('\\', '/');
        string? root = file.EndsWith("/" + r.relativePath, StringComparison.Ordinal) ? r.file[..^r.relativePath.Length] : null;
        if (Sprite.TryLoad(r.relativePath, out Sprite? sprite, out string? error, contentRoot: root)) return sprite!;
        throw new InvalidDataException(error);
    }

    /// <summary>A plain grey square a unit wide, named as the file it stands in for.</summary>
    internal static Sprite MissingPicture(string relativePath)
    {
        Sprite s = Sprite.Shape(ShapeKind.Rectangle, new Vector2(1f, 1f), new Color(0.55f, 0.55f, 0.55f, 0.8f));
        s.name = Path.GetFileNameWithoutExtension(relativePath);
        return s;
    }

    /// <summary>A curve as a list of keys, or as {"keys": [...]}.</summary>
    private static AnimationCurve ReadCurve(JsonElement json, ValueReader reader)
    {
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("keys", out JsonElement inner)) json = inner;
        if (json.ValueKind != JsonValueKind.Array) throw new SceneValueException("expected a list of keys [time, value] or [time, value, inTangent, outTangent]");
        var keys = new List<Keyframe>();
        float last = float.NegativeInfinity;
        foreach (JsonElement k in json.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || (k.GetArrayLength() != 2 && k.GetArrayLength() != 4))
                throw new SceneValueException($"key {keys.Count}: expected [time, value] or [time, value, inTangent, outTangent]");
            var n = new float[k.GetArrayLength()];
            int i = 0;
            foreach (JsonElement v in k.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out n[i]) || !float.IsFinite(n[i]))
                    throw new SceneValueException($"key {keys.Count}: every entry must be a finite number");
                i++;
            }
            if (n[0] < last) throw new SceneValueException($"key {keys.Count}: times must not go down ({n[0]} after {last})");
            last = n[0];
            keys.Add(n.Length == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]));
        }
        return new AnimationCurve(keys.ToArray());
    }
}
