using System.Reflection;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// <c>plink check</c>'s look at each level's rhythm data, with the words the game would log when
/// a hit meets the fault: tag numbers outside the note list, materials without a sound or listed
/// twice, materials without a marker template, a strip asked for more markers than there are beats.
/// </summary>
public sealed class RhythmSceneCheck : ISceneCheck
{
    // Pieces whose reported material is fixed by their kind; the others report their `material` field.
    private static readonly Dictionary<string, RhythmPoint.pointType> FixedMaterials = new(StringComparer.Ordinal)
    {
        ["AcceleratorRing"] = RhythmPoint.pointType.Ring,
        ["Seesaw"] = RhythmPoint.pointType.Seesaw,
        ["DestroiableLeaf"] = RhythmPoint.pointType.Seesaw,
        ["Purifier"] = RhythmPoint.pointType.Purifier,
    };

    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        foreach (CheckedFile file in context.files)
        {
            if (file.isTemplate || file.roots.Count == 0) continue;
            var all = new List<Component>();
            foreach (GameObject root in file.roots) all.AddRange(root.GetComponentsInChildren<Component>(true));
            KnockedAudio? chooser = all.OfType<KnockedAudio>().FirstOrDefault();
            ScrollRhythm? strip = all.OfType<ScrollRhythm>().FirstOrDefault();
            RhythmJudgment? judgment = all.OfType<RhythmJudgment>().FirstOrDefault();
            if (chooser == null && strip == null && judgment == null) continue;
            foreach (string fault in RhythmDataFaults.Check(chooser, strip, judgment, all.OfType<Walkman>(), HitMaterials(all)))
                problems.Add(file.path + ": " + fault);
        }
    }

    /// <summary>The materials the scene's reporting pieces can report.</summary>
    public static IEnumerable<RhythmPoint.pointType> HitMaterials(IEnumerable<Component> components)
    {
        foreach (Component c in components)
        {
            if (c is Walkman or RhythmPoint) continue;
            Type t = c.GetType();
            if (FixedMaterials.TryGetValue(t.Name, out RhythmPoint.pointType fixedType))
            {
                yield return fixedType;
                continue;
            }
            FieldInfo? f = t.GetField("material", BindingFlags.Instance | BindingFlags.Public);
            if (f?.FieldType == typeof(RhythmPoint.pointType)) yield return (RhythmPoint.pointType)f.GetValue(c)!;
        }
    }
}
