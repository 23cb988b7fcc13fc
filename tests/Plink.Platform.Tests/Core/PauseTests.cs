/*
 * Compares a game that is paused with the same game left alone, and checks which sounds a pause
 * holds and releases. Play builds a scene of clocks, a falling ball, a menu and a tune, runs 90
 * unpaused frames with an optional pause after the 20th, and returns the end state as a Run. The
 * first test demands equal values from both runs, except for the menu, which keeps counting
 * through the pause. The second works on audio sources alone, with a recording backend to show
 * what reached the device.
 */
using System.Collections;
using Plink.Platform.Tests.Audio;
using Plink.Platform.Tests.Physics;

namespace Plink.Platform.Tests.Core;

public class PauseTests
{
    /// <summary>Everything a game clock drives, written down each frame: Update, both kinds of wait, a delayed call, a falling body.</summary>
    private sealed class Clocks : MonoBehaviour
    {
        public readonly List<string> log = new();
        public Rigidbody2D? body;
        public int updates;

        protected internal override void Start()
        {
            StartCoroutine(Waits());
            Invoke(nameof(Called), 0.5f);
        }

        protected internal override void Update() => updates++;

        private IEnumerator Waits()
        {
            // The waits follow one another: the real-time wait begins only when the scaled one has
            // ended.
            yield return new WaitForSeconds(0.4f);
            log.Add($"scaled {Time.frameCount - _pausedFrames}");
            yield return new WaitForSecondsRealtime(0.4f);
            log.Add($"real {Time.frameCount - _pausedFrames}");
        }

        private void Called() => log.Add($"called {Time.frameCount - _pausedFrames}");

        // Frames spent paused are counted apart so the logs of two runs line up.
        internal int _pausedFrames;
    }

    /// <summary>
    /// The attribute exempts the component from the pause; Clocks has none and stands still.
    /// </summary>
    [RunsWhilePaused]
    private sealed class Menu : MonoBehaviour
    {
        public int updates, steps;

        protected internal override void Start() => StartCoroutine(Tick());

        protected internal override void Update() => updates++;

        private IEnumerator Tick()
        {
            while (true)
            {
                // Counted before the yield, so the step taken inside StartCoroutine is included.
                steps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// End state of one run, read before Play disposes its host, so two runs can be compared after
    /// both hosts are gone.
    /// </summary>
    private sealed record Run(List<string> log, float y, float vy, float time, float tuneTime, int updates, int menuUpdates, int menuSteps, RecordingAudioBackend audio);

    /// <summary>Runs 90 frames; with a pause, it comes after frame 20 and lasts <paramref name="pauseFrames"/> frames.</summary>
    private static Run Play(int pauseFrames)
    {
        using HeadlessHost host = Scene2D.Host();
        var rec = new RecordingAudioBackend();
        // Set before any sound starts, so the recording holds the run's audio events from the
        // first Play on.
        AudioSettings.backend = rec;
        GameObject ball = Scene2D.Ball("ball", 0, 10);
        var clocks = new GameObject("clocks").AddComponent<Clocks>();
        clocks.body = ball.GetComponent<Rigidbody2D>();
        Menu menu = new GameObject("menu").AddComponent<Menu>();
        var tune = new GameObject("tune").AddComponent<AudioSource>();
        tune.clip = WavBuilder.Clip("tune", 4f);
        tune.Play();

        host.Frames(20);
        if (pauseFrames > 0)
        {
            GamePause.Pause();
            // Taken right after Pause and before any paused frame, so the checks below catch even
            // a single step of movement or time.
            Vector2 at = clocks.body!.position;
            float t = Time.time;
            int updates = clocks.updates;
            for (int i = 0; i < pauseFrames; i++)
            {
                host.Frame();
                // Time.frameCount goes on during the pause. Taking these frames off again gives
                // both runs the same numbers in their logs.
                clocks._pausedFrames++;
            }
            Assert.True(GamePause.isPaused);
            Assert.Equal(at, clocks.body.position);
            Assert.Equal(t, Time.time);
            Assert.Equal(updates, clocks.updates);
            Assert.False(tune.isPlaying);
            GamePause.Resume();
        }
        host.Frames(70);
        return new Run(clocks.log, clocks.body!.position.y, clocks.body.velocity.y, Time.time, tune.time, clocks.updates, menu.updates, menu.steps, rec);
    }

    [Fact]
    public void A_paused_game_stands_still_and_goes_on_exactly_where_it_stopped()
    {
        Run plain = Play(0);
        Run paused = Play(300); // five seconds at 60 frames a second

        Assert.Equal(plain.log, paused.log);
        // At 60 frames a second 0.4 s is 24 frames, so the real-time wait ends at 27 + 24 = 51.
        // The call is due 0.1 s, or 6 frames, after the scaled wait: 33. The pause falls before
        // all three.
        Assert.Equal(["scaled 27", "called 33", "real 51"], plain.log);
        // Compared without tolerance: a single extra or missing physics step, or a sliver of
        // leaked time, would show.
        Assert.Equal(plain.y, paused.y);
        Assert.Equal(plain.vy, paused.vy);
        Assert.Equal(plain.time, paused.time);
        Assert.Equal(plain.tuneTime, paused.tuneTime);
        Assert.Equal(plain.updates, paused.updates);
        // The menu runs on through the pause: its Update and its sequence.
        Assert.Equal(plain.menuUpdates + 300, paused.menuUpdates);
        Assert.Equal(plain.menuSteps + 300, paused.menuSteps);
        // The tune was held at the device and let go again, once each.
        Assert.Single(paused.audio.Of(AudioEventKind.Pause));
        Assert.Single(paused.audio.Of(AudioEventKind.UnPause));
        Assert.Empty(plain.audio.Of(AudioEventKind.Pause));
    }

    [Fact]
    public void Resuming_lets_go_only_of_the_sounds_the_pause_held()
    {
        using HeadlessHost host = Scene2D.Host();
        var rec = new RecordingAudioBackend();
        AudioSettings.backend = rec;
        // Gives the object and its clip the same name, so a recorded event tells which source it
        // belongs to.
        AudioSource Source(string name)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.clip = WavBuilder.Clip(name, 3f);
            s.Play();
            return s;
        }
        AudioSource tune = Source("tune"), heldByGame = Source("paused-before"), stopped = Source("stopped-in-pause"), click = Source("click");
        // Paused by the game itself before the global pause, so resuming must leave it paused.
        heldByGame.Pause();
        host.Frames(3);

        GamePause.Pause();
        GamePause.Pause(); // a second request changes nothing
        // Stopped while held: the resume must not bring it back.
        stopped.Stop();
        click.Play(); // a click of the pause menu sounds, and runs on real time
        host.Frames(30);
        Assert.True(click.isPlaying);
        // Thirty frames are half a second, which the click has played; the tune stays at the three
        // frames it had before the pause.
        Assert.Equal(0.5f, click.time, 3);
        Assert.Equal(3 / 60f, tune.time, 3);
        GamePause.Resume();
        host.Frame();

        Assert.True(tune.isPlaying);
        Assert.False(heldByGame.isPlaying);
        Assert.False(stopped.isPlaying);
        // One release, for the tune alone. An event for any other source would mean the resume let
        // go of something it did not hold.
        Assert.Equal(["UnPause tune on tune"], rec.Of(AudioEventKind.UnPause).Select(e => e.ToString()).ToArray());
        Assert.False(GamePause.isPaused);
    }
}
