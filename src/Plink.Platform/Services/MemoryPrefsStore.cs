namespace Plink.Platform;

/// <summary>Keeps values for the run only: the default store, and the one tests use.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public bool TryGetInt(string key, out int value) => _values.TryGetValue(key, out value);
    public void SetInt(string key, int value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public bool Save() => true;
}
