using Plink.Platform;

// Stand-ins until the event bus, the judgment and launcher, the widgets, the animator, the
// physics and the drawing model land in main. Each is the smallest shape the level start needs;
// delete this file and its using lines once the real types are merged.
namespace Plink.Game.LevelStartStandIns;

/// <summary>stand-in until the flow's EventHandler lands.</summary>
public static class EventHandler
{
    public static event Action? TransAutoEvent;
    public static event Action? RestartCurLevelEvent;
    public static event Action? StartNextLevelEvent;
    public static event Action<int>? ChangeStartLevelEvent;

    public static void CallTransAutoEvent() => TransAutoEvent?.Invoke();
    public static void CallRestartCurLevelEvent() => RestartCurLevelEvent?.Invoke();
    public static void CallStartNextLevelEvent() => StartNextLevelEvent?.Invoke();
    public static void CallChangeStartLevelEvent(int index) => ChangeStartLevelEvent?.Invoke(index);

    internal static int HandlerCount()
    {
        static int N(Delegate? d) => d?.GetInvocationList().Length ?? 0;
        return N(TransAutoEvent) + N(RestartCurLevelEvent) + N(StartNextLevelEvent) + N(ChangeStartLevelEvent);
    }

    internal static void Clear()
    {
        TransAutoEvent = null;
        RestartCurLevelEvent = null;
        StartNextLevelEvent = null;
        ChangeStartLevelEvent = null;
    }
}

/// <summary>stand-in until the rhythm's RhythmJudgment lands.</summary>
public class RhythmJudgment : MonoBehaviour
{
    public DropletSpawner? spawner;
    public int rhythmNo;
    public bool canPass;
    public int inits, answers;

    public void OnInit() => inits++;

    public void DisplayAnswerOnce() => answers++;
}

/// <summary>stand-in until the engine's Text lands.</summary>
public sealed class Text : Behaviour
{
    public string text = "";
}

/// <summary>stand-in until the engine's CanvasGroup lands.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>stand-in until the engine's Animator lands.</summary>
public sealed class Animator : Behaviour
{
    public readonly List<string> played = new();

    public void Play(string stateName) => played.Add(stateName);
}

/// <summary>stand-in until the engine's Rigidbody2D lands.</summary>
public sealed class Rigidbody2D : Component
{
    public Vector2 velocity;
}

/// <summary>stand-in until the engine's TrailRenderer lands.</summary>
public sealed class TrailRenderer : Behaviour
{
    public float widthMultiplier = 1f;
}
