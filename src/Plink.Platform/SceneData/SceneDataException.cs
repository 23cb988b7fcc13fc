namespace Plink.Platform;

/// <summary>
/// A scene, template or build file was refused. Each problem is one line naming the file, the
/// object, the component and the field it concerns; <see cref="Exception.Message"/> holds them all,
/// one per line.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string problem) : this([problem])
    {
    }

    public SceneDataException(IReadOnlyList<string> problems) : base(string.Join(Environment.NewLine, problems))
    {
        if (problems.Count == 0) throw new ArgumentException("a refusal needs at least one problem", nameof(problems));
        this.problems = problems;
    }

    /// <summary>Every problem found, in file order.</summary>
    public IReadOnlyList<string> problems { get; }
}

/// <summary>
/// Thrown by value converters when a JSON value does not fit the field. The loader adds the file,
/// object, component and field in front of it.
/// </summary>
public sealed class SceneValueException : Exception
{
    public SceneValueException(string reason) : this("", reason)
    {
    }

    private SceneValueException(string path, string reason) : base(reason)
    {
        this.path = path;
        this.reason = reason;
    }

    /// <summary>Where inside the field's value the problem lies ("[2].time"); empty for the value itself.</summary>
    public string path { get; }

    public string reason { get; }

    /// <summary>The same problem, one step further out ("[2]" or ".time" in front of the path).</summary>
    public SceneValueException Under(string step) => new(step + path, reason);
}
