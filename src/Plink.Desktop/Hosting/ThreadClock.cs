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

    private const int RusageThread = 1; // RUSAGE_THREAD

    // struct rusage on 64-bit Linux: two timevals, then fourteen longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long userSeconds, userMicros, systemSeconds, systemMicros;
        public long maxrss, ixrss, idrss, isrss, minflt, majflt, nswap, inblock, oublock, msgsnd, msgrcv, nsignals, nvcsw, nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Usage usage);

    /// <summary>
    /// How many times the system took the core from this thread while it could still run (another
    /// program's turn); -1 where it cannot be told. A frame with such a switch shared its core, and
    /// its caches, with someone else.
    /// </summary>
    public static long Preemptions()
    {
        if (!isThreadTime) return -1;
        return GetRusage(RusageThread, out Usage u) == 0 ? u.nivcsw : -1;
    }

    /// <summary>Milliseconds on the clock; only differences mean anything.</summary>
    public static double NowMs()
    {
        if (isThreadTime && ClockGetTime(ThreadCpuTime, out TimeSpec t) == 0) return t.seconds * 1000.0 + t.nanoseconds / 1e6;
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
