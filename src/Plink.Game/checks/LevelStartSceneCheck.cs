using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// <c>plink check</c>'s look at each level's start: the controller's scene number is its own scene's
/// (otherwise the level never becomes current), the scene data it cannot do without is set (the
/// same words the controller logs), and no shipped scene carries the designer's test input, whose
/// Space key would also pass the level.
/// </summary>
public sealed class LevelStartSceneCheck : ISceneCheck
{
    private static readonly string[] Required = ["canvasGroup", "source", "plateTrans", "showPanel", "rhythm"];

    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        foreach (CheckedFile file in context.files)
        {
            if (file.isTemplate || file.roots.Count == 0) continue;
            var all = new List<Component>();
            foreach (GameObject root in file.roots) all.AddRange(root.GetComponentsInChildren<Component>(true));
            foreach (LevelManager m in all.OfType<LevelManager>())
            {
                if (file.buildIndex >= 0 && m.buildIndex != file.buildIndex)
                    problems.Add($"{file.path}: {RhythmDataFaults.Describe(m)}: buildIndex {m.buildIndex} is not this scene's number {file.buildIndex}; the level would never start");
                foreach (string field in Required)
                    if (IsUnset(m, field)) problems.Add($"{file.path}: {LevelManager.NotSet(m, field)}");
            }
            if (file.buildIndex >= 0)
            {
                foreach (Test_GetAnyInput aid in all.OfType<Test_GetAnyInput>())
                    problems.Add($"{file.path}: {RhythmDataFaults.Describe(aid)}: Test_GetAnyInput is a designer's testing aid and its Space key also passes the level; leave it out of the scenes of the build order");
            }
        }
    }

    private static bool IsUnset(LevelManager m, string field) => field switch
    {
        "canvasGroup" => m.canvasGroup == null,
        "source" => m.source == null,
        "plateTrans" => m.plateTrans == null,
        "showPanel" => m.showPanel == null,
        "rhythm" => m.rhythm == null,
        _ => false,
    };
}
