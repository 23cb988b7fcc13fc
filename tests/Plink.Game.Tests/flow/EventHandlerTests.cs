/*
 * Pins down how the static event bus treats its list of handlers: raising with no subscribers,
 * removing duplicates, changing the list during a raise, and a handler that throws. The handlers
 * write their names to a shared list, and the tests compare that list with the expected order of
 * calls. As the bus is static, its handlers outlive a test unless they are cleared.
 */
namespace Plink.Game.Tests.flow;

public class EventHandlerTests : IDisposable
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Cleared before as well as after each test, so handlers left by other tests cannot add calls
    /// or change HandlerCount.
    /// </summary>
    public EventHandlerTests() => EventHandler.Clear();

    public void Dispose() => EventHandler.Clear();

    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");
    private void Index(int i) => _calls.Add("index " + i);

    [Fact]
    public void Raising_any_event_without_subscribers_does_nothing()
    {
        EventHandler.CallTarnsByIndexEvent(3);
        EventHandler.CallTransAutoEvent();
        EventHandler.CallRestartCurLevelEvent();
        EventHandler.CallUnloadLastLevelEvent();
        EventHandler.CallStartNextLevelEvent();
        EventHandler.CallStartGroupLevelEvent();
        EventHandler.CallChangeStartLevelEvent(3);
        EventHandler.CallTrans2FirstLevelEvent();
        EventHandler.CallBeforeSceneLoadEvent();
        EventHandler.CallAfterSceneLoadEvent();
        Assert.Equal(0, EventHandler.HandlerCount());
    }

    [Fact]
    public void Unsubscribing_removes_the_last_equal_entry_only()
    {
        EventHandler.TransAutoEvent += A;
        EventHandler.TransAutoEvent += B;
        EventHandler.TransAutoEvent += A;
        // From A, B, A the last A goes, leaving A, B; removing the first would leave B, A. Taking
        // off a handler that was never added changes nothing.
        EventHandler.TransAutoEvent -= A;
        EventHandler.TransAutoEvent -= Unrelated;
        EventHandler.CallTransAutoEvent();
        Assert.Equal(["A", "B"], _calls);

        EventHandler.TarnsByIndexEvent += Index;
        EventHandler.CallTarnsByIndexEvent(7);
        Assert.Equal("index 7", _calls[^1]);
    }

    private void Unrelated() => _calls.Add("never");

    [Fact]
    public void A_raise_runs_over_the_list_as_it_was_when_it_began()
    {
        void Changer()
        {
            _calls.Add("changer");
            EventHandler.StartNextLevelEvent -= B;
            EventHandler.StartNextLevelEvent += A;
        }
        // Changer must be subscribed ahead of B, so that B is removed before its turn comes.
        EventHandler.StartNextLevelEvent += Changer;
        EventHandler.StartNextLevelEvent += B;

        EventHandler.CallStartNextLevelEvent();
        // B still runs though it was just removed, and A, just added, waits for the next raise.
        Assert.Equal(["changer", "B"], _calls);

        _calls.Clear();
        EventHandler.StartNextLevelEvent -= Changer;
        EventHandler.CallStartNextLevelEvent();
        // The second raise sees the changed list, without B and with A.
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_raise_and_reaches_the_caller()
    {
        EventHandler.ChangeStartLevelEvent += Index;
        EventHandler.ChangeStartLevelEvent += _ => throw new InvalidOperationException("broken");
        EventHandler.ChangeStartLevelEvent += Index;

        var e = Assert.Throws<InvalidOperationException>(() => EventHandler.CallChangeStartLevelEvent(9));
        Assert.Equal("broken", e.Message);
        // Index is subscribed on both sides of the failing handler; a single entry shows that the
        // first call took effect and the last was never reached.
        Assert.Equal(["index 9"], _calls);
    }
}
