namespace Plink.Platform;

/// <summary>
/// What the host draws this frame, in drawing order. The world comes first: sprites, trails and
/// particles merged by sorting order (ties: sprites, then trails, then particles). Canvases are
/// drawn after the world by their own sort order.
/// </summary>
public static class DrawList
{
    private static readonly SpriteOrder ByOrder = new();

    /// <summary>Adds the visible sprite renderers (with a sprite) in drawing order.</summary>
    public static void GetSprites(List<SpriteRenderer> into)
    {
        into.Clear();
        RenderSystem? rs = RenderSystem.Of(Engine.Current);
        if (rs == null) return;
        foreach (SpriteRenderer r in rs.sprites)
            if (r.IsAlive && r.sprite != null && r.color.a > 0f) into.Add(r);
        into.Sort(ByOrder);
    }

    public static void GetTrails(List<TrailRenderer> into)
    {
        into.Clear();
        RenderSystem? rs = RenderSystem.Of(Engine.Current);
        if (rs == null) return;
        foreach (TrailRenderer t in rs.trails)
            if (t.IsAlive && t.positionCount > 0) into.Add(t);
    }

    public static void GetParticles(List<ParticleSystem> into)
    {
        into.Clear();
        RenderSystem? rs = RenderSystem.Of(Engine.Current);
        if (rs == null) return;
        foreach (ParticleSystem p in rs.particles)
            if (p.IsAlive && p.particleCount > 0) into.Add(p);
    }

    private sealed class SpriteOrder : IComparer<SpriteRenderer>
    {
        public int Compare(SpriteRenderer? a, SpriteRenderer? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            int c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c != 0) return c;
            // Further away (larger z, the camera looks down +z) draws first.
            c = b.transform.position.z.CompareTo(a.transform.position.z);
            return c != 0 ? c : a.sequence.CompareTo(b.sequence);
        }
    }
}
