using System.Runtime.InteropServices;

namespace Plink.Desktop.Hosting;

/// <summary>
/// The calling thread's own CPU time, for benchmarks on a shared machine: a frame timed by the
/// wall clock also counts the time the thread waited for a core while other programs ran. Where
/// the system has no such clock (only Linux is asked), it reads the wall clock instead.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>True when <see cref="NowMs"/> is the thread's CPU time, false when it is the wall clock.</summary>
    public static readonly bool isThreadTime = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return false;
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds on the clock; only differences mean anything.</summary>
    public static double NowMs()
    {
        if (isThreadTime && ClockGetTime(ThreadCpuTime, out TimeSpec t) == 0) return t.seconds * 1000.0 + t.nanoseconds / 1e6;
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
