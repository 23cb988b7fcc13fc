namespace Plink.Platform;

/// <summary>Where <see cref="Prefs"/> keeps its integers: memory for tests, a file for the player.</summary>
public interface IPrefsStore
{
    bool TryGetInt(string key, out int value);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes; false (with a logged warning) when they could not be written.</summary>
    bool Save();
}
