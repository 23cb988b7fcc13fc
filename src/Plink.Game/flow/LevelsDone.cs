using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Which levels of the first group the player has passed, kept beside the progress integers
/// under "levelsDone": one bit per scene number (bit n for scene n). A value that is negative or
/// names a scene outside the group is damaged and reads as none done, with one warning; the next
/// passed level writes a sound value over it.
/// </summary>
public static class LevelsDone
{
    public const string Key = "levelsDone";

    /// <summary>Scene numbers a bit can name.</summary>
    public const int MaxSceneNumber = 30;

    internal static int _warnedValue = int.MinValue;

    /// <summary>The stored set for the levels <paramref name="first"/> to <paramref name="last"/>; damaged reads as empty.</summary>
    public static int Read(int first, int last)
    {
        int v = Prefs.GetInt(Key);
        if (v == 0 || IsSound(v, first, last)) return v;
        if (_warnedValue != v)
        {
            _warnedValue = v;
            Debug.LogWarning($"the stored \"{Key}\" {v} names levels outside {first} to {last}; no level counts as done");
        }
        return 0;
    }

    public static bool IsDone(int set, int scene) => scene is >= 0 and <= MaxSceneNumber && (set & (1 << scene)) != 0;

    /// <summary>Adds a passed level and writes the set at once.</summary>
    public static void Mark(int scene, int first, int last)
    {
        if (scene < first || scene > last || scene > MaxSceneNumber)
        {
            Debug.LogWarning($"level {scene} cannot be recorded as done: the record holds scenes {first} to {Math.Min(last, MaxSceneNumber)}");
            return;
        }
        int set = Read(first, last) | (1 << scene);
        Prefs.SetInt(Key, set);
        Prefs.Save();
    }

    private static bool IsSound(int v, int first, int last)
    {
        if (v < 0 || first < 0 || last > MaxSceneNumber || first > last) return false;
        int allowed = 0;
        for (int s = first; s <= last; s++) allowed |= 1 << s;
        return (v & ~allowed) == 0;
    }
}
