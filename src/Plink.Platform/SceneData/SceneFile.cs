using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// A scene or template file as the designer wrote it, before any object is built. Tools read it too:
/// the <see cref="solution"/> section is kept raw for them and never seen by the game.
/// </summary>
public sealed class SceneFile
{
    internal SceneFile(string path, IReadOnlyList<SceneObjectData> objects, JsonElement? solution)
    {
        this.path = path;
        this.objects = objects;
        this.solution = solution;
    }

    /// <summary>The file as messages name it (relative to the content folder when it lies inside).</summary>
    public string path { get; }

    /// <summary>The objects in file order.</summary>
    public IReadOnlyList<SceneObjectData> objects { get; }

    /// <summary>The level's solution section, untouched, or null when the file has none.</summary>
    public JsonElement? solution { get; }

    /// <summary>Reads a file; throws <see cref="SceneDataException"/> with every problem of its shape.</summary>
    public static SceneFile Load(string fullPath, string? display = null)
    {
        var problems = new ProblemList();
        SceneFile? file = SceneFileParser.Read(fullPath, display ?? fullPath, problems);
        problems.ThrowIfAny();
        return file!;
    }
}

/// <summary>One object of a scene file.</summary>
public sealed class SceneObjectData
{
    /// <summary>Position in the file's object list.</summary>
    public int index { get; init; }

    public string? id { get; init; }

    public string name { get; init; } = "GameObject";

    public string tag { get; init; } = "Untagged";

    public int layer { get; init; }

    public bool active { get; init; } = true;

    /// <summary>The id of the parent object, or null for a root.</summary>
    public string? parent { get; init; }

    public Vector3 position { get; init; }

    public Quaternion rotation { get; init; } = Quaternion.identity;

    public Vector3 scale { get; init; } = Vector3.one;

    public IReadOnlyList<SceneComponentData> components { get; init; } = [];

    /// <summary>How messages name the object: <c>object "judge" (Judge)</c>, or <c>objects[3] (Board)</c> without an id.</summary>
    public string label => id != null ? $"object \"{id}\" ({name})" : $"objects[{index}] ({name})";
}

/// <summary>One component entry: its class name, its enabled flag and its fields in file order.</summary>
public sealed class SceneComponentData
{
    public int index { get; init; }

    public string type { get; init; } = "";

    /// <summary>Null when the file leaves the flag at the component's default.</summary>
    public bool? enabled { get; init; }

    public IReadOnlyList<KeyValuePair<string, JsonElement>> fields { get; init; } = [];
}
