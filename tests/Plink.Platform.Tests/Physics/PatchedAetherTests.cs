using System.Reflection;
using System.Runtime.Loader;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform.Tests.Physics;

/// <summary>
/// The game runs on a patched Aether whose step allocates nothing. Fast bullets of several shapes
/// cross a field of circles, boxes, hexagons, edges and a chain, so the time-of-impact pass sweeps
/// proxies of every vertex count and solves many impacts, and contacts come and go. The same
/// scenario runs on the package's unpatched dll, loaded beside it, for the trace to compare.
/// </summary>
public class PatchedAetherTests
{
    private const int Steps = 900;

    [Fact]
    public void The_step_allocates_nothing_and_moves_every_body_exactly_as_the_unpatched_library()
    {
        Assert.True(typeof(TOIInput).GetMethod("PlinkSetProxyA", BindingFlags.NonPublic | BindingFlags.Static) != null,
            $"{typeof(World).Assembly.Location} is the package's Aether, not the patched one");

        (ulong trace, long bytes, int impacts) patched = RunTwice();
        (ulong trace, long bytes, int impacts) unpatched = RunUnpatched();

        // The unpatched run shows the scenario reaches the allocations the patch removes.
        Assert.True(unpatched.bytes > 1000, $"the unpatched step allocated only {unpatched.bytes} B");
        Assert.True(patched.impacts > 20, $"only {patched.impacts} steps had a bullet touching something");
        Assert.Equal(0, patched.bytes);
        Assert.Equal(unpatched.impacts, patched.impacts);
        Assert.Equal(unpatched.trace, patched.trace);
    }

    private static (ulong, long, int) RunUnpatched()
    {
        string dll = System.IO.Path.Combine(AppContext.BaseDirectory, "unpatched", "Aether.Physics2D.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing (the test project copies the package's dll there)");
        var context = new UnpatchedContext(dll);
        try
        {
            Assembly tests = context.LoadFromAssemblyPath(typeof(PatchedAetherTests).Assembly.Location);
            Assert.NotSame(typeof(World).Assembly, context.LoadFromAssemblyName(typeof(World).Assembly.GetName()));
            MethodInfo run = tests.GetType(typeof(PatchedAetherTests).FullName!)!.GetMethod(nameof(RunTwice), BindingFlags.NonPublic | BindingFlags.Static)!;
            return ((ulong, long, int))run.Invoke(null, null)!;
        }
        finally
        {
            context.Unload();
        }
    }

    // The second run is measured: first use of the library (static constructors, JIT) is not a step's cost.
    private static (ulong trace, long bytes, int impacts) RunTwice()
    {
        // A global setting, which the engine's worlds switch off when they have no bullet.
        bool continuous = AetherSettings.ContinuousPhysics;
        AetherSettings.ContinuousPhysics = true;
        try
        {
            Run();
            return Run();
        }
        finally
        {
            AetherSettings.ContinuousPhysics = continuous;
        }
    }

    private static (ulong trace, long bytes, int impacts) Run()
    {
        var world = new World(new AVec(0, -10));
        var bodies = new List<Body>();
        Build(world, bodies);

        ulong hash = 14695981039346656037UL;
        long bytes = 0;
        int impacts = 0;
        for (int step = 0; step < Steps; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            // The first step sizes the solver's arrays to the world.
            if (step > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;

            foreach (Body b in bodies)
            {
                hash = Mix(hash, b.Position.X);
                hash = Mix(hash, b.Position.Y);
                hash = Mix(hash, b.Rotation);
                hash = Mix(hash, b.LinearVelocity.X);
                hash = Mix(hash, b.LinearVelocity.Y);
                hash = Mix(hash, b.AngularVelocity);
            }
            foreach (Body b in bodies)
            {
                if (!b.IsBullet) continue;
                for (var e = b.ContactList; e != null; e = e.Next)
                {
                    if (e.Contact.IsTouching)
                    {
                        impacts++;
                        break;
                    }
                }
            }
        }
        return (hash, bytes, impacts);
    }

    private static void Build(World world, List<Body> bodies)
    {
        // A closed box of static walls, so nothing leaves.
        Body walls = world.CreateBody();
        walls.CreateLoopShape(new Vertices { new(-20, -12), new(20, -12), new(20, 12), new(-20, 12) });

        var hexagon = PolygonTools.CreateCircle(0.7f, 6);
        for (int i = 0; i < 24; i++)
        {
            Body peg = world.CreateBody(new AVec(-15 + (i % 6) * 6f, -8 + (i / 6) * 5f + (i % 2) * 1.2f), i * 0.4f);
            Fixture f = (i % 4) switch
            {
                0 => peg.CreateCircle(0.6f, 1),
                1 => peg.CreateRectangle(1.4f, 0.5f, 1, AVec.Zero),
                2 => peg.CreatePolygon(hexagon, 1),
                _ => peg.CreateEdge(new AVec(-0.8f, 0), new AVec(0.8f, 0)),
            };
            f.Restitution = 0.9f;
            f.Friction = 0.1f;
        }

        // Bullets of each shape, and slow bodies they strike.
        var speeds = new[] { new AVec(55, 31), new AVec(-47, 40), new AVec(38, -52), new AVec(-60, -22) };
        for (int i = 0; i < speeds.Length; i++)
        {
            Body bullet = world.CreateBody(new AVec(-2 + i * 1.3f, 9.5f - i * 0.5f), 0, BodyType.Dynamic);
            bullet.IsBullet = true;
            Fixture f = i switch
            {
                0 => bullet.CreateCircle(0.15f, 1),
                1 => bullet.CreateRectangle(0.3f, 0.2f, 1, AVec.Zero),
                2 => bullet.CreatePolygon(PolygonTools.CreateCircle(0.2f, 6), 1),
                _ => bullet.CreateCircle(0.1f, 1),
            };
            f.Restitution = 0.95f;
            bullet.LinearVelocity = speeds[i];
            bodies.Add(bullet);
        }
        for (int i = 0; i < 6; i++)
        {
            Body box = world.CreateBody(new AVec(-12 + i * 5f, 4f), i * 0.3f, BodyType.Dynamic);
            box.CreateRectangle(0.8f, 0.8f, 1, AVec.Zero).Restitution = 0.5f;
            box.LinearVelocity = new AVec(3 - i, 2);
            bodies.Add(box);
        }
    }

    private static ulong Mix(ulong hash, float value)
    {
        hash ^= (uint)BitConverter.SingleToInt32Bits(value);
        return hash * 1099511628211UL;
    }

    /// <summary>Resolves Aether.Physics2D to the package's own dll; everything else as usual.</summary>
    private sealed class UnpatchedContext(string aether) : AssemblyLoadContext("unpatched Aether", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name == "Aether.Physics2D" ? LoadFromAssemblyPath(aether) : null;
    }
}
