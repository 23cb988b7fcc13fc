/*
 * Fills a headless scene with 300 sprites, gathers them once to warm up, then gathers a hundred
 * times into the same lists and compares this thread's allocation counter before and after.
 */
using Plink.Platform;
using PVector2 = Plink.Platform.Vector2;

namespace Plink.Desktop.Tests;

/// <summary>The renderer gathers what to draw every frame; that must not allocate once warm.</summary>
public class DrawGatheringTests
{
    [Fact]
    public void Gathering_sprites_trails_and_particles_in_drawing_order_allocates_nothing()
    {
        using var host = new HeadlessHost(new DelegateSceneSource().Add("s", _ =>
        {
            for (int i = 0; i < 300; i++)
            {
                SpriteRenderer r = new GameObject("s" + i).AddComponent<SpriteRenderer>();
                r.sprite = Sprite.Shape(ShapeKind.Ellipse, new PVector2(1, 1), Color.white);
                // 7919 leaves 2 when divided by 13, so the orders run 0, 2, 4 up to 12, then 1, 3,
                // with many ties.
                r.sortingOrder = (i * 7919) % 13; // out of order, so the sort has work
            }
        }));
        host.LoadScene(0);
        host.Frames(2);
        // Room for 512 means 300 sprites never make the list grow.
        var sprites = new List<SpriteRenderer>(512);
        var trails = new List<TrailRenderer>();
        var particles = new List<ParticleSystem>();
        DrawList.GetSprites(sprites);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            DrawList.GetSprites(sprites);
            DrawList.GetTrails(trails);
            DrawList.GetParticles(particles);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300, sprites.Count);
    }
}
