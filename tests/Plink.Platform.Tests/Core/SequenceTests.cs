/*
 * Covers work spread over frames: coroutines, reusable Routine objects and calls delayed with
 * Invoke. Tests get a host and a Runner from Setup, start something on the runner, advance the
 * host and compare the steps it noted. A sequence takes its first step inside the call that starts
 * it, so a count is often one ahead of the frames run. Two tests also measure allocation; they
 * read the byte counter before any assertion, because assertions allocate.
 */
using System.Collections;
using Plink.Platform;

namespace Plink.Platform.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// The host passes to the caller, who must dispose it; that is why the tests wrap it in a using
    /// block.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = Scenes.HostWith(_ => new GameObject("runner").AddComponent<Runner>());
        return (host, GameObject.Find("runner")!.GetComponent<Runner>()!);
    }

    [Fact]
    public void A_sequence_runs_its_first_step_in_the_frame_it_starts_and_then_once_a_frame()
    {
        var (host, r) = Setup();
        using (host)
        {
            r.StartCoroutine(r.Ticker());
            // No frame has run since the start: this step was taken inside StartCoroutine.
            Assert.Equal(["tick@1"], r.steps);
            host.Frames(2);
            Assert.Equal(["tick@1", "tick@2", "tick@3"], r.steps);
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void WaitForSeconds_resumes_once_the_time_has_passed_and_not_a_frame_later(int fps)
    {
        var (host, r) = Setup();
        using (host)
        {
            float dt = 1f / fps;
            int started = Time.frameCount;
            r.StartCoroutine(r.WaitHalf());
            int frames = 0;
            // The limit of 1000 frames keeps a wait that never ends from hanging the test run.
            while (!r.steps.Any(s => s.StartsWith("end")) && frames < 1000) { host.Frame(dt); frames++; }
            // Half a second is 30 frames at 60 a second, 72 at 144 and 15 at 30. One more is
            // allowed because summed float deltas may fall just short.
            int expected = (int)MathF.Round(0.5f * fps);
            Assert.InRange(frames, expected, expected + 1);
            Assert.Equal($"end@{started + frames}", r.steps[^1]);
        }
    }

    [Fact]
    public void WaitForSeconds_at_60_fps_resumes_on_the_30th_or_31st_frame()
    {
        var (host, r) = Setup();
        using (host)
        {
            r.StartCoroutine(r.WaitHalf());
            host.Frames(29);
            // The one entry was written before the wait; the second appears when it ends.
            Assert.Single(r.steps);
            host.Frames(2);
            Assert.Equal(2, r.steps.Count);
        }
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_realtime_waits_do_not()
    {
        var (host, r) = Setup();
        using (host)
        {
            bool scaledDone = false, realDone = false;
            IEnumerator Scaled() { yield return new WaitForSeconds(0.5f); scaledDone = true; }
            IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
            // At half speed the scaled wait needs a full real second, about 60 frames, and the
            // real-time wait about 30. So after 32 frames only the real one is done, and after 64
            // both are.
            Time.timeScale = 0.5f;
            r.StartCoroutine(Scaled());
            r.StartCoroutine(Real());
            host.Frames(32);
            Assert.True(realDone);
            Assert.False(scaledDone);
            host.Frames(32);
            Assert.True(scaledDone);
        }
    }

    [Fact]
    public void Stop_by_name_stops_only_sequences_started_by_that_name()
    {
        var (host, r) = Setup();
        using (host)
        {
            r.StartCoroutine("Ticker");
            r.StopCoroutine("Ticker");
            host.Frames(3);
            // The entry comes from the first step, taken before the stop; the three frames add
            // nothing.
            Assert.Equal(["tick@1"], r.steps);
        }
    }

    [Fact]
    public void An_unknown_routine_name_logs_an_error_and_returns_a_finished_handle()
    {
        var (host, r) = Setup();
        using (host)
        {
            Coroutine c = r.StartCoroutine("NoSuchRoutine");
            // The caller gets a handle that is already done, not null, so it can be queried like
            // any other.
            Assert.True(c.isDone);
            Assert.Contains(host.log.Of(LogLevel.Error), m => m.Contains("NoSuchRoutine"));
        }
    }

    /// <summary>
    /// The second value is the end of the expected warning. It tells a component that has run
    /// before (Started) from one that never woke (Created).
    /// </summary>
    [Theory]
    [InlineData("deactivated", "not started: the component is Started and enabled, its object inactive")]
    [InlineData("never active", "not started: the component is Created and enabled, its object inactive")]
    [InlineData("destroyed", "not started: the component is Destroyed")]
    public void A_sequence_started_at_the_wrong_time_names_the_state_it_found(string when, string expected)
    {
        var (host, r) = Setup();
        using (host)
        {
            switch (when)
            {
                case "deactivated": r.gameObject.SetActive(false); break;
                case "never active":
                    var asleep = new GameObject("asleep");
                    // Switched off before the component is added, so the component never wakes.
                    asleep.SetActive(false);
                    r = asleep.AddComponent<Runner>();
                    break;
                // The frame is needed for the destruction to take effect; the C# object can still
                // be called afterwards.
                case "destroyed": EngineObject.Destroy(r); host.Frame(); break;
            }
            Coroutine c = r.StartCoroutine(r.Ticker());
            Assert.True(c.isDone);
            // The refused sequence did not take even its first step.
            Assert.Empty(r.steps);
            Assert.Contains(host.log.Of(LogLevel.Warning), m => m.EndsWith(expected, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sequences_but_disabling_the_component_does_not()
    {
        var (host, r) = Setup();
        using (host)
        {
            r.StartCoroutine(r.Ticker());
            r.enabled = false;
            host.Frame();
            // One step at the start and one in the frame with the component disabled.
            Assert.Equal(2, r.steps.Count);
            r.gameObject.SetActive(false);
            // Switched off and on with no frame between: the sequence is dropped, not suspended,
            // so the count stays at two.
            r.gameObject.SetActive(true);
            host.Frames(2);
            Assert.Equal(2, r.steps.Count);
        }
    }

    [Fact]
    public void StopAllCoroutines_leaves_a_pending_Invoke_and_CancelInvoke_removes_it()
    {
        var (host, r) = Setup();
        using (host)
        {
            r.StartCoroutine(r.Ticker());
            r.Invoke(nameof(Runner.Ping), 0.2f);
            // Stops the ticker before its second step but leaves the call due in 0.2 s, which
            // arrives within the 0.3 s run below.
            r.StopAllCoroutines();
            host.RunSeconds(0.3f);
            Assert.Equal(1, r.called);
            Assert.Single(r.steps);
            r.Invoke(nameof(Runner.Ping), 0.2f);
            Assert.True(r.IsInvoking(nameof(Runner.Ping)));
            r.CancelInvoke(nameof(Runner.Ping));
            host.RunSeconds(0.3f);
            // Still one, from the first round: the cancelled call never came.
            Assert.Equal(1, r.called);
        }
    }

    [Fact]
    public void Yielding_a_routine_or_its_handle_waits_for_its_end()
    {
        var (host, r) = Setup();
        using (host)
        {
            var order = new List<string>();
            IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
            IEnumerator Nested() { yield return Inner(); order.Add("after-nested"); }
            IEnumerator ByHandle() { yield return r.StartCoroutine(Inner()); order.Add("after-handle"); }
            r.StartCoroutine(Nested());
            Assert.Equal(["inner1"], order);
            host.Frame();
            // The outer sequence goes on in the same frame in which the inner one ends, without
            // losing a frame at the nesting.
            Assert.Equal(["inner1", "inner2", "after-nested"], order);
            order.Clear();
            r.StartCoroutine(ByHandle());
            // Two frames leave room for a waiter on a handle to resume one frame after the inner
            // sequence ends.
            host.Frames(2);
            Assert.Equal(["inner1", "inner2", "after-handle"], order);
        }
    }

    [Fact]
    public void A_scene_load_operation_can_be_waited_on()
    {
        var source = new DelegateSceneSource().Add("a", _ => new GameObject("runner").AddComponent<Runner>()).Add("b", _ => new GameObject("inB"));
        using var host = new HeadlessHost(source);
        host.LoadScene(0);
        host.Frame();
        var r = GameObject.Find("runner")!.GetComponent<Runner>()!;
        bool found = false;
        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
            found = GameObject.Find("inB") != null;
        }
        r.StartCoroutine(Load());
        // A single frame has to finish the load and then resume the sequence, so the new scene's
        // object is there when the wait returns.
        host.Frame();
        Assert.True(found);
    }

    /// <summary>Counts its runs and steps; each run lasts three steps, one a frame.</summary>
    private sealed class ThreeSteps : Routine
    {
        public int runs, steps, left;

        /// <summary>
        /// Arms the object for another run and returns it, so one instance can be started again and
        /// again without a new allocation.
        /// </summary>
        public ThreeSteps Begin()
        {
            Arm();
            return this;
        }

        protected override bool Step(bool first, out object? wait)
        {
            wait = null;
            if (first)
            {
                // Everything a run depends on is set here, so a run broken off part way leaves
                // nothing behind for the next.
                runs++;
                left = 3;
            }
            steps++;
            // True asks for another step. left goes 3 to 2, then 1, then 0, so the third step
            // returns false and ends the run.
            return --left > 0;
        }
    }

    [Fact]
    public void Routine_objects_started_without_a_handle_and_delayed_calls_allocate_nothing_once_warm()
    {
        var (host, r) = Setup();
        using (host)
        {
            var routine = new ThreeSteps();
            void Cycle()
            {
                r.RunCoroutine(routine.Begin());
                r.Invoke(nameof(Runner.Ping), 0f);
                // The first step was taken by RunCoroutine, so three frames are enough for the
                // other two steps and the delayed call.
                host.Frames(3);
            }
            // An unmeasured round lets one-time costs, such as compiling methods and growing
            // buffers, fall before the count starts.
            Cycle();
            int runs = routine.runs, steps = routine.steps, pings = r.called;

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) Cycle();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // Each run still does its three steps, and each call happens.
            Assert.Equal(runs + 200, routine.runs);
            // 200 runs of three steps each, proving that the cheap rounds really did the work.
            Assert.Equal(steps + 600, routine.steps);
            Assert.Equal(pings + 200, r.called);
        }
    }

    [Fact]
    public void A_routine_object_stopped_part_way_starts_again_from_its_start_and_can_be_stopped_by_itself()
    {
        var (host, r) = Setup();
        using (host)
        {
            var routine = new ThreeSteps();
            r.RunCoroutine(routine.Begin());
            Assert.True(routine.running);
            r.gameObject.SetActive(false); // switching the object off stops its sequences
            // The flag drops within SetActive, without waiting for a frame.
            Assert.False(routine.running);

            r.gameObject.SetActive(true);
            r.RunCoroutine(routine.Begin());
            host.Frames(5);
            Assert.Equal(2, routine.runs);
            // One step from the run that was cut off and three from the new one. Had the second
            // run carried on with the old count, it would have made only two.
            Assert.Equal(1 + 3, routine.steps);

            r.RunCoroutine(routine.Begin());
            // The routine object itself serves as the handle, since RunCoroutine was called
            // without keeping one.
            r.StopCoroutine(routine);
            host.Frames(3);
            Assert.Equal(1 + 3 + 1, routine.steps);
            Assert.False(routine.running);
        }
    }

    // Used by one test only, so its delayed calls are the first of their kind in the process.
    private class CalledBase : MonoBehaviour
    {
        /// <summary>
        /// Room for eight entries from the start, so adding the calls below does not grow the list
        /// and upset the allocation count.
        /// </summary>
        public readonly List<string> calls = new(8);
        /// <summary>
        /// Private in the base class: reflection on the derived type does not list it, so a lookup
        /// by name has to climb to the base.
        /// </summary>
        private void Hidden() => calls.Add("base hidden");
        protected virtual void Turn() => calls.Add("base turn");
    }

    private sealed class CalledLater : CalledBase
    {
        /// <summary>
        /// A delayed call by name must respect overriding and land here, not in the base version.
        /// </summary>
        protected override void Turn() => calls.Add("own turn");
        private void Fails() => throw new InvalidOperationException("fails on purpose");
    }

    [Fact]
    public void A_types_first_delayed_calls_reach_their_methods_allocate_nothing_and_report_their_own_failure()
    {
        var source = new DelegateSceneSource().Add("main", _ => new GameObject("later").AddComponent<CalledLater>());
        using var host = new HeadlessHost(source, failOnException: false);
        host.LoadScene(0);
        host.Frame();
        var c = GameObject.Find("later")!.GetComponent<CalledLater>()!;

        // Measured without a warm-up round, unlike the routine test above, because the first calls
        // are the subject here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        c.Invoke("Hidden", 0f);
        host.Frame();
        c.Invoke("Turn", 0f);
        host.Frame();
        c.Invoke("Hidden", 0f);
        host.Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(["base hidden", "own turn", "base hidden"], c.calls);
        Assert.Equal(0, bytes);

        c.Invoke("Fails", 0f);
        // Due in the same frame as the failing call and queued after it, so it shows that the
        // failure does not hold up the rest.
        c.Invoke("Turn", 0f);
        host.Frame();
        Exception e = Assert.Single(host.engine.TakeExceptions());
        // The exact type is checked, so an exception wrapped by a reflection call would not pass.
        Assert.IsType<InvalidOperationException>(e);
        Assert.Equal("own turn", c.calls[^1]);
    }
}
