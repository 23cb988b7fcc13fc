using System.Diagnostics;

namespace Plink.Platform;

/// <summary>
/// Figures about the physics step for the benches, summed over every world of the process.
/// With PLINK_PHYSICS_PROFILE=1 a bench times each part of the step (off otherwise: the clock
/// reads would cost more than some of the parts they measure). With PLINK_PHYSICS_TRACE=1 every
/// report sent and every body's pose after every step is folded into one hash, printed at exit:
/// two builds that print the same hash for the same run moved every body and reported every
/// contact alike, in the same order.
/// </summary>
public static class PhysicsProfile
{
    public static bool enabled;

    /// <summary>
    /// What the plain step times for the benches (the game times nothing). A clock read costs
    /// tens of nanoseconds, and a timed stretch carries about one read's worth of it; a stretch
    /// timed inside another charges the outer one with its two reads. So a bench times either the
    /// whole step (<see cref="StepClock.Whole"/>) or, apart and each on its own, Aether's step,
    /// Aether placing bodies moved by code and the game's report handlers
    /// (<see cref="StepClock.Parts"/>), frame by frame in turn, and takes the adapter's share as
    /// the difference of the two means: every figure then carries one read, none of it lands on
    /// the adapter. <see cref="StepClock.Both"/> times everything in every step, as the profile does.
    /// </summary>
    public static StepClock clock;

    // Asked for with PLINK_PHYSICS_PROFILE=1; a bench turns enabled on only over the frames it measures.
    public static readonly bool wanted = Environment.GetEnvironmentVariable("PLINK_PHYSICS_PROFILE") == "1";

    public static readonly string[] names = ["sync", "before", "aether", "after", "triggers", "bullets", "deliver"];
    public static readonly long[] ticks = new long[7];
    public static long steps;

    // Parts of the parts above: Aether placing bodies moved by code (in sync, after and bullets),
    // and the game's report handlers (in deliver).
    public static long placeTicks, handlerTicks;

    internal static bool TimesWhole(StepClock c) => c is StepClock.Whole or StepClock.Both;

    internal static bool TimesParts(StepClock c) => c is StepClock.Parts or StepClock.Both;

    internal const int Sync = 0, Before = 1, Aether = 2, After = 3, Triggers = 4, Bullets = 5, Deliver = 6;

    internal static readonly bool trace = StartTrace();
    private static ulong s_hash = 14695981039346656037UL;
    private static long s_reports;

    private static bool StartTrace()
    {
        if (Environment.GetEnvironmentVariable("PLINK_PHYSICS_TRACE") != "1") return false;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.Error.WriteLine($"physics trace {s_hash:X16}, {s_reports} reports");
        return true;
    }

    internal static void Fold(long v)
    {
        unchecked { s_hash = (s_hash ^ (ulong)v) * 1099511628211UL; }
    }

    internal static void FoldReport(int batch, int idA, int idB, bool enter, bool trigger)
    {
        s_reports++;
        Fold(batch);
        Fold(((long)idA << 32) | (uint)idB);
        Fold((enter ? 1 : 0) | (trigger ? 2 : 0));
    }

    internal static long Mark(int part, long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[part] += now - since;
        return now;
    }

    public static void Reset()
    {
        Array.Clear(ticks);
        steps = 0;
        placeTicks = handlerTicks = 0;
    }

    /// <summary>One line per part: total milliseconds, share of the whole step, microseconds per step. Each part carries about one clock read.</summary>
    public static void Print(TextWriter output, string title)
    {
        long all = 0;
        foreach (long t in ticks) all += t;
        double ms = 1000.0 / Stopwatch.Frequency;
        output.WriteLine(FormattableString.Invariant($"{title}: physics parts over {steps} steps, {all * ms:0.0} ms in all (each part timed with a clock read of its own, which it carries)"));
        for (int i = 0; i < ticks.Length; i++)
            output.WriteLine(FormattableString.Invariant($"  {names[i],-9} {ticks[i] * ms,9:0.0} ms  {100.0 * ticks[i] / Math.Max(1, all),5:0.0} %  {ticks[i] * ms * 1000.0 / Math.Max(1, steps),7:0.000} us/step"));
        output.WriteLine(FormattableString.Invariant($"  of which Aether placing bodies moved by code {placeTicks * ms * 1000.0 / Math.Max(1, steps):0.000} us/step, the game's report handlers {handlerTicks * ms * 1000.0 / Math.Max(1, steps):0.000} us/step"));
    }
}

/// <summary>What the physics step times (see <see cref="PhysicsProfile.clock"/>).</summary>
public enum StepClock
{
    Off,
    Whole,
    Parts,
    Both,
}
