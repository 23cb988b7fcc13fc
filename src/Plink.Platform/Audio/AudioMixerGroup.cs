namespace Plink.Platform;

/// <summary>A named bus sources play through ("SFX", "Music"); its volume scales theirs, and its parent's.</summary>
public sealed class AudioMixerGroup
{
    private float _volume = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
    }

    public string name { get; }

    public AudioMixer audioMixer { get; }

    public AudioMixerGroup? parent { get; }

    /// <summary>Linear volume, 0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public bool mute { get; set; }

    /// <summary>The volume after this group's ancestors.</summary>
    public float effectiveVolume
    {
        get
        {
            float v = 1f;
            for (AudioMixerGroup? g = this; g != null; g = g.parent) v *= g.mute ? 0f : g._volume;
            return v;
        }
    }

    public override string ToString() => name;
}
