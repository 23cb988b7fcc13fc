using System.Text.Json;

namespace Plink.Platform;

/// <summary>
/// The asset kinds and value forms every host registers before loading scenes: sound clips by
/// path (<c>{"clip": "notes/note-1"}</c>) and mixer groups by name (<c>"SFX"</c>).
/// Safe to call more than once.
/// </summary>
public static partial class StandardAssets
{
    public static void Register()
    {
        AssetKinds.Register("clip", r => AudioClip.Load(r.file), "sounds", typeof(AudioClip), ".ogg", ".wav");
        // Named as the file, so the sound registry still finds it by name and plays silence.
        AssetKinds.RegisterStandIn("clip", r => AudioClip.Create(Path.GetFileNameWithoutExtension(r.file), new short[4410], 1, 44100, r.file), "a silent clip");
        ValueConverters.Register<AudioMixerGroup>((json, _) =>
        {
            if (json.ValueKind != JsonValueKind.String) throw new SceneValueException("expected the name of a mixer group, such as \"SFX\"");
            string name = json.GetString()!;
            return AudioMixer.main.FindGroup(name) ?? throw new SceneValueException($"there is no mixer group \"{name}\" (the mixer has Master, SFX and Music)");
        }, "the name of a mixer group (\"SFX\", \"Music\")");
        RegisterMore();
    }

    /// <summary>Kinds added by the other engine services (sprites, curves, animations).</summary>
    static partial void RegisterMore();
}
