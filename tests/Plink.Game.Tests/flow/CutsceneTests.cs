/*
 * Plays a cut scene on a bare host and checks that its ways of ending, which are the timer, a full
 * hold on the skip button, the back key and a direct call, together raise the scene change just
 * once. The nested Cutscene class builds the scene and records the bus; tests send pointer or key
 * input, step frames of 1/60 second and count the raised events. Most tests keep running after the
 * first event, because a second one would only show up later.
 */
using Plink.Platform;

namespace Plink.Game.Tests.flow;

public class CutsceneTests
{
    private const float Dt = 1f / 60f;
    private static readonly PointerEventData Pointer = new();

    /// <summary>
    /// Owns the host and the journal of one test. The component fields are filled by the scene's
    /// build function, so they are null until the constructor has loaded scene 0.
    /// </summary>
    private sealed class Cutscene : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly BusJournal bus;
        public TransAuto trans = null!;
        public Btn_Skip skip = null!;
        public Image ring = null!;
        public AnimEvent anim = null!;

        /// <summary>
        /// The order matters: statics are reset first, the journal subscribes after that so the
        /// reset cannot drop it, and the scene loads last so that events from its first frame are
        /// recorded too.
        /// </summary>
        public Cutscene(float waitTime, float hold = 1f, float fadeOut = 0.5f)
        {
            FlowWorld.ResetStatics();
            host = new HeadlessHost(new DelegateSceneSource().Add("film", _ =>
            {
                var button = new GameObject("Skip");
                button.AddComponent<Button>();
                skip = button.AddComponent<Btn_Skip>();
                ring = new GameObject("Ring").AddComponent<Image>();
                ring.fillAmount = 0f; // a skip ring starts empty in the scene data
                var film = new GameObject("Film");
                anim = film.AddComponent<AnimEvent>();
                var child = new GameObject("Timer");
                child.transform.SetParent(film.transform, false);
                trans = child.AddComponent<TransAuto>();
                trans.index = 7;
                trans.waitTime = waitTime;
                trans.skipBtn = button.GetComponent<Button>();
                trans.skipRing = ring;
                trans.skipHoldDuration = hold;
                trans.skipFadeOutDuration = fadeOut;
            }));
            bus = new BusJournal();
            host.LoadScene(0);
            host.Frame(Dt);
        }

        /// <summary>
        /// Counts by the target set on the timer component, index 7, so a change to any other scene
        /// is not counted here.
        /// </summary>
        public int Raised => bus.Count("TarnsByIndex 7");

        /// <summary>
        /// The journal leaves the static bus before the host goes, so nothing raised while the
        /// scene is torn down is recorded.
        /// </summary>
        public void Dispose()
        {
            bus.Dispose();
            host.Dispose();
        }
    }

    [Fact]
    public void Without_input_the_timer_moves_on_once_after_its_time()
    {
        using var c = new Cutscene(waitTime: 2f);
        c.host.RunSeconds(1.9f, Dt);
        Assert.Equal(0, c.Raised);
        // Together 2.1 seconds, just past the timer's 2; the stop at 1.9 shows that it does not
        // fire early.
        c.host.RunSeconds(0.2f, Dt);
        Assert.Equal(1, c.Raised);
        c.host.RunSeconds(5f, Dt);
        Assert.Equal(["TarnsByIndex 7"], c.bus.events);
    }

    [Fact]
    public void A_full_hold_moves_on_after_about_its_duration_and_stops_the_timer()
    {
        using var c = new Cutscene(waitTime: 3f);
        c.host.Frames(10, Dt);

        c.skip.OnPointerDown(Pointer);
        int frames = 0;
        // The limit of 200 frames lets a hold that never completes fail the range check below
        // instead of looping for ever.
        while (c.Raised == 0 && frames < 200) { c.host.Frame(Dt); frames++; }

        // One second at 60 frames is 60 steps; the extra frame leaves room for rounding in the
        // summed fill.
        Assert.InRange(frames, 60, 61);
        Assert.Equal(0f, c.ring.fillAmount);
        // Runs well past the timer's 3 seconds, so a timer left running would raise a second
        // event.
        c.host.RunSeconds(4f, Dt);
        Assert.Equal(1, c.Raised);
    }

    [Fact]
    public void A_released_ring_empties_at_its_own_rate_and_a_new_hold_goes_on_from_there()
    {
        using var c = new Cutscene(waitTime: 30f, hold: 1f, fadeOut: 0.5f);
        c.skip.OnPointerDown(Pointer);
        // The press itself already adds a step: 29 frames give 30 steps of 1/60, which is 0.5.
        c.host.Frames(29, Dt);
        Assert.InRange(c.ring.fillAmount, 0.49f, 0.51f);

        // Leaving the button while holding it counts as letting go.
        c.skip.OnPointerExit(Pointer);
        c.host.Frames(5, Dt);
        // Emptying takes 0.5 seconds, so a step is 1/30. Leaving the button counts as the first of
        // six steps, which take 0.2 off and leave about 0.3.
        Assert.InRange(c.ring.fillAmount, 0.49f - 6f / 30f, 0.51f - 6f / 30f);
        float resumed = c.ring.fillAmount;

        c.skip.OnPointerDown(Pointer);
        int frames = 0;
        while (c.Raised == 0 && frames < 200) { c.host.Frame(Dt); frames++; }
        // From about 0.3 the remaining 0.7 needs some 42 frames; starting again from empty would
        // need 60 and fail.
        float expected = (1f - resumed) * 60f;
        Assert.InRange(frames, expected - 1.5f, expected + 1.5f);
    }

    [Fact]
    public void Letting_go_or_passing_over_an_empty_ring_leaves_it_empty()
    {
        using var c = new Cutscene(waitTime: 30f);
        // Both ways of letting go are tried without a press before them; the fill must not drop
        // below zero or start a skip.
        c.skip.OnPointerExit(Pointer);
        c.host.Frames(3, Dt);
        c.skip.OnPointerUp(Pointer);
        c.host.Frames(3, Dt);
        Assert.Equal(0f, c.ring.fillAmount);
        Assert.Equal(0, c.Raised);
    }

    [Fact]
    public void The_back_key_moves_on_once_and_stops_the_timer()
    {
        using var c = new Cutscene(waitTime: 1f);
        c.host.PressKey(KeyCode.Escape);
        c.host.Frame(Dt);
        Assert.Equal(1, c.Raised);

        // The second key press and the 2 seconds after it, longer than the timer's 1, each offer a
        // chance to move on again.
        c.host.PressKey(KeyCode.Escape);
        c.host.Frames(2, Dt);
        c.host.RunSeconds(2f, Dt);
        Assert.Equal(1, c.Raised);
        Assert.Empty(c.host.log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_cut_scene_that_has_moved_on_does_not_ask_again()
    {
        // The back key or a new hold during the transition's fade would start a second transition.
        using var c = new Cutscene(waitTime: 0.5f);
        // Here the timer ends the scene first, and then the key, a hold longer than its 1 second
        // and a direct call are tried in turn; the count must stay at 1.
        c.host.RunSeconds(0.6f, Dt);
        Assert.Equal(1, c.Raised);

        c.host.PressKey(KeyCode.Escape);
        c.host.Frame(Dt);
        c.skip.OnPointerDown(Pointer);
        c.host.RunSeconds(2f, Dt);
        c.trans.TransNow();
        Assert.Equal(1, c.Raised);
    }

    [Fact]
    public void TransNow_moves_on_at_once_and_PlayAudio_plays_the_source()
    {
        using var c = new Cutscene(waitTime: 1f);
        var source = c.anim.gameObject.AddComponent<AudioSource>();
        // Keeps the source silent by itself, so that isPlaying proves PlayAudio started it.
        source.playOnAwake = false;
        source.clip = AudioClip.Create("whoosh", 4410, 1, 44100);
        c.anim.source = source;
        c.anim.PlayAudio();
        Assert.True(source.isPlaying);

        c.trans.TransNow();
        // Read without a frame in between: the event is raised within the call.
        Assert.Equal(1, c.Raised);
        c.host.RunSeconds(2f, Dt);
        Assert.Equal(1, c.Raised);
    }
}
