using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The faults of a level's rhythm data that the game tolerates at run time (it warns and plays
/// the rest of the hit) and that the scene check reports before anyone plays. Both use these
/// texts, so a designer sees the same words in the check and in the log.
/// </summary>
public static class RhythmDataFaults
{
    /// <summary>"KnockedAudio on "Level/KnockedAudio" (scene 05-level)": the component and where it lives.</summary>
    public static string Describe(Component where)
    {
        string path = where.gameObject.name;
        for (Transform? p = where.transform.parent; p != null; p = p.parent) path = p.gameObject.name + "/" + path;
        Scene? scene = where.gameObject.scene;
        return scene != null ? $"{where.GetType().Name} on \"{path}\" (scene {scene})" : $"{where.GetType().Name} on \"{path}\"";
    }

    public static string NoteOutOfRange(Component chooser, int num, int count) =>
        $"{Describe(chooser)}: piece number {num} is outside AudioNameList ({count} notes, 0 to {count - 1}); the note is skipped";

    public static string MaterialWithoutSound(Component chooser, RhythmPoint.pointType type) =>
        $"{Describe(chooser)}: material {type} has no sound in materialsSounds; its material sound is skipped";

    public static string MaterialListedTwice(Component chooser, RhythmPoint.pointType type, string kept, string ignored) =>
        $"{Describe(chooser)}: material {type} is listed twice in materialsSounds; the first entry \"{kept}\" holds and \"{ignored}\" is ignored";

    public static string MaterialWithoutTemplate(Component strip, RhythmPoint.pointType type, int templates) =>
        $"{Describe(strip)}: material {type} ({(int)type}) has no marker template in pfbDictionary ({templates} templates); its marker is skipped";

    public static string RhythmNumTooLarge(Component strip, int rhythmNum, int beats) =>
        $"{Describe(strip)}: rhythmNum {rhythmNum} is larger than the beat list ({beats} beats); only {beats} answer markers are shown";

    /// <summary>
    /// Every fault of one level's rhythm data: the chooser's note list and material sounds, the
    /// strip's templates and the judgment's beat list. <paramref name="hitMaterials"/> are the
    /// materials the level's pieces report; the beat list's materials are checked for templates.
    /// </summary>
    public static List<string> Check(KnockedAudio? chooser, ScrollRhythm? strip, RhythmJudgment? judgment,
        IEnumerable<Walkman> tags, IEnumerable<RhythmPoint.pointType> hitMaterials)
    {
        var faults = new List<string>();
        var hit = new HashSet<RhythmPoint.pointType>(hitMaterials);
        if (chooser != null)
        {
            int notes = chooser.AudioNameList?.Count ?? 0;
            var seen = new HashSet<int>();
            foreach (Walkman tag in tags)
                if ((tag.num < 0 || tag.num >= notes) && seen.Add(tag.num))
                    faults.Add(NoteOutOfRange(chooser, tag.num, notes));
            var first = new Dictionary<RhythmPoint.pointType, string>();
            foreach (KnockedAudio.MaterialSound m in chooser.materialsSounds ?? [])
            {
                if (m == null) continue;
                if (first.TryGetValue(m.type, out string? kept)) faults.Add(MaterialListedTwice(chooser, m.type, kept, m.soundName));
                else first.Add(m.type, m.soundName);
            }
            foreach (RhythmPoint.pointType t in hit)
                if (!first.ContainsKey(t)) faults.Add(MaterialWithoutSound(chooser, t));
        }
        if (strip != null)
        {
            var needed = new HashSet<RhythmPoint.pointType>(hit);
            if (judgment?.rhythmIntervalList != null)
                foreach (RhythmJudgment.RhythmInfo beat in judgment.rhythmIntervalList) needed.Add(beat.materialType);
            foreach (RhythmPoint.pointType t in needed.OrderBy(t => (int)t))
                if (strip.TemplateOf(t) == null) faults.Add(MaterialWithoutTemplate(strip, t, strip.pfbDictionary?.Length ?? 0));
            int beats = judgment?.rhythmIntervalList?.Length ?? 0;
            if (judgment != null && strip.rhythmNum > beats) faults.Add(RhythmNumTooLarge(strip, strip.rhythmNum, beats));
        }
        return faults;
    }
}
