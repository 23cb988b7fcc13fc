using Plink.Platform;

namespace Plink.Platform.Tests.Physics;

/// <summary>
/// The trigger pass tests only the candidate pairs Aether's broadphase found, and a sync checks
/// only the links whose transforms changed. Each case here runs one busy scene twice, once that
/// way and once querying every trigger and checking every link each step, and wants the same
/// reports, in the same steps and order, and the same poses. The plain way also re-checks every
/// joint each step, writes back every body and turns every rotation it reads into an angle.
/// </summary>
public class PassEquivalenceTests
{
    public enum Change
    {
        None,
        ResizeTrigger,
        ToggleTrigger,
        DestroyTriggerMidOverlap,
        MoveTriggerByCode,
        TriggerBecomesSolid,
        ReparentBallUnderSweeper,
        NestBodyUnderTurningSweeper,
        NestBodyThenMoveSweeperByCode,
        MoveSweepersParent,
        SweeperTurnsDynamic,
        DeactivateRain,
        PaddlesStandMoved,
        JointsHookOffAndOn,
        JointAnchorMoved,
        JointsBodyReplaced,
        BallsPutToSleep,
    }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.ResizeTrigger)]
    [InlineData(Change.ToggleTrigger)]
    [InlineData(Change.DestroyTriggerMidOverlap)]
    [InlineData(Change.MoveTriggerByCode)]
    [InlineData(Change.TriggerBecomesSolid)]
    [InlineData(Change.ReparentBallUnderSweeper)]
    [InlineData(Change.NestBodyUnderTurningSweeper)]
    [InlineData(Change.NestBodyThenMoveSweeperByCode)]
    [InlineData(Change.MoveSweepersParent)]
    [InlineData(Change.SweeperTurnsDynamic)]
    [InlineData(Change.DeactivateRain)]
    [InlineData(Change.PaddlesStandMoved)]
    [InlineData(Change.JointsHookOffAndOn)]
    [InlineData(Change.JointAnchorMoved)]
    [InlineData(Change.JointsBodyReplaced)]
    [InlineData(Change.BallsPutToSleep)]
    public void Candidate_pairs_and_touched_links_give_what_plain_passes_give(Change change)
    {
        List<string> plain = Run(change, plainPasses: true);
        List<string> fast = Run(change, plainPasses: false);

        // The scene is busy enough to mean something: many trigger reports, some in one step together.
        Assert.True(plain.Count(l => l.Contains("trigger+")) > 10, string.Join("\n", plain));
        for (int i = 0; i < Math.Min(plain.Count, fast.Count); i++)
            Assert.True(plain[i] == fast[i], $"line {i}: plain \"{plain[i]}\", fast \"{fast[i]}\"");
        Assert.Equal(plain.Count, fast.Count);
    }

    private static List<string> Run(Change change, bool plainPasses)
    {
        using HeadlessHost host = Scene2D.Host();
        PhysicsWorld.Get().plainPasses = plainPasses;
        var log = new List<string>();
        int frame = 0;
        void Note(string s) => log.Add($"{frame}: {s}");

        Scene2D.Box("floor", 0, -6, 30, 1);
        GameObject wide = Scene2D.Box("wide", 0, 0, 12, 1, trigger: true);
        GameObject low = Scene2D.Box("low", -2, -3, 3, 0.5f, trigger: true);
        // A kinematic sweeper under a parent, with a trigger child of its own, turning through the rain.
        var rig = new GameObject("rig");
        GameObject sweeper = Scene2D.Box("sweeper", 0, -2, 4, 0.3f, body: RigidbodyType2D.Kinematic);
        sweeper.transform.SetParent(rig.transform, true);
        GameObject tip = Scene2D.Box("tip", 2, -2, 0.6f, 0.6f, trigger: true);
        tip.transform.SetParent(sweeper.transform, true);
        Rigidbody2D sweeperBody = sweeper.GetComponent<Rigidbody2D>()!;
        sweeperBody.angularVelocity = 90;
        var rain = new GameObject("rain");
        var balls = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            // Rows at one height: several balls reach the wide trigger in the same step.
            GameObject ball = Scene2D.Ball($"ball{i}", -5.5f + i, 3 + (i % 3) * 0.7f, 0.3f);
            ball.transform.SetParent(rain.transform, true);
            balls.Add(ball);
        }
        // A paddle that rebuilds its pose from a starting one every frame, turning towards a target
        // it reaches and then holds; on a stand that code can move.
        var stand = new GameObject("stand");
        GameObject paddle = Scene2D.Box("paddle", 4, -4, 3, 0.3f);
        paddle.transform.SetParent(stand.transform, true);
        Paddle turn = paddle.AddComponent<Paddle>();
        // A bob hung from a kinematic hook, swinging into the rain.
        GameObject hook = Scene2D.Box("hook", -4, 2, 0.3f, 0.3f, body: RigidbodyType2D.Kinematic);
        GameObject bob = Scene2D.Ball("bob", -1.5f, 1, 0.3f);
        DistanceJoint2D joint = bob.AddComponent<DistanceJoint2D>();
        joint.connectedBody = hook.GetComponent<Rigidbody2D>();
        foreach (GameObject go in new[] { wide, low, tip, sweeper, paddle, bob }) Scene2D.Listen(go, log);
        foreach (GameObject b in balls) Scene2D.Listen(b, log);

        for (frame = 0; frame < 150; frame++)
        {
            if (frame == 50) Apply(change, wide, low, rig, sweeper, balls, rain);
            if (frame == 50) ApplyToNew(change, stand, hook, bob, joint, balls);
            // Code moves the sweeper, and so whatever now hangs below it.
            if (frame == 80 && change == Change.NestBodyThenMoveSweeperByCode) sweeper.transform.position += new Vector3(0, 0.5f, 0);
            if (frame == 70 && change == Change.JointsHookOffAndOn) hook.SetActive(true);
            if (frame == 70 && change == Change.JointsBodyReplaced) bob.AddComponent<Rigidbody2D>();
            turn.target = frame < 30 ? 0f : frame < 90 ? 40f : -25f;
            host.Frame(1f / 60f);
            if (frame % 5 == 0)
                foreach (GameObject b in balls)
                {
                    // Where the body is, which is what the reports follow.
                    Vector2 p = b.GetComponent<Rigidbody2D>() is { } rb ? rb.position : (Vector2)b.transform.position;
                    Vector3 tp = b.transform.position;
                    Note($"{b.name} at {p.x:R} {p.y:R}, its transform at {tp.x:R} {tp.y:R}");
                }
            Note($"sweeper at {sweeper.transform.eulerAngles.z:R}");
            // The transforms too: the step writes them back from the bodies.
            Vector3 bp = bob.transform.position;
            Note($"bob at {bp.x:R} {bp.y:R} {bob.transform.eulerAngles.z:R}");
        }
        // Reports carry no frame number: the sweeper's line closing each frame places them.
        return log;
    }

    private static void ApplyToNew(Change change, GameObject stand, GameObject hook, GameObject bob, DistanceJoint2D joint, List<GameObject> balls)
    {
        switch (change)
        {
            case Change.PaddlesStandMoved:
                // The paddle writes the same values as before; its stand carries it.
                stand.transform.position = new Vector3(0.5f, 0.25f, 0);
                break;
            case Change.JointsHookOffAndOn:
                hook.SetActive(false); // back at frame 70
                break;
            case Change.JointAnchorMoved:
                joint.anchor = new Vector2(0.2f, 0);
                break;
            case Change.JointsBodyReplaced:
                EngineObject.Destroy(bob.GetComponent<Rigidbody2D>()!); // a new one at frame 70
                break;
            case Change.BallsPutToSleep:
                // Mid-air and on the floor alike; the ones hit wake.
                for (int i = 0; i < balls.Count; i += 2) balls[i].GetComponent<Rigidbody2D>()!.Sleep();
                break;
        }
    }

    /// <summary>Each frame: back to the starting pose, then turned about its left end by an angle that steps towards the target.</summary>
    private sealed class Paddle : MonoBehaviour
    {
        public float target, angle;
        private Vector3 _start;
        private Quaternion _startRotation;

        protected internal override void Start()
        {
            _start = transform.position;
            _startRotation = transform.rotation;
        }

        protected internal override void Update()
        {
            angle = Mathf.MoveTowards(angle, target, 3f);
            transform.rotation = _startRotation;
            transform.position = _start;
            transform.RotateAround(_start - new Vector3(1.5f, 0, 0), Vector3.forward, angle);
        }
    }

    private static void Apply(Change change, GameObject wide, GameObject low, GameObject rig, GameObject sweeper, List<GameObject> balls, GameObject rain)
    {
        switch (change)
        {
            case Change.ResizeTrigger:
                wide.GetComponent<BoxCollider2D>()!.size = new Vector2(14, 3);
                break;
            case Change.ToggleTrigger:
                wide.GetComponent<BoxCollider2D>()!.enabled = false;
                low.GetComponent<BoxCollider2D>()!.enabled = false;
                low.GetComponent<BoxCollider2D>()!.enabled = true;
                break;
            case Change.DestroyTriggerMidOverlap:
                EngineObject.Destroy(wide);
                break;
            case Change.MoveTriggerByCode:
                low.transform.position = new Vector3(3, -4, 0);
                wide.transform.position = new Vector3(1, -1, 0);
                break;
            case Change.TriggerBecomesSolid:
                low.GetComponent<BoxCollider2D>()!.isTrigger = false;
                break;
            case Change.ReparentBallUnderSweeper:
                // Its collider now moves with the sweeper's body.
                Rigidbody2D rb = balls[5].GetComponent<Rigidbody2D>()!;
                EngineObject.Destroy(rb);
                balls[5].transform.SetParent(sweeper.transform, true);
                break;
            case Change.NestBodyUnderTurningSweeper:
            case Change.NestBodyThenMoveSweeperByCode:
                // A body of its own under another, carried along when that one turns or code moves it (at frame 80).
                balls[4].transform.SetParent(sweeper.transform, true);
                Rigidbody2D nested = balls[4].GetComponent<Rigidbody2D>()!;
                nested.bodyType = RigidbodyType2D.Kinematic;
                nested.velocity = Vector2.zero;
                if (change == Change.NestBodyThenMoveSweeperByCode) sweeper.GetComponent<Rigidbody2D>()!.angularVelocity = 0;
                break;
            case Change.MoveSweepersParent:
                rig.transform.position = new Vector3(1.5f, 0.5f, 0);
                rig.transform.rotation = Quaternion.Euler(0, 0, 20);
                break;
            case Change.SweeperTurnsDynamic:
                sweeper.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Dynamic;
                break;
            case Change.DeactivateRain:
                rain.SetActive(false);
                break;
        }
    }
}
