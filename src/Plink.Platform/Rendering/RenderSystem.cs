namespace Plink.Platform;

/// <summary>
/// Keeps the renderers that are enabled on active objects, so the host walks short lists instead
/// of the scene tree; simulates particles after Update and samples trails at the end of the frame,
/// when every transform has its final pose.
/// </summary>
internal sealed class RenderSystem : EngineSystem
{
    internal readonly List<SpriteRenderer> sprites = new(256);
    internal readonly List<TrailRenderer> trails = new(16);
    internal readonly List<ParticleSystem> particles = new(16);

    // Ties in sorting order fall back to the order renderers were first enabled, so the picture is
    // the same every frame (List.Sort is not stable).
    private long _sequence;

    internal long NextSequence() => ++_sequence;

    internal static RenderSystem? Of(Engine? e) => e?.FindSystem<RenderSystem>();

    internal static RenderSystem Require() => Engine.Require().GetSystem<RenderSystem>();

    internal override void AfterUpdate(float dt)
    {
        for (int i = 0; i < particles.Count; i++) particles[i].Simulate(dt);
    }

    internal override void EndFrame()
    {
        double now = engine.timeD;
        for (int i = 0; i < trails.Count; i++) trails[i].Sample(now);
    }
}
