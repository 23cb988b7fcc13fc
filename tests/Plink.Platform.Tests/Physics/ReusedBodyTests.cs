/*
 * Proves that recycled Aether bodies, fixtures, shapes and proxies cannot be told from new ones.
 * The first tests give an object a used state, reset or reshape it, and compare it with a fresh
 * one through reflection, down to the bits of its floats. The later ones play a scripted scene:
 * Build makes it, Cycle runs 200 frames of switches and resizes, and Run records it as text. Two
 * such records, with and without reuse, must match line for line, and warm cycles must allocate
 * nothing.
 */
using System.Reflection;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Plink.Platform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform.Tests.Physics;

/// <summary>
/// A body switched off and on again, and a collider rebuilt, take the Aether objects they had
/// instead of new ones. Taken again, they must be new objects in all but identity.
/// </summary>
public class ReusedBodyTests
{
    // ---------- a reset object holds every field a new one holds ----------

    [Fact]
    public void A_body_that_lived_and_left_the_world_resets_to_a_new_body_in_every_field()
    {
        using HeadlessHost host = Scene2D.Host();
        Scene2D.Box("floor", 0, -3, 10, 1);
        GameObject ball = Scene2D.Ball("ball", 0, 0, 0.4f);
        Rigidbody2D rb = ball.GetComponent<Rigidbody2D>()!;
        rb.drag = 0.3f;
        host.Frames(90); // lands, touches, may sleep
        Body lived = rb.link!.body;
        // Guards the setup: without a contact the reset would have nothing of that kind to clear,
        // and the comparison would prove less.
        Assert.NotNull(lived.ContactList);
        // Forces waiting for a step that never comes: a reset must drop them too.
        rb.AddForce(new Vector2(3, 1));
        rb.AddTorque(2);
        ball.SetActive(false);
        // Switching the object off moves its link to spareLink, which must still hold the very
        // body that lived in the world.
        Assert.Same(lived, rb.spareLink!.spareBody);

        AetherReuse.ResetBody(lived);
        // The order matters for the messages: the first argument is printed as "new", the second
        // as "reset".
        AssertSameFields(new Body(), lived, "body");
    }

    [Fact]
    public void A_fixture_taken_off_its_body_resets_to_a_new_fixture_in_every_field()
    {
        using HeadlessHost host = Scene2D.Host();
        GameObject box = Scene2D.Box("box", 0, 0, 1, 1, trigger: true);
        host.Frames(2);
        Collider2D c = box.GetComponent<Collider2D>()!;
        // Taken before the collider is disabled, because that moves the fixture from the
        // collider's list to its spares.
        Fixture lived = c.fixtures[0];
        // The group and the handler are set away from their defaults, so a reset that forgot
        // either would fail the comparison.
        lived.CollisionGroup = 3;
        lived.OnCollision = (_, _, _) => true;
        c.enabled = false;
        host.Frames(2);
        Assert.Contains(c.spares!, s => ReferenceEquals(s.fixture, lived));

        AetherReuse.ResetFixture(lived);
        // The new fixture is built from the same shape, so the shape's fields agree and what is
        // left to differ is the fixture's own state.
        AssertSameFields(new Fixture(lived.Shape), lived, "fixture");
    }

    /// <summary>
    /// Each row is a flat list of x, y pairs and a density; eight numbers make four corners. The
    /// rows are chosen for the shapes a reshape could treat differently from the constructor:
    /// winding, a point in line with its neighbours, and zero density.
    /// </summary>
    public static TheoryData<float[], float> Outlines => new()
    {
        { [-0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f], 1f },          // a box
        { [-1.3f, -0.21f, 0.7f, -0.9f, 1.1f, 0.77f, -0.4f, 1.9f], 2.5f },      // a turned, scaled box
        { [0f, 0f, 1f, 0f, 0.3f, 1f], 1f },                                     // a triangle
        { [0f, 0f, 0.3f, 1f, 1f, 0f], 1f },                                     // a clockwise triangle, turned round
        { [0f, 0f, 2f, 0f, 2.5f, 1f, 1f, 2f, -0.5f, 1f], 0.7f },                // a pentagon
        { [0f, 0f, 1f, 0f, 2f, 0f, 2f, 1f, 0f, 1f], 1f },                       // a point on an edge
        { [-0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f], 0f },          // a trigger's box: no density
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void A_polygon_reshaped_in_place_equals_a_new_polygon_made_from_the_same_points(float[] xy, float density)
    {
        var points = new Vertices();
        for (int i = 0; i < xy.Length; i += 2) points.Add(new AVec(xy[i], xy[i + 1]));
        var fresh = new PolygonShape(points, density);

        // A shape of another size and density first, as a resized box has.
        var other = new Vertices(points.Count);
        // Same number of points but another size and place: the corner (0.5, 0.5) becomes (2.05,
        // 0.85). Any value Reshape failed to overwrite would then show.
        for (int i = 0; i < points.Count; i++) other.Add(points[i] * 3.7f + new AVec(0.2f, -1f));
        var reshaped = (PolygonShape)new PolygonShape(other, density + 1f).Clone();
        Assert.True(AetherReuse.Reshape(reshaped, points, density, new int[8]));
        AssertSameFields(fresh, reshaped, "shape");

        // The proxy first describes the other polygon, so leftovers from it would be seen after
        // the refill.
        var proxy = new nkast.Aether.Physics2D.Collision.DistanceProxy(new PolygonShape(other, 1f), 0);
        AetherReuse.Refill(ref proxy, reshaped);
        AssertSameFields(new nkast.Aether.Physics2D.Collision.DistanceProxy(fresh, 0), proxy, "proxy");
    }

    /// <summary>
    /// The last row has an x of -0, which the bitwise comparison tells from 0, so the reshape must
    /// keep the sign as the constructor does.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 1f)]
    [InlineData(0.31f, 0.2f, -1.7f, 2.2f)]
    [InlineData(1.2f, -0f, 3f, 0f)]
    public void A_circle_reshaped_in_place_equals_a_new_circle(float r, float x, float y, float density)
    {
        var fresh = new CircleShape(r, density) { Position = new AVec(x, y) };
        // The radius, density and position differ from the wanted ones beforehand, so a field left
        // alone cannot match by chance.
        var reshaped = (CircleShape)new CircleShape(r * 2.3f, density + 1f) { Position = new AVec(y, 4f) }.Clone();
        AetherReuse.Reshape(reshaped, r, new AVec(x, y), density);
        AssertSameFields(fresh, reshaped, "circle");

        var proxy = new nkast.Aether.Physics2D.Collision.DistanceProxy(new CircleShape(7f, 1f), 0);
        AetherReuse.Refill(ref proxy, reshaped);
        AssertSameFields(new nkast.Aether.Physics2D.Collision.DistanceProxy(fresh, 0), proxy, "proxy");
    }

    // ---------- the same physics, and nothing allocated, over switches and resizes ----------

    [Fact]
    public void Bodies_switched_off_and_on_and_colliders_resized_step_as_with_new_objects()
    {
        (List<string> fresh, _) = Run(reuse: false, cycles: 4);
        (List<string> reused, bool tookSpares) = Run(reuse: true, cycles: 4);

        // Without this the test could pass by comparing two runs that both made new objects.
        Assert.True(tookSpares, "the run with reuse took its spares");
        // Four cycles must bring at least four trigger entries; otherwise the gate was missed and
        // the traces would say little about triggers.
        Assert.True(fresh.Count(l => l.Contains("trigger+")) >= 4, string.Join("\n", fresh));
        // Lines are compared before the counts, so a failure shows the first point where the runs
        // part instead of just two totals.
        for (int i = 0; i < Math.Min(fresh.Count, reused.Count); i++)
            Assert.True(fresh[i] == reused[i], $"line {i}: new objects \"{fresh[i]}\", reused \"{reused[i]}\"");
        Assert.Equal(fresh.Count, reused.Count);
    }

    [Fact]
    public void Switching_a_body_off_and_on_and_resizing_a_collider_allocate_nothing_once_warm()
    {
        using HeadlessHost host = Scene2D.Host();
        // With no log the gate gets no listener, whose text would itself allocate and spoil the
        // count.
        Scene scene = Build(null, _ => { });
        host.Frames(5);
        // Warm: the ball has been switched off and on at each of its three places, and the lists
        // Aether and the trigger pass keep have grown to what the scene needs.
        Action<int> untraced = _ => { };
        // Three cycles, because Cycle starts the ball at one of three places chosen by i % 3;
        // cycles 3 to 8 then repeat places already visited.
        for (int i = 0; i < 3; i++) Cycle(host, scene, i, untraced);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 3; i < 9; i++) Cycle(host, scene, i, untraced);
        // The counter covers this thread alone, so work moved to another thread would escape it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed record Scene(GameObject ball, GameObject other, BoxCollider2D jump, Rigidbody2D ballBody);

    private static (List<string> log, bool tookSpares) Run(bool reuse, int cycles)
    {
        using HeadlessHost host = Scene2D.Host();
        // Set before Build, so that the whole scene lives under one setting.
        PhysicsWorld.Get().reuseSpares = reuse;
        var log = new List<string>();
        int frame = 0;
        // The note reads frame when it is called. Trace updates it after the host's frame, so a
        // report heard during frame 50 is marked 49; both runs shift alike.
        Scene scene = Build(log, s => log.Add($"{frame}: {s}"));
        // Kept from before the first switch-off, to recognise the same body when it returns.
        Body first = scene.ballBody.link!.body;
        bool took = false;
        void Trace(int f)
        {
            frame = f;
            // A body that is switched off has no link and so no state in the world to write down.
            foreach (Rigidbody2D rb in EngineObject.FindObjectsOfType<Rigidbody2D>())
                if (rb.link != null)
                    log.Add($"{f}: {rb.name} {Bits(rb.position.x)} {Bits(rb.position.y)} {Bits(rb.rotation)} {Bits(rb.velocity.x)} {Bits(rb.velocity.y)}");
            // Frame 81 of a cycle is just after the ball's return at frame 80, so its link exists
            // again. One match in any cycle is enough to keep the flag true.
            if (f % 200 == 81) took |= ReferenceEquals(scene.ballBody.link!.body, first);
        }
        host.Frames(5);
        for (int i = 0; i < cycles; i++) Cycle(host, scene, i, Trace);
        return (log, took);
    }

    /// <summary>
    /// The raw bits in hex, so that 1 is written 3f800000 and a difference in the last bit, or
    /// between 0 and -0, shows in the text.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    /// <summary>
    /// Makes the objects in a fixed order, the same for each run, since the traces are compared to
    /// the bit. A null log leaves the gate without a listener.
    /// </summary>
    private static Scene Build(List<string>? log, Action<string> note)
    {
        Scene2D.Box("floor", 0, -4, 20, 1);
        // The jump piece: a kinematic box whose collider shrinks and grows back, as a level stopping and starting does.
        GameObject jumper = Scene2D.Box("jumper", 0, -2.5f, 3, 0.4f, body: RigidbodyType2D.Kinematic);
        GameObject gate = Scene2D.Box("gate", 0, 1, 4, 0.5f, trigger: true);
        if (log != null)
        {
            // Reports are written as text, which allocates: only the trace run listens.
            var listener = gate.AddComponent<Log>();
            // The listener's own lines and the notes with frame numbers go to one list, so their
            // order is compared too.
            listener.lines = log;
            listener.onTriggerEnter = c => note($"gate saw {c.name}");
        }
        GameObject ball = Scene2D.Ball("ball", -0.3f, 3, 0.3f, bullet: true);
        ball.GetComponent<CircleCollider2D>()!.sharedMaterial = new PhysicsMaterial2D { bounciness = 0.8f };
        GameObject other = Scene2D.Box("crate", 0.6f, 4, 0.5f, 0.5f, body: RigidbodyType2D.Dynamic);
        return new Scene(ball, other, jumper.GetComponent<BoxCollider2D>()!, ball.GetComponent<Rigidbody2D>()!);
    }

    /// <summary>One attempt's worth: the ball falls through the gate, hides for a while (a pipe), comes back moving; the jump box shrinks and grows.</summary>
    private static void Cycle(HeadlessHost host, Scene s, int i, Action<int> trace)
    {
        // Frame numbers run on across cycles: cycle 3 covers 600 to 799.
        int f0 = i * 200;
        for (int f = 0; f < 200; f++)
        {
            // Changes are made before the frame runs, so the trace for the same number already
            // shows their effect.
            switch (f)
            {
                case 0:
                    // The start moves through -0.3, -0.25 and -0.2, then repeats.
                    s.ball.transform.position = new Vector3(-0.3f + 0.05f * (i % 3), 3, 0);
                    s.ballBody.velocity = new Vector2(0, -2);
                    s.other.transform.position = new Vector3(0.6f, 4, 0);
                    break;
                case 20:
                    // From 3 by 0.4 to about 2 by 0.31; frame 120 multiplies by the same factors,
                    // so the box does not drift in size over the cycles.
                    s.jump.size = new Vector2(s.jump.size.x / 1.5f, s.jump.size.y / 1.3f);
                    break;
                case 60:
                    s.ball.SetActive(false);
                    break;
                case 80:
                    s.ball.SetActive(true);
                    s.ballBody.velocity = new Vector2(0.5f, -3);
                    break;
                case 120:
                    s.jump.size = new Vector2(s.jump.size.x * 1.5f, s.jump.size.y * 1.3f);
                    break;
                case 150:
                    s.other.SetActive(false);
                    break;
                case 160:
                    s.other.SetActive(true);
                    break;
            }
            host.Frame();
            trace(f0 + f);
        }
    }

    // ---------- field by field ----------

    private static void AssertSameFields(object expected, object actual, string path)
    {
        Type t = expected.GetType();
        Assert.Equal(t, actual.GetType());
        // Reflection does not return a base class's private fields through the derived type, so
        // each level is asked for its own. DeclaredOnly keeps inherited fields from being compared
        // twice.
        for (Type? k = t; k != null && k != typeof(object); k = k.BaseType)
        {
            foreach (FieldInfo fi in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? e = fi.GetValue(expected), a = fi.GetValue(actual);
                string at = $"{path}.{fi.Name}";
                // Nulls are settled first, because the comparisons below call methods on both
                // values.
                if (e == null || a == null)
                {
                    Assert.True(e == null && a == null, $"{at}: new {e ?? "null"}, reset {a ?? "null"}");
                    continue;
                }
                if (fi.FieldType.IsValueType || fi.FieldType.IsEnum)
                {
                    // Structs compare bit for bit (so -0 and 0 differ), as the physics would tell them apart.
                    Assert.True(BitEqual(e, a), $"{at}: new {e}, reset {a}");
                    continue;
                }
                // Arrays and lists would differ by identity, so their lengths and elements are
                // compared instead; elements of a reference type must still be the same object.
                if (e is Array ea)
                {
                    var aa = (Array)a;
                    Assert.True(ea.Length == aa.Length, $"{at}: length {ea.Length} against {aa.Length}");
                    for (int i = 0; i < ea.Length; i++) Assert.True(BitEqual(ea.GetValue(i)!, aa.GetValue(i)!), $"{at}[{i}]");
                    continue;
                }
                if (e is System.Collections.IList el)
                {
                    var al = (System.Collections.IList)a;
                    Assert.True(el.Count == al.Count, $"{at}: {el.Count} items against {al.Count}");
                    for (int i = 0; i < el.Count; i++) Assert.True(BitEqual(el[i]!, al[i]!), $"{at}[{i}]: new {el[i]}, reset {al[i]}");
                    continue;
                }
                if (e is FixtureCollection)
                {
                    AssertSameFields(e, a, at, owner: true);
                    continue;
                }
                // Shapes are compared by content, as two equal shapes need not be one object.
                if (e is Shape)
                {
                    AssertSameFields(e, a, at);
                    continue;
                }
                // An unknown kind of field fails instead of being passed over, so a reset cannot
                // miss it unnoticed. Such a field gets through only while it is null on both
                // sides.
                Assert.Fail($"{at}: a {fi.FieldType.Name} the test does not know how to compare; a new field of Aether's?");
            }
        }
    }

    // A collection's owner is the object itself, so it differs by identity only.
    private static void AssertSameFields(object expected, object actual, string path, bool owner)
    {
        foreach (FieldInfo fi in expected.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            object? e = fi.GetValue(expected), a = fi.GetValue(actual);
            // Going into the owning body would compare identities that must differ, and it is
            // already being compared from outside.
            if (e is Body) continue;
            if (e is System.Collections.IList el) Assert.True(el.Count == ((System.Collections.IList)a!).Count, $"{path}.{fi.Name}");
            else Assert.True(BitEqual(e!, a!), $"{path}.{fi.Name}: new {e}, reset {a}");
        }
    }

    /// <summary>
    /// Equality to the bit: types must match, references must be the same object, and structs are
    /// taken apart field by field. The vectors (-0, 1) and (0, 1) are therefore unequal, and two
    /// NaNs with the same bits are equal.
    /// </summary>
    private static bool BitEqual(object e, object a)
    {
        if (e.GetType() != a.GetType()) return false;
        if (!e.GetType().IsValueType) return ReferenceEquals(e, a);
        // Primitives have to be caught before the last case: an int's only instance field is again
        // an int, so taking it apart would never end.
        return e switch
        {
            float f => BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)a),
            _ when e.GetType().IsPrimitive || e.GetType().IsEnum => e.Equals(a),
            _ => e.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .All(fi => fi.GetValue(e) is { } x ? fi.GetValue(a) is { } y && BitEqual(x, y) : fi.GetValue(a) == null),
        };
    }
}
