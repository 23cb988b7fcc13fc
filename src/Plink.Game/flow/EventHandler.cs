namespace Plink.Game;

/// <summary>
/// The bus through which components announce transitions and level changes. Each event is a
/// multicast delegate: subscribing appends, unsubscribing removes the last equal entry, and a raise
/// walks the invocation list as it stood when the raise began (delegates are immutable, so a handler
/// that subscribes or unsubscribes during a raise changes only the next one). A handler that throws
/// stops the raise and the exception reaches the caller.
/// </summary>
public static class EventHandler
{
    public static event Action<int>? TarnsByIndexEvent;
    public static event Action? TransAutoEvent;
    public static event Action? RestartCurLevelEvent;
    public static event Action? UnloadLastLevelEvent;
    public static event Action? StartNextLevelEvent;
    public static event Action? StartGroupLevelEvent;
    public static event Action<int>? ChangeStartLevelEvent;
    public static event Action? Trans2FirstLevelEvent;
    public static event Action? BeforeSceneLoadEvent;
    public static event Action? AfterSceneLoadEvent;

    public static void CallTarnsByIndexEvent(int index) => TarnsByIndexEvent?.Invoke(index);
    public static void CallTransAutoEvent() => TransAutoEvent?.Invoke();
    public static void CallRestartCurLevelEvent() => RestartCurLevelEvent?.Invoke();
    public static void CallUnloadLastLevelEvent() => UnloadLastLevelEvent?.Invoke();
    public static void CallStartNextLevelEvent() => StartNextLevelEvent?.Invoke();
    public static void CallStartGroupLevelEvent() => StartGroupLevelEvent?.Invoke();
    public static void CallChangeStartLevelEvent(int index) => ChangeStartLevelEvent?.Invoke(index);
    public static void CallTrans2FirstLevelEvent() => Trans2FirstLevelEvent?.Invoke();
    public static void CallBeforeSceneLoadEvent() => BeforeSceneLoadEvent?.Invoke();
    public static void CallAfterSceneLoadEvent() => AfterSceneLoadEvent?.Invoke();

    /// <summary>How many handlers are subscribed over all ten events; a left scene must leave none behind.</summary>
    internal static int HandlerCount()
    {
        static int N(Delegate? d) => d?.GetInvocationList().Length ?? 0;
        return N(TarnsByIndexEvent) + N(TransAutoEvent) + N(RestartCurLevelEvent) + N(UnloadLastLevelEvent)
            + N(StartNextLevelEvent) + N(StartGroupLevelEvent) + N(ChangeStartLevelEvent)
            + N(Trans2FirstLevelEvent) + N(BeforeSceneLoadEvent) + N(AfterSceneLoadEvent);
    }

    /// <summary>
    /// Drops every subscription. The lists live for the process, while an engine (and its
    /// components) may be thrown away without disabling them; tests call this between engines.
    /// </summary>
    internal static int SubscriberCount() =>
        Count(TarnsByIndexEvent) + Count(TransAutoEvent) + Count(RestartCurLevelEvent) + Count(UnloadLastLevelEvent)
        + Count(StartNextLevelEvent) + Count(StartGroupLevelEvent) + Count(ChangeStartLevelEvent)
        + Count(Trans2FirstLevelEvent) + Count(BeforeSceneLoadEvent) + Count(AfterSceneLoadEvent);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    internal static void Clear()
    {
        TarnsByIndexEvent = null;
        TransAutoEvent = null;
        RestartCurLevelEvent = null;
        UnloadLastLevelEvent = null;
        StartNextLevelEvent = null;
        StartGroupLevelEvent = null;
        ChangeStartLevelEvent = null;
        Trans2FirstLevelEvent = null;
        BeforeSceneLoadEvent = null;
        AfterSceneLoadEvent = null;
    }
}
