using System.Collections;
using System.Reflection;
using Plink.Desktop.Rendering;
using Plink.Platform;

namespace Plink.Desktop;

/// <summary>
/// Opens every picture and font the checked files name, as the window would, and reports the
/// damaged ones: loading only reads a picture's header, and a font is read when a text first
/// needs it. Sounds are read whole when a scene is built, so the build reports those already.
/// In the whole-content check the game's own fonts are opened too, when the folder has them.
/// </summary>
internal sealed class MediaFilesCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        var pictures = new Dictionary<string, string?>(StringComparer.Ordinal);
        var fonts = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (CheckedFile file in context.files)
        {
            foreach (GameObject root in file.roots)
                foreach (Component c in root.GetComponentsInChildren<Component>(true))
                {
                    if (c is Text text && !string.IsNullOrEmpty(text.font))
                    {
                        string? why = Verdict(fonts, text.font, p => FontProblem(context.contentRoot, p));
                        if (why != null) problems.Add($"{file.path}: object \"{c.gameObject.name}\", component Text, field \"font\": the font \"{text.font}\" cannot be used: {why}");
                    }
                    foreach (FieldInfo f in SpriteFields(c.GetType()))
                        foreach (Sprite s in SpritesIn(f.GetValue(c)))
                        {
                            if (s.shape != null || string.IsNullOrEmpty(s.path)) continue;
                            string? why = Verdict(pictures, s.path, p => PictureProblem(context.contentRoot, p));
                            if (why != null) problems.Add($"{file.path}: object \"{c.gameObject.name}\", component {c.GetType().Name}, field \"{f.Name}\": the picture {s.path} is damaged: {why}");
                        }
                }
        }
        if (!context.wholeContent) return;
        // A folder without the game's fonts (a test's, a designer's sketch) is not damaged.
        foreach (string shipped in TextRenderer.FontFiles)
            if (File.Exists(Path.Combine(context.contentRoot, shipped)) && FontProblem(context.contentRoot, shipped) is string why)
                problems.Add($"{shipped}: the game's font cannot be used: {why}");
    }

    private static string? Verdict(Dictionary<string, string?> seen, string path, Func<string, string?> judge)
    {
        if (!seen.TryGetValue(path, out string? why)) seen[path] = why = judge(path);
        return why;
    }

    // Checks run again in one process (tests, the fuzz run) open the same unchanged files: their verdict is kept by size and time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string file, long length, DateTime written), string?> Opened = new();

    private static string? Remembered(string full, Func<string?> open)
    {
        var info = new FileInfo(full);
        if (!info.Exists) return open();
        var key = (full, info.Length, info.LastWriteTimeUtc);
        if (Opened.TryGetValue(key, out string? known)) return known;
        string? why = open();
        Opened[key] = why;
        return why;
    }

    internal static string? FontProblem(string contentRoot, string path)
    {
        string? full = Content.TryResolve(path, out string? error, contentRoot);
        if (full == null) return error;
        if (!File.Exists(full)) return $"no file {path} in the content folder";
        return Remembered(full, () => FontFile.ProblemOfFile(full));
    }

    internal static string? PictureProblem(string contentRoot, string path)
    {
        string? full = Content.TryResolve(path, out string? error, contentRoot);
        if (full == null) return error;
        return Remembered(full, () => Decode(full));
    }

    private static string? Decode(string full)
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(full);
            StbImageSharp.ImageResult image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return image.Width > 0 && image.Height > 0 ? null : "the picture has no pixels";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return e.Message;
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    private static FieldInfo[] SpriteFields(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out FieldInfo[]? known)) return known;
            var list = new List<FieldInfo>();
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.FieldType == typeof(Sprite) || typeof(IEnumerable<Sprite>).IsAssignableFrom(f.FieldType)) list.Add(f);
            return Fields[type] = list.ToArray();
        }
    }

    private static IEnumerable<Sprite> SpritesIn(object? value) => value switch
    {
        Sprite s => [s],
        IEnumerable many => many.OfType<Sprite>(),
        _ => [],
    };
}
