using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Marks a level done when it is passed: the exit raises <c>TransAutoEvent</c> while the current
/// level's judgment holds a success. Lives in the user-interface scene, which is loaded before any
/// level, so it hears the event before the level controllers stop being current.
/// </summary>
public class LevelsDoneRecord : MonoBehaviour
{
    protected override void OnEnable() => EventHandler.TransAutoEvent += OnTransAutoEvent;

    protected override void OnDisable() => EventHandler.TransAutoEvent -= OnTransAutoEvent;

    public void OnTransAutoEvent()
    {
        LevelManager? level = LevelPlay.Current();
        if (level?.rhythm == null || !level.rhythm.canPass) return;
        TransitionManager? tm = FindObjectOfType<TransitionManager>();
        if (tm?.firstGroupLevels is not (int first, int last)) return;
        LevelsDone.Mark(level.buildIndex, first, last);
    }
}
