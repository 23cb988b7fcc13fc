/*
 * Reads the JSON text of a scene or template into plain data, level by level: file, objects,
 * transform, components. Read gets the root element and passes it to Parse, which calls
 * ParseObject for the entries of the list, and that in turn calls ParseTransform and
 * ParseComponent. At every level the keys go through Properties first, so the switches see known
 * keys, once each. Shape problems are added to the caller's ProblemList instead of being thrown,
 * and parsing goes on with defaults. A non-null result can therefore still be incomplete: check
 * the list before relying on it.
 */
using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// Turns a scene or template file into its <see cref="SceneFile"/> model, checking its shape:
/// known keys only, values of the right kind. Field values are left raw for the binder.
/// </summary>
internal static class SceneFileParser
{
    /// <summary>
    /// These lists and the switch cases below must be kept in step. A key missing here is refused
    /// before its case is reached, while a listed key without a case is accepted and ignored, as
    /// "$schema" is. Matching is case-sensitive.
    /// </summary>
    private static readonly string[] FileKeys = ["objects", "solution", "$schema"];
    private static readonly string[] ObjectKeys = ["id", "name", "tag", "layer", "active", "parent", "transform", "components"];
    private static readonly string[] TransformKeys = ["position", "euler", "scale"];
    /// <summary>
    /// "type" has no case in ParseComponent because it is looked up before the loop; it is listed
    /// so that Properties accepts it.
    /// </summary>
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Returns null when no root element could be read or when the root is not an object.
    /// </summary>
    public static SceneFile? Read(string fullPath, string display, ProblemList problems)
    {
        JsonElement? root = JsonFile.Read(fullPath, display, problems);
        return root == null ? null : Parse(root.Value, display, problems);
    }

    public static SceneFile? Parse(JsonElement root, string display, ProblemList problems)
    {
        var file = new Where(display);
        if (root.ValueKind != JsonValueKind.Object)
        {
            problems.Add(file, $"expected an object {{ \"objects\": [...] }} at the top, got {JsonFile.Show(root)}");
            return null;
        }
        JsonElement? solution = null;
        var objects = new List<SceneObjectData>();
        bool sawObjects = false;
        foreach (JsonProperty p in Properties(root, FileKeys, file, "key", problems))
        {
            switch (p.Name)
            {
                case "solution":
                    // Kept as a raw element, which is a view into its JsonDocument, so that
                    // document must not be disposed while the model is in use. The same goes for
                    // component field values.
                    solution = p.Value;
                    break;
                case "objects":
                    // Set before the kind is checked, so "objects": 5 is reported as a wrong kind
                    // and not also as a missing list.
                    sawObjects = true;
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add(file, $"\"objects\" must be a list, got {JsonFile.Show(p.Value)}");
                        break;
                    }
                    int i = 0;
                    foreach (JsonElement o in p.Value.EnumerateArray())
                    {
                        // The index advances for refused entries too, so it stays the position in
                        // the file: in [7, {...}] the second entry is objects[1], although it
                        // becomes the first in the model.
                        SceneObjectData? data = ParseObject(o, i++, file, problems);
                        if (data != null) objects.Add(data);
                    }
                    break;
            }
        }
        if (!sawObjects) problems.Add(file, "the file has no \"objects\" list");
        return new SceneFile(display, objects, solution);
    }

    private static SceneObjectData? ParseObject(JsonElement o, int index, Where file, ProblemList problems)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            problems.Add(file.Object($"objects[{index}]"), $"expected an object, got {JsonFile.Show(o)}");
            return null;
        }
        // The label needs id and name first, whatever order the keys come in.
        string? id = null, name = null;
        // The kind is tested before GetString, which throws on numbers, objects and the like. A
        // value of the wrong kind leaves null here and is reported in the loop below.
        if (o.TryGetProperty("id", out JsonElement idv) && idv.ValueKind == JsonValueKind.String) id = idv.GetString();
        if (o.TryGetProperty("name", out JsonElement nv) && nv.ValueKind == JsonValueKind.String) name = nv.GetString();
        // With an id of "judge" and no name, the object is named "judge"; with neither,
        // "GameObject".
        name ??= id ?? "GameObject";
        // Worded like SceneObjectData.label, so an object is named the same way during parsing and
        // afterwards; change both together.
        var at = file.Object(id != null ? $"object \"{id}\" ({name})" : $"objects[{index}] ({name})");

        // These defaults are what the model gets for absent or refused values, since the
        // initializer at the end sets these properties explicitly and so overrides the defaults of
        // SceneObjectData.
        string tag = "Untagged";
        string? parent = null;
        int layer = 0;
        bool active = true;
        Vector3 position = Vector3.zero, scale = Vector3.one;
        Quaternion rotation = Quaternion.identity;
        var components = new List<SceneComponentData>();
        foreach (JsonProperty p in Properties(o, ObjectKeys, at, "key", problems))
        {
            JsonElement v = p.Value;
            switch (p.Name)
            {
                case "id":
                    // The id was already taken above; this case validates it and clears a blank
                    // one, so the object is kept but has no id.
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                    { problems.Add(at, $"\"id\" must be a non-empty text, got {JsonFile.Show(v)}"); id = null; }
                    break;
                case "name":
                    if (v.ValueKind != JsonValueKind.String) problems.Add(at, $"\"name\" must be a text, got {JsonFile.Show(v)}");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString())) tag = v.GetString()!;
                    else problems.Add(at, $"\"tag\" must be a non-empty text, got {JsonFile.Show(v)}");
                    break;
                case "layer":
                    // TryGetInt32 throws on anything but a number, hence the kind test first. 31
                    // is accepted; 32, -1 and 1.5 are reported and the layer stays 0.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int l) && l is >= 0 and < 32) layer = l;
                    else problems.Add(at, $"\"layer\" must be a whole number from 0 to 31, got {JsonFile.Show(v)}");
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) active = v.GetBoolean();
                    else problems.Add(at, $"\"active\" must be true or false, got {JsonFile.Show(v)}");
                    break;
                case "parent":
                    // An explicit null means a root, the same as leaving the key out. Whether the
                    // named parent exists is not checked here.
                    if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) parent = v.GetString();
                    else if (v.ValueKind != JsonValueKind.Null) problems.Add(at, $"\"parent\" must be the id of another object, got {JsonFile.Show(v)}");
                    break;
                case "transform":
                    ParseTransform(v, at, problems, ref position, ref rotation, ref scale);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        problems.Add(at, $"\"components\" must be a list, got {JsonFile.Show(v)}");
                        break;
                    }
                    int ci = 0;
                    foreach (JsonElement c in v.EnumerateArray())
                    {
                        SceneComponentData? cd = ParseComponent(c, ci++, at, problems);
                        if (cd != null) components.Add(cd);
                    }
                    break;
            }
        }
        return new SceneObjectData
        {
            index = index, id = id, name = name, tag = tag, layer = layer, active = active, parent = parent,
            position = position, rotation = rotation, scale = scale, components = components,
        };
    }

    private static void ParseTransform(JsonElement t, Where at, ProblemList problems, ref Vector3 position, ref Quaternion rotation, ref Vector3 scale)
    {
        var tw = at with { field = null };
        if (t.ValueKind != JsonValueKind.Object)
        {
            problems.Add(tw, $"\"transform\" must be an object, got {JsonFile.Show(t)}");
            return;
        }
        foreach (JsonProperty p in Properties(t, TransformKeys, tw, "transform key", problems))
        {
            // The try sits inside the loop so that a bad "position" is reported and "euler" and
            // "scale" are still read. The reader throws before the assignment, so the refused part
            // keeps the value passed in.
            try
            {
                switch (p.Name)
                {
                    case "position":
                        position = ValueReader.ReadVector3(p.Value, 0f);
                        break;
                    case "euler":
                        rotation = ValueReader.ReadRotation(p.Value);
                        break;
                    case "scale":
                        // A single number scales all axes alike: 2 gives (2, 2, 2).
                        scale = p.Value.ValueKind == JsonValueKind.Number
                            ? UniformScale(ValueReader.ReadFloat(p.Value))
                            : ValueReader.ReadVector3(p.Value, 1f);
                        break;
                }
            }
            catch (SceneValueException e)
            {
                problems.Add(tw, $"transform \"{p.Name}\": {e.reason}");
            }
        }
    }

    private static Vector3 UniformScale(float s) => new(s, s, s);

    private static SceneComponentData? ParseComponent(JsonElement c, int index, Where at, ProblemList problems)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            problems.Add(at, $"components[{index}]: expected an object {{ \"type\": ..., \"fields\": {{...}} }}, got {JsonFile.Show(c)}");
            return null;
        }
        // Looked up ahead of the loop because the messages below name the component by its type,
        // or by its position, such as components[0], when it has none.
        string? type = null;
        if (c.TryGetProperty("type", out JsonElement tv) && tv.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(tv.GetString()))
            type = tv.GetString()!;
        var cw = at.Component(type ?? $"components[{index}]");
        // No return here: the remaining keys are still read so their problems are reported in the
        // same pass, and the component is dropped at the end.
        if (type == null)
            problems.Add(cw, "the component has no \"type\" (its class name)");
        // Stays null when the key is absent or its value is refused, which keeps "not set"
        // distinct from false.
        bool? enabled = null;
        var fields = new List<KeyValuePair<string, JsonElement>>();
        foreach (JsonProperty p in Properties(c, ComponentKeys, cw, "key", problems))
        {
            switch (p.Name)
            {
                case "enabled":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) enabled = p.Value.GetBoolean();
                    else problems.Add(cw, $"\"enabled\" must be true or false, got {JsonFile.Show(p.Value)}");
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        problems.Add(cw, $"\"fields\" must be an object of field names and values, got {JsonFile.Show(p.Value)}");
                        break;
                    }
                    // Field names are not compared with a known list, as they depend on the
                    // component's class; just repeats are refused. The first value is kept, and
                    // "speed" and "Speed" count as two fields.
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (JsonProperty f in p.Value.EnumerateObject())
                    {
                        if (!seen.Add(f.Name)) problems.Add(cw.Field(f.Name), "the field is set twice");
                        else fields.Add(new(f.Name, f.Value));
                    }
                    break;
            }
        }
        return type == null ? null : new SceneComponentData { index = index, type = type, enabled = enabled, fields = fields };
    }

    /// <summary>The object's properties, refusing unknown and repeated keys (the last of a repeat would silently win).</summary>
    private static List<JsonProperty> Properties(JsonElement o, string[] known, Where at, string what, ProblemList problems)
    {
        // The whole object is scanned before the caller handles its first key, so key problems are
        // listed ahead of value problems at the same level.
        var list = new List<JsonProperty>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // EnumerateObject throws on anything but an object, so callers must check the kind first.
        foreach (JsonProperty p in o.EnumerateObject())
        {
            // Tested before the known list, so an unknown key written twice is reported once as
            // unknown and once as repeated. The first occurrence is the one kept.
            if (!seen.Add(p.Name)) { problems.Add(at, $"\"{p.Name}\" is given twice"); continue; }
            if (Array.IndexOf(known, p.Name) < 0)
            {
                string? near = Names.Closest(p.Name, known);
                problems.Add(at, $"unknown {what} \"{p.Name}\"" + (near != null ? $" (did you mean \"{near}\"?)" : $" (known: {string.Join(", ", known)})"));
                continue;
            }
            list.Add(p);
        }
        return list;
    }
}
