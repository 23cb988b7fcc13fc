using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Scene 0 boots the game: its transition manager loads every other scene. A build of several
/// scenes whose scene 0 has none opens on scene 0 alone, a window with nothing more in it.
/// </summary>
public sealed class BootSceneCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        if (!context.wholeContent || context.buildOrder is not { Count: > 1 }) return;
        CheckedFile? boot = context.files.FirstOrDefault(f => f.buildIndex == 0 && !f.isTemplate);
        // A boot file that is missing or refused is reported already.
        if (boot == null || !boot.good || boot.roots.Count == 0 && boot.data == null) return;
        bool has = boot.roots.Any(r => r.GetComponentsInChildren<TransitionManager>(true).Length > 0);
        if (!has)
            problems.Add($"{boot.path}: scene 0 has no TransitionManager; it boots the game and loads the other {context.buildOrder.Count - 1} scenes, so without one the window stays empty");
    }
}
