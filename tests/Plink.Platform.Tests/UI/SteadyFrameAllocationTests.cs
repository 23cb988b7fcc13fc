/*
 * Asserts that a warmed-up interface runs 600 frames without allocating a single managed byte,
 * first with the pointer at rest and then with it moving every frame. BuildInterface makes the
 * scene, frames whose allocations are not checked run before each measurement, and AllocatedOver
 * returns the bytes a run of frames took.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.UI;

public class SteadyFrameAllocationTests
{
    /// <summary>
    /// The handlers only count, so they add no allocation of their own to the measurement.
    /// </summary>
    private sealed class Hover : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public int changes;
        public void OnPointerEnter(PointerEventData eventData) => changes++;
        public void OnPointerExit(PointerEventData eventData) => changes++;
    }

    /// <summary>A menu of buttons under groups, world-space hint icons and animators, some resting and some looping.</summary>
    private static void BuildInterface()
    {
        WidgetWorld.MainCamera();
        Canvas menu = WidgetWorld.Canvas("Menu");
        menu.gameObject.AddComponent<CanvasGroup>();
        for (int i = 0; i < 30; i++)
        {
            Image img = WidgetWorld.Image("Button" + i, menu, -800 + i * 50, 0, 40, 40);
            img.gameObject.AddComponent<Button>().onClick.AddListener(() => { });
            img.gameObject.AddComponent<Hover>();
            var label = new GameObject("Label");
            label.transform.SetParent(img.transform, false);
            label.AddComponent<Text>().text = "go";
        }
        Canvas world = WidgetWorld.Canvas("Hints", 0, RenderMode.WorldSpace);
        world.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        for (int i = 0; i < 20; i++)
        {
            Image icon = WidgetWorld.Image("Hint" + i, world, -2000 + i * 200, 500, 100, 100);
            Animator a = icon.gameObject.AddComponent<Animator>();
            // Even icons loop; odd ones play once, to the last key at 1 second, and then rest.
            a.states =
            [
                new AnimationClipData { name = "Blink", loop = i % 2 == 0, tracks = [new AnimationTrack { property = AnimatedProperty.Alpha, keys = [new(0f, 0f), new(0.5f, 1f), new(1f, 0f)] }] },
            ];
            a.Play("Blink");
        }
    }

    /// <summary>
    /// Counts the calling thread only, and includes whatever perFrame allocates; perFrame runs
    /// before its frame.
    /// </summary>
    private static long AllocatedOver(HeadlessHost host, int frames, Action<int>? perFrame = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke(i);
            host.Frame(1f / 60f);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Steady_frames_with_widgets_animators_and_a_hovering_pointer_allocate_nothing()
    {
        using var host = WidgetWorld.Start();
        BuildInterface();
        // With canvas x 0 at the middle of a 1920 wide screen, 160 and 210 are the centres of
        // buttons 0 and 1 (960 - 800 = 160); the third point is off the buttons.
        var points = new Vector2[] { new(160, 540), new(210, 540), new(1500, 900) };
        host.MovePointer(points[0]);
        host.Frames(120);

        Assert.Equal(0, AllocatedOver(host, 600));

        // The pointer moving over the buttons every frame (enters and exits) allocates nothing either.
        Action<int> move = i => host.MovePointer(points[i % points.Length]);
        // Lets first-time allocations of the moving case happen unchecked. The delegate is made
        // once, before measuring, so it is not counted.
        AllocatedOver(host, 60, move);
        Assert.Equal(0, AllocatedOver(host, 600, move));
    }
}
