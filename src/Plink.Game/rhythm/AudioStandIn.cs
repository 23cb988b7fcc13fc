/*
 * Produces no sound: a source's Play, Stop and Pause only set its isPlaying flag and append a line
 * to one journal shared by all sources.
 */
using Plink.Platform;

namespace Plink.Game;

// stand-in until the engine's sound model lands: the agreed names, recording what is played.

public sealed class AudioClip
{
    public string name = "";
}

public sealed class AudioMixerGroup
{
    public string name = "";
}

public sealed class AudioSource : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public AudioClip? clip;
    public AudioMixerGroup? outputAudioMixerGroup;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    /// <summary>
    /// Stays true until Stop or Pause is called; no clip runs out, even with loop false.
    /// </summary>
    public bool isPlaying { get; private set; }

    public void Play()
    {
        isPlaying = true;
        // A null clip still adds an entry, just "play " with nothing after the space.
        Journal.Add("play " + clip?.name);
    }

    public void Stop()
    {
        isPlaying = false;
        Journal.Add("stop " + clip?.name);
    }

    public void Pause()
    {
        isPlaying = false;
        Journal.Add("pause " + clip?.name);
    }
}
