using System.Collections;
using Plink.Platform;
using Plink.Platform.Tests.Physics;

namespace Plink.Platform.Tests.Core;

/// <summary>The whole written order of one frame, seen by the callbacks themselves.</summary>
public class FrameOrderTests
{
    private sealed class Journal : MonoBehaviour
    {
        public List<string> log = null!;
        public bool perFrame;

        private void Note(string what) => log.Add($"{Time.frameCount} {name}.{what}");

        protected internal override void FixedUpdate() { if (perFrame) Note("FixedUpdate"); }
        protected internal override void Update() { if (perFrame) Note("Update"); }
        protected internal override void LateUpdate() { if (perFrame) Note("LateUpdate"); }
        protected internal override void OnTriggerEnter2D(Collider2D other) => Note("TriggerEnter " + other.name);
        protected internal override void OnMouseDown() => Note("MouseDown");
        protected internal override void OnDestroy() => Note("OnDestroy");

        public IEnumerator Sequence()
        {
            while (true)
            {
                yield return null;
                Note("SequenceResumes");
            }
        }

        private void Later() => Note("DelayedCall");

        public void CallLater(float delay) => Invoke(nameof(Later), delay);
    }

    private static Journal Listen(GameObject go, List<string> log, bool perFrame = false)
    {
        Journal j = go.AddComponent<Journal>();
        j.log = log;
        j.perFrame = perFrame;
        return j;
    }

    [Fact]
    public void One_frame_runs_fixed_steps_and_their_reports_then_pointer_update_sequences_delayed_calls_late_update_and_destruction()
    {
        using HeadlessHost host = Scene2D.Host();
        var cam = new GameObject("camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var log = new List<string>();
        Journal piece = Listen(Scene2D.Box("piece", 0, 0, 2, 2), log, perFrame: true);
        Listen(Scene2D.Box("zone", 10, 0, 2, 2, trigger: true), log);
        GameObject ball = Scene2D.Ball("ball", 10, 10, gravityScale: 0f);
        Listen(new GameObject("victim"), log);
        // The default camera shows 20 pixels a unit with the world origin at the centre of 1280 x 720.
        host.Pointer(new Vector2(640, 360), false);
        host.Frames(3);
        piece.StartCoroutine(piece.Sequence());
        host.Frame();

        // Everything below happens in the next frame: the ball is moved into the zone, the pointer
        // pressed on the piece, a delayed call falls due half a frame in, the victim is destroyed.
        int frame = Time.frameCount + 1;
        ball.transform.position = new Vector3(10, 0, 0);
        host.Pointer(new Vector2(640, 360), true);
        piece.CallLater(1f / 120f);
        EngineObject.Destroy(GameObject.Find("victim"));
        host.Frame();

        Assert.Equal(new[]
        {
            "piece.FixedUpdate", "zone.TriggerEnter ball", "piece.FixedUpdate",
            "piece.MouseDown",
            "piece.Update",
            "piece.SequenceResumes", "piece.DelayedCall",
            "piece.LateUpdate",
            "victim.OnDestroy",
        }, log.Where(l => l.StartsWith($"{frame} ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(' ') + 1)..]));
    }
}
