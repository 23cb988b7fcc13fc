using System.Text.Json;

namespace Plink.Platform;

public static partial class StandardAssets
{
    static partial void RegisterMore()
    {
        // {"sprite": "pieces/ring"}: a PNG under content/sprites/.
        AssetKinds.Register("sprite", r => Sprite.Load(r.relativePath), "sprites", typeof(Sprite), ".png");
        // Pictures loaded by path at run time (hint icons) come through Resources' own PNG loader.
        ValueConverters.Register<AnimationCurve>(ReadCurve, "a list of keys [time, value] or [time, value, inTangent, outTangent]");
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
