namespace Plink.Platform;

/// <summary>
/// Figures about the running engine, for the benchmarks. The counters only grow from the engine's
/// start: a bench takes two readings and measures the difference. The physics step is timed only
/// as a bench asks (<see cref="PhysicsProfile.clock"/>).
/// </summary>
/// <param name="physicsStepTicks">Stopwatch ticks spent in the whole physics step (ours and Aether's).</param>
/// <param name="aetherStepTicks">Stopwatch ticks spent inside Aether's own step.</param>
/// <param name="aetherStepBytes">Managed bytes allocated inside Aether's step (Aether's own, with our contact callbacks').</param>
/// <param name="runningSequences">Timed sequences running now.</param>
/// <param name="fixedStepsLastFrame">Fixed steps the last frame ran.</param>
/// <param name="placeTicks">Ticks of the physics step spent in Aether placing bodies moved by code (outside Aether's step, but Aether's work).</param>
/// <param name="handlerTicks">Ticks of the physics step spent in the game's report handlers (game logic).</param>
/// <param name="wholeSteps">Steps whose whole time is in <paramref name="physicsStepTicks"/>.</param>
/// <param name="partSteps">Steps whose Aether step, placing and handlers are in the figures above (see <see cref="PhysicsProfile.clock"/>).</param>
public readonly record struct EngineStatistics(long physicsStepTicks, long aetherStepTicks, long aetherStepBytes, int runningSequences, int fixedStepsLastFrame, long placeTicks = 0, long handlerTicks = 0, long wholeSteps = 0, long partSteps = 0)
{
    /// <summary>What grew from <paramref name="earlier"/> to this reading (the counts are this reading's).</summary>
    public EngineStatistics Since(EngineStatistics earlier) => this with
    {
        physicsStepTicks = physicsStepTicks - earlier.physicsStepTicks,
        aetherStepTicks = aetherStepTicks - earlier.aetherStepTicks,
        aetherStepBytes = aetherStepBytes - earlier.aetherStepBytes,
        placeTicks = placeTicks - earlier.placeTicks,
        handlerTicks = handlerTicks - earlier.handlerTicks,
        wholeSteps = wholeSteps - earlier.wholeSteps,
        partSteps = partSteps - earlier.partSteps,
    };
}

public sealed partial class Engine
{
    /// <summary>A reading of the engine's figures now (see <see cref="EngineStatistics"/>).</summary>
    public EngineStatistics statistics
    {
        get
        {
            PhysicsWorld? p = FindSystem<PhysicsWorld>();
            return new EngineStatistics(p?.stepTicks ?? 0, p?.worldStepTicks ?? 0, p?.worldStepBytes ?? 0, scheduler.RunningCount, fixedStepsLastFrame,
                p?.placeTicks ?? 0, p?.handlerTicks ?? 0, p?.wholeSteps ?? 0, p?.partSteps ?? 0);
        }
    }
}
