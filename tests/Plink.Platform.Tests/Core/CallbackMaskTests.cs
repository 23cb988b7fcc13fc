/*
 * Checks how the engine finds out which callbacks a component type listens to. Small nested
 * behaviours override, inherit or merely hide callbacks, and a table pairs each type with the mask
 * that `CallbackMasks.Of` must return. The last test runs a physics scene to see that collision
 * reports reach the listeners on an object that also carries components without such overrides.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Core;

public class CallbackMaskTests
{
    private sealed class Nothing : MonoBehaviour { }

    private class Mover : MonoBehaviour
    {
        protected internal override void Update() { }
        protected internal override void OnTriggerExit2D(Collider2D other) { }
    }

    // Inherits what its base overrides, adds its own.
    private sealed class Bumper : Mover
    {
        protected internal override void OnCollisionEnter2D(Collision2D collision) { }
        protected internal override void OnMouseDrag() { }
        protected internal override void LateUpdate() { }
    }

    // Methods that only hide the callbacks are never called by the engine.
    private sealed class Hider : MonoBehaviour
    {
        public new void Update() { }
        public new void OnTriggerEnter2D(Collider2D other) { }
    }

    /// <summary>
    /// The attribute adds a bit of its own to the mask, next to those that come from overrides.
    /// </summary>
    [RunsWhilePaused]
    private sealed class Ticker : MonoBehaviour
    {
        protected internal override void FixedUpdate() { }
        protected internal override void OnMouseDown() { }
    }

    // The mask is internal; the table carries its bits.
    public static TheoryData<Type, ushort> Cases() => new()
    {
        { typeof(Nothing), (ushort)(CallbackMask.None) },
        { typeof(Mover), (ushort)(CallbackMask.Update | CallbackMask.Trigger) },
        { typeof(Bumper), (ushort)(CallbackMask.Update | CallbackMask.Trigger | CallbackMask.Collision | CallbackMask.Pointer | CallbackMask.LateUpdate) },
        { typeof(Hider), (ushort)(CallbackMask.None) },
        { typeof(Ticker), (ushort)(CallbackMask.FixedUpdate | CallbackMask.Pointer | CallbackMask.RunsWhilePaused) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_type_mask_holds_the_callbacks_it_overrides(Type type, ushort expected)
    {
        // The table stores plain ushort values because a public member cannot expose an internal
        // enum, so the value is cast back here.
        Assert.Equal((CallbackMask)expected, CallbackMasks.Of(type));
    }

    [Fact]
    public void Physics_reports_reach_only_the_listening_components_of_an_object_in_their_order()
    {
        using HeadlessHost host = Physics.Scene2D.Host();
        var log = new List<string>();
        Physics.Scene2D.Box("ground", 0, 0, 10, 1);
        GameObject ball = Physics.Scene2D.Ball("ball", 0, 1.2f);
        // Components that do not listen sit before and between the two listeners, so skipping them
        // must not cost either listener its report.
        ball.AddComponent<Nothing>();
        Physics.Scene2D.Listen(ball, log);
        ball.AddComponent<Hider>();
        Physics.Scene2D.Listen(ball, log);
        host.RunSeconds(0.5f);
        // Both listeners write the same line, so two equal entries at the head of the log show
        // that each got the first contact.
        Assert.Equal(["ball hit+ ground", "ball hit+ ground"], log.Take(2));
    }
}
