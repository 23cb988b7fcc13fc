using Plink.Platform;

namespace Plink.Platform.Tests.Physics;

/// <summary>
/// The trigger pass tests only the triggers whose bodies or candidates moved or changed, and only
/// the candidate pairs Aether's broadphase found; the bullet sweep takes its triggers from those
/// candidates; a sync checks only the links whose transforms changed. Each case here runs one busy
/// scene twice, once that way and once querying every trigger and checking every link each step,
/// and wants the same reports, in the same steps and order, and the same poses. The plain way also
/// re-checks every joint each step, writes back every body and turns every rotation it reads into
/// an angle.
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
        SweeperLosesBodyThenGetsOne,
        // Applied once the sweeper has stopped and the rain sleeps, some of it in the bed.
        QuietBedMovedByCode,
        QuietBallMovedByCode,
        QuietBallWoken,
        QuietBallTurnsStaticAndBack,
        QuietBallOffAndOn,
        QuietBedOffAndOn,
        QuietBallColliderOffAndOn,
        QuietTwoBallsPlacedAtOnce,
        // A fast small body crossing thin triggers, two of them in the same place.
        BulletThroughThinTriggers,
        // With a paddle rebuilt each frame and a bob on a joint in the scene (these last ones only).
        PaddlesStandMoved,
        JointsHookOffAndOn,
        JointAnchorMoved,
        JointsBodyReplaced,
        BallsPutToSleep,
    }

    // Frame of the change; the quiet ones come after the sweeper stops and the balls sleep.
    private const int ChangeFrame = 50, StopFrame = 90, QuietFrame = 160, Frames = 230;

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
    [InlineData(Change.SweeperLosesBodyThenGetsOne)]
    [InlineData(Change.QuietBedMovedByCode)]
    [InlineData(Change.QuietBallMovedByCode)]
    [InlineData(Change.QuietBallWoken)]
    [InlineData(Change.QuietBallTurnsStaticAndBack)]
    [InlineData(Change.QuietBallOffAndOn)]
    [InlineData(Change.QuietBedOffAndOn)]
    [InlineData(Change.QuietBallColliderOffAndOn)]
    [InlineData(Change.QuietTwoBallsPlacedAtOnce)]
    [InlineData(Change.BulletThroughThinTriggers)]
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
        // Where some of the rain comes to rest: its top just above the floor's, so a small move (inside
        // its broadphase box) parts it from the balls.
        GameObject bed = Scene2D.Box("bed", 2.5f, -5.7f, 3, 0.5f, trigger: true);
        foreach (GameObject go in new[] { wide, low, tip, sweeper, bed }) Scene2D.Listen(go, log);
        foreach (GameObject b in balls) Scene2D.Listen(b, log);
        // The ball at x 2.5 rests in the bed.
        GameObject sleeper = balls[8];
        if (change == Change.BulletThroughThinTriggers) Bullets(log);
        // A paddle that rebuilds its pose from a starting one every frame, turning towards a target
        // it reaches and then holds, on a stand that code can move; a bob hung from a kinematic hook.
        GameObject? stand = null, hook = null, bob = null;
        Paddle? turn = null;
        DistanceJoint2D? joint = null;
        if (change >= Change.PaddlesStandMoved)
        {
            stand = new GameObject("stand");
            GameObject paddle = Scene2D.Box("paddle", 4, -4, 3, 0.3f);
            paddle.transform.SetParent(stand.transform, true);
            turn = paddle.AddComponent<Paddle>();
            hook = Scene2D.Box("hook", -4, 2, 0.3f, 0.3f, body: RigidbodyType2D.Kinematic);
            bob = Scene2D.Ball("bob", -1.5f, 1, 0.3f);
            joint = bob.AddComponent<DistanceJoint2D>();
            joint.connectedBody = hook.GetComponent<Rigidbody2D>();
            Scene2D.Listen(paddle, log);
            Scene2D.Listen(bob, log);
        }

        for (frame = 0; frame < Frames; frame++)
        {
            if (frame == ChangeFrame && !change.ToString().StartsWith("Quiet", StringComparison.Ordinal)) Apply(change, wide, low, rig, sweeper, balls, rain);
            if (turn != null)
            {
                if (frame == ChangeFrame) ApplyToNew(change, stand!, hook!, bob!, joint!, balls);
                if (frame == ChangeFrame + 20 && change == Change.JointsHookOffAndOn) hook!.SetActive(true);
                if (frame == ChangeFrame + 20 && change == Change.JointsBodyReplaced) bob!.AddComponent<Rigidbody2D>();
                turn.target = frame < 30 ? 0f : frame < 90 ? 40f : -25f;
            }
            if (frame == ChangeFrame + 10 && change == Change.SweeperLosesBodyThenGetsOne)
            {
                sweeperBody = sweeper.AddComponent<Rigidbody2D>();
                sweeperBody.bodyType = RigidbodyType2D.Kinematic;
                sweeperBody.angularVelocity = 90;
            }
            if (frame == StopFrame) sweeperBody.angularVelocity = 0;
            if (frame >= QuietFrame && change.ToString().StartsWith("Quiet", StringComparison.Ordinal)) Quiet(change, frame - QuietFrame, bed, sleeper, [balls[2], balls[9]], log);
            // Code moves the sweeper, and so whatever now hangs below it.
            if (frame == 80 && change == Change.NestBodyThenMoveSweeperByCode) sweeper.transform.position += new Vector3(0, 0.5f, 0);
            host.Frame(1f / 60f);
            if (frame % 5 == 0)
                foreach (GameObject b in balls)
                {
                    // Where the body is, which is what the reports follow, and its transform, which the step writes back.
                    Vector2 p = b.GetComponent<Rigidbody2D>() is { } rb ? rb.position : (Vector2)b.transform.position;
                    Vector3 tp = b.transform.position;
                    Note($"{b.name} at {p.x:R} {p.y:R}, its transform at {tp.x:R} {tp.y:R}");
                }
            Note($"sweeper at {sweeper.transform.eulerAngles.z:R}");
            if (bob != null)
            {
                Vector3 bp = bob.transform.position;
                Note($"bob at {bp.x:R} {bp.y:R} {bob.transform.eulerAngles.z:R}");
            }
        }
        // Reports carry no frame number: the sweeper's line closing each frame places them.
        return log;
    }

    /// <summary>
    /// A bullet across thin triggers that no step ends inside: one alone, then two in the same place,
    /// crossed at the same time (the first in the query's order is the one reported), then one only
    /// its edge passes through.
    /// </summary>
    private static void Bullets(List<string> log)
    {
        foreach ((string name, float x) in new[] { ("thin", -11f), ("twinA", -8.5f), ("twinB", -8.5f) })
            Scene2D.Listen(Scene2D.Box(name, x, 8, 0.05f, 2, trigger: true), log);
        // Beside the path: only the bullet's edge passes through its end.
        Scene2D.Listen(Scene2D.Box("graze", -6.1f, 8.6f, 0.05f, 0.9f, trigger: true), log);
        GameObject bullet = Scene2D.Ball("bullet", -14.375f, 8.1f, 0.1f, gravityScale: 0, bullet: true);
        bullet.GetComponent<Rigidbody2D>()!.velocity = new Vector2(90, 0);
        Scene2D.Listen(bullet, log);
    }

    private static void Quiet(Change change, int at, GameObject bed, GameObject sleeper, GameObject[] others, List<string> log)
    {
        Rigidbody2D rb = sleeper.GetComponent<Rigidbody2D>()!;
        if (at == 0)
        {
            // Nothing moves: the ball lies in the bed, asleep, and the sweeper has stopped.
            Assert.True(rb.IsSleeping() && log.Count(l => l.EndsWith("bed trigger+ ball8")) == log.Count(l => l.EndsWith("bed trigger- ball8")) + 1, string.Join("\n", log));
        }
        switch (change)
        {
            case Change.QuietBedMovedByCode when at == 0:
                bed.transform.position -= new Vector3(0, 0.08f, 0);
                break;
            case Change.QuietBedMovedByCode when at == 20:
                bed.transform.position += new Vector3(0, 0.08f, 0);
                break;
            case Change.QuietBallMovedByCode when at == 0:
                rb.position = new Vector2(2.5f, 3);
                break;
            case Change.QuietBallWoken when at == 0:
                rb.velocity = new Vector2(0, 5);
                break;
            case Change.QuietBallTurnsStaticAndBack when at == 0:
                rb.bodyType = RigidbodyType2D.Static;
                break;
            case Change.QuietBallTurnsStaticAndBack when at == 15:
                rb.bodyType = RigidbodyType2D.Dynamic;
                break;
            case Change.QuietBallOffAndOn when at == 0:
                // Off and on within one frame, then off for a while.
                rb.simulated = false;
                rb.simulated = true;
                break;
            case Change.QuietBallOffAndOn when at == 10:
                rb.simulated = false;
                break;
            case Change.QuietBallOffAndOn when at == 25:
                rb.simulated = true;
                break;
            case Change.QuietBallColliderOffAndOn when at == 0:
                sleeper.GetComponent<CircleCollider2D>()!.enabled = false;
                break;
            case Change.QuietBallColliderOffAndOn when at == 15:
                sleeper.GetComponent<CircleCollider2D>()!.enabled = true;
                break;
            case Change.QuietTwoBallsPlacedAtOnce when at == 0:
                // Into the last trigger listed, then into an earlier one: both begin in one step, in list order.
                others[0].GetComponent<Rigidbody2D>()!.position = new Vector2(1.5f, -5.2f);
                others[1].GetComponent<Rigidbody2D>()!.position = new Vector2(-2, -3);
                break;
            case Change.QuietBedOffAndOn when at == 0:
                BoxCollider2D c = bed.GetComponent<BoxCollider2D>()!;
                c.enabled = false;
                c.enabled = true;
                break;
        }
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
            case Change.SweeperLosesBodyThenGetsOne:
                // Its colliders, the trigger child too, fall back to bodies of their own, then move with a new one (frame 60).
                EngineObject.Destroy(sweeper.GetComponent<Rigidbody2D>()!);
                break;
        }
    }
}
