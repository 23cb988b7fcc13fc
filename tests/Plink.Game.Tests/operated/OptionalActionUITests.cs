/*
 * Runs the hint icon OptionalActionUI in a small headless scene and checks its alpha, state,
 * picture and pose frame by frame. A test builds an IconScene, which loads the scene and runs one
 * frame, so the icon has already started when the test body begins. From there the test calls
 * DisplayOn, DisplayOff or SetNewType, or writes _state and currentA directly, and steps the host.
 * Durations are measured by counting frames of Dt, so they are checked to within a frame rather
 * than exactly.
 */
using Plink.Game;
using Plink.Platform;
using State = Plink.Game.OptionalActionUI.OptionalActionUIState;

namespace Plink.Game.Tests.Operated;

public class OptionalActionUITests
{
    private const float Dt = 0.01f;

    /// <summary>
    /// Owns the host and the pictures, and exposes the parts of the scene that tests read. The
    /// fields marked null! are filled by the scene builder, so they can be used only once the
    /// constructor has finished.
    /// </summary>
    private sealed class IconScene : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly HintPictures pictures;
        public OptionalActionUI icon = null!;
        public Image image = null!;
        public Transform holder = null!;

        public IconScene(float minBrightness, float blinkInterval = 1f, float fadeinTime = 0.5f, State state = State.NotDisplayed, float holderTurn = 0f)
        {
            // The pictures must exist before the scene runs, because the icon already shows its
            // sprite after the first frame.
            pictures = new HintPictures();
            host = new HeadlessHost(new DelegateSceneSource().Add("icon", _ =>
            {
                holder = new GameObject("Piece").transform;
                holder.position = new Vector3(3, 4, 0);
                holder.rotation = Quaternion.Euler(0, 0, holderTurn);
                var go = new GameObject("Hint");
                go.transform.SetParent(holder, false);
                go.transform.localPosition = new Vector3(0, 1, 0);
                var pic = new GameObject("Picture");
                pic.transform.SetParent(go.transform, false);
                image = pic.AddComponent<Image>();
                // Three different colour channels let a test see that fading changes alpha alone
                // and leaves the tint as it was.
                image.color = new Color(0.3f, 0.6f, 0.9f, 1f);
                icon = go.AddComponent<OptionalActionUI>();
                icon.minBrightness = minBrightness;
                icon.blinkInterval = blinkInterval;
                icon.fadeinTime = fadeinTime;
                // Writing the state here skips DisplayOn, so a test can begin in the middle of a
                // blink without waiting for a fade-in.
                icon._state = state;
            }));
            host.LoadScene(0);
            host.Frame(Dt);
        }

        /// <summary>Frames run until the icon reaches <paramref name="state"/>.</summary>
        public int FramesUntil(State state, int max = 10000)
        {
            // A frame runs before the state is checked, so the result is at least 1, even if the
            // icon already stands in the wanted state. Running out of frames throws, so a stuck
            // icon can't pass as a duration.
            for (int n = 1; n <= max; n++)
            {
                host.Frame(Dt);
                if (icon._state == state) return n;
            }
            throw new Xunit.Sdk.XunitException($"the icon never reached {state}; it stands in {icon._state}");
        }

        public void Dispose()
        {
            host.Dispose();
            pictures.Dispose();
        }
    }

    /// <summary>
    /// The fade-in climbs from 0 to minBrightness in fadeinTime, and the blink then moves between
    /// minBrightness and 1 at 2 / blinkInterval per second. With 0.2, 1 and 0.5 that gives 50
    /// frames of fade-in, then 0.8 / 2 = 0.4 s or 40 frames for each half of the blink. The
    /// fade-away takes 0.2 * 0.5 = 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 1f, 0.5f)]
    [InlineData(0.5f, 2f, 0.3f)]
    public void Fade_in_blink_and_fade_away_take_their_times(float mb, float interval, float fadein)
    {
        using var s = new IconScene(mb, interval, fadein);
        s.icon.DisplayOn();
        Assert.Equal(State.FadingIn, s.icon._state);
        Assert.InRange(s.FramesUntil(State.BlinkingUp) * Dt, fadein - Dt, fadein + Dt);
        Assert.Equal(mb, s.icon.currentA);

        float half = (1 - mb) * interval / 2;
        Assert.InRange(s.FramesUntil(State.BlinkingDown) * Dt, half - Dt, half + Dt);
        Assert.Equal(1f, s.icon.currentA);
        Assert.InRange(s.FramesUntil(State.BlinkingUp) * Dt, half - Dt, half + Dt);

        // From the dim end a fade-away runs at 1/fadeinTime per second.
        s.icon.DisplayOff();
        Assert.InRange(s.FramesUntil(State.NotDisplayed) * Dt, mb * fadein - Dt, mb * fadein + Dt);
        Assert.Equal(0f, s.icon.currentA);
        // The colour reaches the image with its alpha replaced and its red, green and blue
        // untouched.
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 0f), s.image.color);
    }

    [Fact]
    public void Display_on_restarts_from_transparent_and_display_off_fades_from_the_alpha_reached()
    {
        using var s = new IconScene(0.4f, 1f, 0.5f, State.BlinkingUp);
        s.host.Frames(20, Dt);
        Assert.True(s.icon.currentA > 0.1f);
        s.icon.DisplayOn();
        Assert.Equal(0f, s.icon.currentA);
        s.host.Frames(25, Dt);   // half the fade-in: 0.2
        Assert.Equal(State.FadingIn, s.icon._state);
        Assert.Equal(0.2f, s.icon.currentA, 3);
        s.icon.DisplayOff();
        s.host.Frame(Dt);
        // Fading away loses Dt / fadeinTime = 0.02 per frame, whatever minBrightness is, while
        // this fade-in gained only 0.4 * 0.02 = 0.008.
        Assert.Equal(0.2f - Dt / 0.5f, s.icon.currentA, 4);
        // The 1 added is the frame already run after DisplayOff; 0.2 / 0.02 makes 10 frames, with
        // one to spare either way for rounding.
        Assert.InRange(s.FramesUntil(State.NotDisplayed) + 1, 9, 11);   // 0.1 s from 0.2
        // Nothing switches it off: it runs on, transparent.
        Assert.True(s.icon.enabled);
    }

    [Theory]
    [InlineData(State.BlinkingUp, true)]
    [InlineData(State.BlinkingDown, true)]
    [InlineData(State.FadingIn, true)]
    [InlineData(State.FadingAway, false)]
    [InlineData(State.NotDisplayed, false)]
    public void GetDisplayed_follows_the_state(State state, bool displayed)
    {
        using var s = new IconScene(0.2f);
        // No frame runs after this write, so the answer depends on the state alone and not on the
        // alpha.
        s.icon._state = state;
        Assert.Equal(displayed, s.icon.GetDisplayed());
    }

    [Fact]
    public void With_no_dim_end_the_fade_in_ends_at_once_and_the_blink_spans_0_to_1()
    {
        using var s = new IconScene(0f, 1f, 0.5f);
        s.icon.DisplayOn();
        s.host.Frame(Dt);
        Assert.Equal(State.BlinkingUp, s.icon._state);
        Assert.Equal(0f, s.icon.currentA);
        // At 2 per second the whole span from 0 to 1 takes 50 frames; rounding in the summed alpha
        // may shift the change by one.
        Assert.InRange(s.FramesUntil(State.BlinkingDown), 49, 51);
        Assert.InRange(s.FramesUntil(State.BlinkingUp), 49, 51);
        Assert.Equal(0f, s.icon.currentA);
    }

    [Fact]
    public void At_full_dim_end_the_blink_flips_every_frame_at_alpha_1()
    {
        using var s = new IconScene(1f, 1f, 0.5f);
        s.icon.DisplayOn();
        Assert.InRange(s.FramesUntil(State.BlinkingUp), 49, 51);
        // With both limits at 1, a step in either direction meets its limit at once, so the state
        // flips while the clamped alpha stays put.
        for (int i = 0; i < 4; i++)
        {
            State before = s.icon._state;
            s.host.Frame(Dt);
            Assert.NotEqual(before, s.icon._state);
            Assert.Equal(1f, s.icon.currentA);
        }
    }

    [Fact]
    public void A_long_frame_ends_at_the_limit_with_one_change_of_state()
    {
        using var s = new IconScene(0.2f, 1f, 0.5f, State.BlinkingUp);
        s.icon.currentA = 0.9f;
        // The blink gains 2 per second: 0.9 + 0.3 * 2 = 1.5. The excess is dropped and not
        // reflected into the way down, so the next 0.1 s starts from 1 and ends at 0.8.
        s.host.Frame(0.3f);   // would carry the alpha to 1.5
        Assert.Equal(1f, s.icon.currentA);
        Assert.Equal(State.BlinkingDown, s.icon._state);
        s.host.Frame(0.1f);
        Assert.Equal(0.8f, s.icon.currentA, 4);
    }

    [Fact]
    public void A_zero_time_makes_the_change_instant_without_a_nan_alpha()
    {
        using var s = new IconScene(0.3f, 0f, 0f, State.BlinkingUp);
        // The frame run by the constructor has already carried the alpha to the top, which leaves
        // the icon blinking down.
        Assert.Equal(1f, s.icon.currentA);
        s.host.Frame(0f);   // a paused frame: 0 / 0 would be NaN
        Assert.Equal(0.3f, s.icon.currentA);
        s.icon.DisplayOff();
        s.host.Frame(Dt);
        Assert.Equal(State.NotDisplayed, s.icon._state);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(-150f)]
    public void The_icon_stands_upright_on_a_turned_piece_and_moves_with_it(float turn)
    {
        using var s = new IconScene(0.2f, holderTurn: turn);
        s.host.Frame(Dt);
        // DeltaAngle compares around the circle, so an angle just under 360 also counts as
        // upright.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, s.icon.transform.eulerAngles.z), 3);
        // The position still follows the turned parent. At 37 degrees the local point (0, 1) lies
        // about (-0.60, 0.80) from the piece, so the icon swings around it while its own rotation
        // stays at 0.
        Vector3 expected = s.holder.TransformPoint(new Vector3(0, 1, 0));
        Assert.Equal(expected.x, s.icon.transform.position.x, 4);
        Assert.Equal(expected.y, s.icon.transform.position.y, 4);
    }

    [Fact]
    public void The_picture_follows_the_type_at_start_and_on_every_change()
    {
        using var s = new IconScene(0.2f, state: State.BlinkingUp);
        Assert.Equal("RotateUI", s.image.sprite?.name);
        s.host.Frames(10, Dt);
        float a = s.icon.currentA;
        s.icon.SetNewType(OptionalActionUI.OptionalActionType.Vertical);
        Assert.Equal("VerticalUI", s.image.sprite?.name);
        // Changing the type swaps only the sprite; the blink goes on from the same state and
        // alpha.
        Assert.Equal(State.BlinkingUp, s.icon._state);
        Assert.Equal(a, s.icon.currentA);
    }

    [Fact]
    public void A_missing_picture_leaves_the_image_empty_and_the_blink_runs_on()
    {
        using var s = new IconScene(0.2f, state: State.BlinkingUp);
        // Takes the first set of pictures away and offers RotateUI alone, so the lookup for
        // Horizontal finds nothing. The scene disposes the first set again at the end, so
        // HintPictures.Dispose has to bear a second call.
        s.pictures.Dispose();
        using var only = new HintPictures("RotateUI");
        s.icon.SetNewType(OptionalActionUI.OptionalActionType.Horizontal);
        Assert.Null(s.image.sprite);
        Assert.Contains(s.host.log.messages, m => m.Contains("OptionalActionUI/HorizontalUI"));
        s.host.Frames(5, Dt);
        Assert.True(s.icon.currentA > 0f);
    }
}
