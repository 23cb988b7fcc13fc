/*
 * Checks that scene 0 holds the one sound registry and that the sound names used by the code and
 * by the level data are in it. Check works in stages that depend on each other: it picks the
 * registry, collects the clip names from it, then compares GameSounds and the names in each
 * KnockedAudio with that set. Without a registry in scene 0 the later stages are skipped. Named
 * does the comparison for a single name from the level data.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Every sound lives in scene 0's registry: one <see cref="AudioManager"/>, there and nowhere
/// else (a second one removes itself), holding every name the game's code and the levels' data play.
/// </summary>
public sealed class SoundRegistryCheck : ISceneCheck
{
    /// <summary>Names the game's own operations play.</summary>
    public static readonly string[] GameSounds = ["落地", "FinalTouch", "Click01", "Click02", "Click03"];

    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        var registries = HouseCheckWalk.OfType(context, nameof(AudioManager)).ToList();
        HouseCheckWalk.Found? registry = null;
        foreach (HouseCheckWalk.Found f in registries)
        {
            // The first registry met in scene 0 is kept; any other is a problem, whose wording
            // depends on whether it also lies in scene 0.
            if (f.file.buildIndex == 0 && registry == null) registry = f;
            else
                problems.Add(HouseCheckWalk.Say(f, nameof(AudioManager), null, f.file.buildIndex == 0
                    ? "a second sound registry in scene 0; it removes itself when created, and its sounds are never registered"
                    : "a sound registry outside scene 0; it removes itself when created (scene 0's registry is kept for the run), so its sounds are never registered; list them in scene 0's AudioManager"));
        }
        CheckedFile? boot = context.files.FirstOrDefault(f => f.buildIndex == 0 && !f.isTemplate);
        if (registry == null)
        {
            if (boot != null && boot.good && HouseCheckWalk.IsGame(context))
                problems.Add($"{boot.path}: no AudioManager; every sound is played by name through the registry of scene 0");
            // With no registry there are no names to compare with, and going on would report every
            // sound as missing for this one cause.
            return;
        }
        var manager = (AudioManager)registry.Value.component;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < manager.sounds.Count; i++)
        {
            AudioManager.Sound? s = manager.sounds[i];
            // An entry without a clip has no name, and the steps below read s.clip.name, so the
            // loop must move on here.
            if (s?.clip == null)
            {
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), $"sounds[{i}].clip", "no clip; the sound is not registered"));
                continue;
            }
            // Add returns false for a name already in the set. The comparison is ordinal, so
            // "Click01" and "click01" count as two sounds. A duplicate still has its mixer group
            // tested below.
            if (!names.Add(s.clip.name))
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), $"sounds[{i}].clip", $"a second sound named \"{s.clip.name}\"; the first holds and this one is not registered"));
            if (s.outputGroup == null)
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), $"sounds[{i}].outputGroup", $"\"{s.clip.name}\" has no mixer group; sound effects play through \"SFX\""));
        }
        foreach (string n in GameSounds)
            if (!names.Contains(n))
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), "sounds", $"no sound named \"{n}\"; the game plays it by that name"));

        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            if (f.component is not KnockedAudio k) continue;
            for (int i = 0; i < k.AudioNameList.Count; i++) Named(f, $"AudioNameList[{i}]", k.AudioNameList[i], names, problems);
            // Null entries are passed over without a problem, while an entry with an empty
            // soundName is reported by Named.
            for (int i = 0; i < k.materialsSounds.Count; i++)
                if (k.materialsSounds[i] != null) Named(f, $"materialsSounds[{i}].soundName", k.materialsSounds[i].soundName, names, problems);
            Named(f, "correctTone", k.correctTone, names, problems);
        }
    }

    private static void Named(in HouseCheckWalk.Found f, string field, string? name, HashSet<string> names, ICollection<string> problems)
    {
        // An empty name is caught before the lookup so that it gets its own message, not one about
        // a sound named "".
        if (string.IsNullOrEmpty(name))
        {
            problems.Add(HouseCheckWalk.Say(f, nameof(KnockedAudio), field, "the sound name is empty; it is played all the same, and the game warns that no such sound exists"));
            return;
        }
        if (names.Contains(name)) return;
        problems.Add(HouseCheckWalk.Say(f, nameof(KnockedAudio), field, $"no sound named \"{name}\" in scene 0's AudioManager; it would be skipped with a warning"));
    }
}
