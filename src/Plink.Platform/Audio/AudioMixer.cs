namespace Plink.Platform;

/// <summary>
/// The mixer: groups by name under a "Master" group. <see cref="main"/> holds the game's groups,
/// "SFX" for sound effects and "Music" for tunes; scene files name a group and get it from here.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterGroupName = "Master";

    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name)
    {
        this.name = name;
        master = new AudioMixerGroup(this, MasterGroupName, null);
        _groups.Add(master);
    }

    /// <summary>The game's mixer.</summary>
    public static AudioMixer main { get; } = CreateMain();

    private static AudioMixer CreateMain()
    {
        var m = new AudioMixer("Main");
        m.AddGroup("SFX");
        m.AddGroup("Music");
        return m;
    }

    public string name { get; }

    public AudioMixerGroup master { get; }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group by default); names are unique.</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(groupName);
        if (FindGroup(groupName) != null) throw new ArgumentException($"the mixer already has a group \"{groupName}\"", nameof(groupName));
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, groupName, parent ?? master);
        _groups.Add(g);
        return g;
    }

    /// <summary>The group of this exact name, or null.</summary>
    public AudioMixerGroup? FindGroup(string groupName)
    {
        foreach (AudioMixerGroup g in _groups)
            if (string.Equals(g.name, groupName, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>Groups whose path ("Master/SFX") contains <paramref name="subPath"/>, ignoring case, as mixers are searched in editors.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var list = new List<AudioMixerGroup>();
        foreach (AudioMixerGroup g in _groups)
            if (PathOf(g).Contains(subPath ?? "", StringComparison.OrdinalIgnoreCase)) list.Add(g);
        return list.ToArray();
    }

    private static string PathOf(AudioMixerGroup g) => g.parent == null ? g.name : PathOf(g.parent) + "/" + g.name;
}
