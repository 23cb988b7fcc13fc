/*
 * Points the static Resources.folder at a uniquely named temporary folder of hint pictures until
 * disposal, so two of these must not be in use at once.
 */
using Plink.Platform;

namespace Plink.Game.Tests.Operated;

/// <summary>A resources folder of its own holding the three hint pictures, for the length of a test.</summary>
internal sealed class HintPictures : IDisposable
{
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plink-hints-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Names replace the default three: passing "RotateUI" writes that picture alone.
    /// </summary>
    public HintPictures(params string[] names)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "OptionalActionUI"));
        foreach (string n in names.Length > 0 ? names : ["RotateUI", "HorizontalUI", "VerticalUI"])
            File.WriteAllBytes(Path.Combine(_dir, "OptionalActionUI", n + ".png"), OnePixelPng);
        Resources.folder = _dir;
    }

    public void Dispose()
    {
        // The existence check lets Dispose run twice.
        Resources.folder = null!;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }
}
