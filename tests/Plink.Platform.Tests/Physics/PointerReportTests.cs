/*
 * Drives a pointer over colliders frame by frame and checks which listener hears which mouse
 * message, and in what order. Each test builds a host with a camera, lets its listeners write to
 * one shared list, then alternates Pointer, which sets position and button, with Frame, which
 * delivers the messages. The cases cover a press released elsewhere, silent objects lying on top,
 * depth order, and a pressed object that is destroyed.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Physics;

public class PointerReportTests
{
    private sealed class Clicks : MonoBehaviour
    {
        public List<string> log = new();
        protected internal override void OnMouseDown() => log.Add($"{name} down");
        protected internal override void OnMouseUp() => log.Add($"{name} up");
        protected internal override void OnMouseEnter() => log.Add($"{name} enter");
        protected internal override void OnMouseExit() => log.Add($"{name} exit");
        protected internal override void OnMouseDrag() => log.Add($"{name} drag");
    }

    // The default camera shows 64 x 36 units on 1280 x 720 pixels: 20 pixels a unit, world origin at the centre.
    private static Vector2 Screen(float x, float y) => new(640 + x * 20, 360 - y * 20);

    /// <summary>
    /// Screen positions become world points through this camera, so it must exist before the first
    /// pointer frame. It stands at z -10, which makes a smaller z nearer to it.
    /// </summary>
    private static HeadlessHost HostWithCamera()
    {
        HeadlessHost host = Scene2D.Host();
        var cam = new GameObject("camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        return host;
    }

    /// <summary>
    /// The component starts with a list of its own; swapping in the shared one keeps messages from
    /// several objects in a single order.
    /// </summary>
    private static Clicks Listen(GameObject go, List<string> log)
    {
        Clicks c = go.AddComponent<Clicks>();
        c.log = log;
        return c;
    }

    [Fact]
    public void Release_reaches_the_pressed_collider_after_the_pointer_left_it()
    {
        using HeadlessHost host = HostWithCamera();
        var log = new List<string>();
        Listen(Scene2D.Box("piece", 0, 0, 2, 2), log);
        Listen(Scene2D.Box("neighbour", 6, 0, 2, 2), log);

        // One message step a frame: hover enters, the press sends down without a drag, and the
        // held move to 0.5 drags. The move to 6 sends exit, enter and then a drag to the piece
        // still held, and the release there goes to that piece, not to the neighbour under the
        // pointer.
        host.Pointer(Screen(0, 0), false); host.Frame();
        host.Pointer(Screen(0, 0), true); host.Frame();
        host.Pointer(Screen(0.5f, 0), true); host.Frame();
        host.Pointer(Screen(6, 0), true); host.Frame();
        host.Pointer(Screen(6, 0), false); host.Frame();

        Assert.Equal(new[]
        {
            "piece enter", "piece down", "piece drag", "piece exit", "neighbour enter", "piece drag", "piece up",
        }, log);
    }

    [Fact]
    public void A_trigger_or_a_body_lying_over_a_piece_does_not_swallow_its_press()
    {
        using HeadlessHost host = HostWithCamera();
        var log = new List<string>();
        Listen(Scene2D.Box("piece", 0, 0, 2, 2), log);
        GameObject area = Scene2D.Box("area", 0, 0, 6, 6, trigger: true);
        area.transform.position = new Vector3(0, 0, -1); // nearer the camera, but not listening
        Scene2D.Ball("droplet", 0, 0, gravityScale: 0);

        // The point lies inside all three shapes, 0.28 from the droplet's centre with its radius
        // of 0.5. Enter and down both arrive in this one frame.
        host.Pointer(Screen(0.2f, 0.2f), true); host.Frame();
        host.Pointer(Screen(0.2f, 0.2f), false); host.Frame();

        Assert.Equal(new[] { "piece enter", "piece down", "piece up" }, log);
    }

    [Theory]
    [InlineData(-1f, 0f, "front")]   // nearer the camera wins
    [InlineData(1f, 0f, "back")]     // farther loses, whatever the hierarchy
    [InlineData(0f, 0f, "front")]    // same depth: the child, drawn after its parent, wins
    public void The_topmost_listening_collider_gets_the_press(float childZ, float parentZ, string expected)
    {
        using HeadlessHost host = HostWithCamera();
        var log = new List<string>();
        GameObject back = Scene2D.Box("back", 0, 0, 4, 4);
        back.transform.position = new Vector3(0, 0, parentZ);
        GameObject front = Scene2D.Box("front", 0, 0, 2, 2);
        front.transform.SetParent(back.transform, false);
        // The local depth is the difference, so the child's world z comes out as childZ even under
        // a moved parent.
        front.transform.localPosition = new Vector3(0, 0, childZ - parentZ);
        Listen(back, log);
        Listen(front, log);

        host.Pointer(Screen(0, 0), true); host.Frame();

        Assert.Equal($"{expected} down", log.Single(l => l.EndsWith("down")));
        // The point query must pick the same collider as the pointer does, so the two orderings
        // have to change together.
        Assert.Same(expected == "front" ? front.GetComponent<BoxCollider2D>() : back.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(Vector2.zero));
    }

    [Fact]
    public void A_press_on_nothing_sends_nothing_and_a_destroyed_pressed_piece_is_forgotten()
    {
        using HeadlessHost host = HostWithCamera();
        var log = new List<string>();
        GameObject piece = Scene2D.Box("piece", 0, 0, 2, 2);
        Listen(piece, log);

        host.Pointer(Screen(10, 10), true); host.Frame();
        host.Pointer(Screen(0, 0), false); host.Frame();
        host.Pointer(Screen(0, 0), true); host.Frame();
        // The destroyed piece still hears one drag in the next frame; after that the release finds
        // nobody to report to.
        EngineObject.Destroy(piece);
        host.Frame();
        host.Pointer(Screen(0, 0), false); host.Frame();

        Assert.Equal(new[] { "piece enter", "piece down", "piece drag" }, log);
    }
}
