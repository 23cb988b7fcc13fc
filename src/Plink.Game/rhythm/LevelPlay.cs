using Plink.Platform;

namespace Plink.Game;

/// <summary>Which level is in play, for the pause menu, the restart and the done marks.</summary>
public static class LevelPlay
{
    /// <summary>The level whose controller is current, or null (menus, camera travel).</summary>
    public static LevelManager? Current()
    {
        foreach (LevelManager m in EngineObject.FindObjectsOfType<LevelManager>())
            if (m.isMe) return m;
        return null;
    }

    /// <summary>
    /// The level a player may pause or restart now: current, the active scene, and no scene
    /// change or level change under way (the input blocker holds presses then). Null otherwise.
    /// </summary>
    public static LevelManager? Playable()
    {
        LevelManager? m = Current();
        if (m == null || SceneManager.GetActiveScene()?.buildIndex != m.buildIndex) return null;
        UI_BlockRaycast? blocker = EngineObject.FindObjectOfType<UI_BlockRaycast>();
        if (blocker?.canvasGroup != null && blocker.canvasGroup.blocksRaycasts) return null;
        TransitionManager? tm = EngineObject.FindObjectOfType<TransitionManager>();
        if (tm != null && tm.isFading) return null;
        return m;
    }
}
