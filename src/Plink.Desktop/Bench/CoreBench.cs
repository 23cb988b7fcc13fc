/*
 * Measures a settled engine frame, with Spinner as the update load and Waiter as the coroutine
 * load. Run creates the objects through a scene, starts the coroutines, lets 120 frames pass, then
 * times 600 frames singly and reads the allocation counter around the whole batch. Only allocation
 * decides the result; the times are just printed.
 */
using System.Collections;
using System.Diagnostics;
using Plink.Platform;

namespace Plink.Desktop.Bench;

/// <summary>
/// The engine core in steady state: 1,000 components that each Update and 100 sequences waiting
/// on the next frame and on scaled seconds. Nothing should be allocated per frame.
/// </summary>
internal sealed class CoreBench : IBenchScenario
{
    public string Name => "core";
    public string Description => "1,000 updating components and 100 running sequences: bytes allocated per frame, frame time";

    private sealed class Spinner : MonoBehaviour
    {
        public float angle;
        protected override void Update() => angle += Time.deltaTime;
    }

    private sealed class Waiter : MonoBehaviour
    {
        /// <summary>
        /// Shared by all waiters, because a new wait object on each turn of the loop would itself
        /// count as allocation.
        /// </summary>
        private static readonly WaitForSeconds Short = new(0.05f);
        public int loops;

        public IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Short;
                loops++;
            }
        }
    }

    public bool Run(TextWriter output)
    {
        const int Warmup = 120, Measured = 600;
        var source = new DelegateSceneSource().Add("bench", _ =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("spinner" + i).AddComponent<Spinner>();
            for (int i = 0; i < 100; i++) new GameObject("waiter" + i).AddComponent<Waiter>();
        });
        using var host = new HeadlessHost(source);
        host.LoadScene(0);
        host.Frame();
        foreach (Waiter w in EngineObject.FindObjectsOfType<Waiter>()) w.StartCoroutine(w.Loop());
        for (int i = 0; i < Warmup; i++) host.engine.RunFrame(1f / 60f);

        // Created before the first counter reading, so the array's own bytes stay out of the
        // result.
        var times = new double[Measured];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.engine.RunFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Read before the sorting and printing below, whose strings would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        double perFrame = (double)allocated / Measured;
        output.WriteLine($"allocated: {allocated} bytes over {Measured} frames ({perFrame:0.##} bytes/frame)");
        // With 600 sorted times, the median is index 300 and p99 is index 594, the sixth slowest
        // frame.
        output.WriteLine($"frame time: median {times[Measured / 2]:0.000} ms, p99 {times[(int)(Measured * 0.99)]:0.000} ms");
        output.WriteLine($"sequences running: {host.engine.statistics.runningSequences}");
        return allocated == 0;
    }
}
