/*
 * Runs a closed arena twice in headless hosts, first with no bullet bodies and then with ten, and
 * passes only if neither run allocates on the calling thread while measured. Run calls Measure for
 * each case; Measure boots a host with an empty scene, lets Build fill it, warms up, then times
 * and counts a fixed number of frames. Build hands back its listeners through the shared list,
 * whose hits are summed for the report. Order matters: objects must exist before the warm-up, and
 * the counters are read only after it.
 */
using System.Diagnostics;
using Plink.Platform;

namespace Plink.Desktop.Bench;

/// <summary>
/// 200 dynamic bodies bouncing among 50 static colliders and 20 triggers, with report listeners
/// on the triggers and some bodies. Measures managed bytes per frame in steady state and the
/// adapter's overhead: the whole physics step against Aether's own step of the same bodies.
/// </summary>
public sealed class PhysicsBench : IBenchScenario
{
    public string Name => "physics";

    public string Description => "200 bouncing bodies, 50 static colliders, 20 triggers: bytes per frame and adapter overhead";

    // A minute of play: Aether's own contact and island pools reach their peak sizes by then.
    private const int Warmup = 3600;
    private const int Measured = 600;

    /// <summary>
    /// Gives the report callbacks real work without allocating: enters and exits add one each, a
    /// collision adds its number of contact points. Hits are never reset, so the printed total
    /// includes the warm-up.
    /// </summary>
    private sealed class Counter : MonoBehaviour
    {
        public int hits;
        protected override void OnTriggerEnter2D(Collider2D other) => hits++;
        protected override void OnTriggerExit2D(Collider2D other) => hits++;
        protected override void OnCollisionEnter2D(Collision2D collision) => hits += collision.contactCount;
    }

    public bool Run(TextWriter output)
    {
        bool ok = Measure(output, bullets: 0);
        // The non-short-circuit &= makes the bullet case run and print even when the first case
        // has failed.
        ok &= Measure(output, bullets: 10);
        return ok;
    }

    private static bool Measure(TextWriter output, int bullets)
    {
        using var host = new HeadlessHost(new DelegateSceneSource().Add("bench", _ => { }));
        host.LoadScene(0);
        host.Frames(2);
        var counters = new List<Counter>();
        Build(counters, bullets);
        host.Frames(Warmup);
        PhysicsProfile.enabled = PhysicsProfile.wanted;
        PhysicsProfile.Reset();

        // Every step timed whole and in parts: the ratio carries three clock reads a step in the
        // physics figure against one in Aether's, a few hundredths of a microsecond against steps of many.
        PhysicsProfile.clock = StepClock.Both;
        // Statistics are cumulative, so this snapshot is subtracted after the loop to leave only
        // the measured frames.
        EngineStatistics start = host.engine.statistics;
        long frameTicks = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(1f / 60f);
            frameTicks += Stopwatch.GetTimestamp() - t0;
        }
        // Read before any report string is built, since formatting allocates on this same thread.
        // Allocations made on other threads are not in this figure.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        PhysicsProfile.enabled = false;
        PhysicsProfile.clock = StepClock.Off;
        EngineStatistics physics = host.engine.statistics.Since(start);
        int hits = 0;
        foreach (Counter c in counters) hits += c.hits;

        string tag = bullets == 0 ? "physics" : $"physics with {bullets} bullets";
        double perFrame = (double)bytes / Measured;
        // Milliseconds per Stopwatch tick: at a frequency of 10,000,000 it is 0.0001, so 6,000,000
        // ticks over 600 frames print as 1 ms/frame.
        double ms = 1000.0 / Stopwatch.Frequency;
        output.WriteLine($"{tag} allocated: {perFrame:0.##} bytes/frame");
        output.WriteLine($"{tag} frame: {frameTicks * ms / Measured:0.###} ms/frame");
        output.WriteLine($"{tag} physics: {physics.physicsStepTicks * ms / Measured:0.###} ms/frame");
        output.WriteLine($"{tag} aether step: {physics.aetherStepTicks * ms / Measured:0.###} ms/frame");
        // The cast avoids integer division, and the floor of 1 avoids dividing by zero when no
        // Aether time was recorded.
        output.WriteLine($"{tag} overhead ratio: {(double)physics.physicsStepTicks / Math.Max(1, physics.aetherStepTicks):0.###} (physics / aether step)");
        output.WriteLine($"{tag} reports heard: {hits}");
        if (PhysicsProfile.wanted) PhysicsProfile.Print(output, tag);
        // Only allocation decides the verdict; times and ratio are informative. A single 24-byte
        // object in 600 frames prints as 0.04 bytes/frame and fails.
        return bytes == 0;
    }

    private static void Build(List<Counter> counters, int bullets)
    {
        // Full bounce and no friction keep contacts from draining the bodies' speed, so collisions
        // go on through warm-up and measurement.
        var bouncy = new PhysicsMaterial2D("bouncy") { bounciness = 1f, friction = 0f };
        // The arena: four walls, then pegs, 50 static colliders in all.
        StaticBox("floor", 0, -17, 62, 1);
        StaticBox("roof", 0, 17, 62, 1);
        StaticBox("left", -31, 0, 1, 34);
        StaticBox("right", 31, 0, 1, 34);
        for (int i = 0; i < 46; i++)
        {
            // Twelve columns a row, odd ones raised by 1.5: peg 13 is column 1, row 1, at x =
            // -22.1, y = -3.5.
            float x = -27 + (i % 12) * 4.9f, y = -12 + (i / 12) * 7f + (i % 2) * 1.5f;
            if (i % 3 == 0)
            {
                var peg = new GameObject($"peg{i}");
                peg.transform.position = new Vector3(x, y, 0);
                CircleCollider2D c = peg.AddComponent<CircleCollider2D>();
                c.radius = 0.6f;
                c.sharedMaterial = bouncy;
            }
            else
            {
                GameObject box = StaticBox($"peg{i}", x, y, 1.6f, 0.4f);
                // Tilts run from -45 to 44 degrees: peg 5 gives 185 % 90 - 45 = -40.
                box.transform.rotation = Quaternion.Euler(0, 0, (i * 37) % 90 - 45);
            }
        }
        for (int i = 0; i < 20; i++)
        {
            var area = new GameObject($"area{i}");
            area.transform.position = new Vector3(-26 + (i % 10) * 5.8f, -8 + (i / 10) * 14f, 0);
            BoxCollider2D c = area.AddComponent<BoxCollider2D>();
            c.size = new Vector2(2.5f, 2.5f);
            c.isTrigger = true;
            counters.Add(area.AddComponent<Counter>());
        }
        // The fixed seed gives both cases the same starting velocities, leaving the bullet flag as
        // their only difference.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var body = new GameObject($"body{i}");
            // Ten rows of twenty, x from -28 to 27.1 and y from -14 to 13.9, which starts every
            // body inside the walls.
            body.transform.position = new Vector3(-28 + (i % 20) * 2.9f, -14 + (i / 20) * 3.1f, 0);
            Rigidbody2D rb = body.AddComponent<Rigidbody2D>();
            Collider2D col;
            if (i % 2 == 0)
            {
                CircleCollider2D c = body.AddComponent<CircleCollider2D>();
                c.radius = 0.4f;
                col = c;
            }
            else
            {
                BoxCollider2D c = body.AddComponent<BoxCollider2D>();
                c.size = new Vector2(0.7f, 0.7f);
                col = c;
            }
            col.sharedMaterial = bouncy;
            rb.velocity = new Vector2((float)random.NextDouble() * 16 - 8, (float)random.NextDouble() * 16 - 8);
            rb.isBullet = i < bullets;
            if (i % 10 == 0) counters.Add(body.AddComponent<Counter>());
        }
    }

    /// <summary>
    /// Without a Rigidbody2D the collider stays static. The position is the box's centre, and the
    /// object is returned so that the caller can rotate it.
    /// </summary>
    private static GameObject StaticBox(string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        BoxCollider2D c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(w, h);
        c.sharedMaterial = new PhysicsMaterial2D { bounciness = 1f, friction = 0f };
        return go;
    }
}
