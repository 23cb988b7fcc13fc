/*
 * Checks keyframe animation, the reading of animation files and tweens by stepping a headless host
 * frame by frame. The animator tests build a small panel in code, play a state and compare
 * properties with values worked out from the keys. The library tests parse JSON text, or load it
 * from a temporary folder, and check both good and refused input. The tween tests follow a moving
 * transform, alone and from a coroutine. The two kinds of motion count frames differently: an
 * animator spends its first frame on the start values, while a tween already moves in its first.
 */
using Plink.Platform;
using Plink.Platform.Tests.UI;

namespace Plink.Platform.Tests.Animation;

/// <summary>
/// Every played state shows its start in the first frame, so n frames after Play stand at (n − 1) ·
/// Dt: six frames make 0.5 s.
/// </summary>
public class AnimatorTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// An empty path means the animator's own object, any other the child of that name. The length
    /// of each value array has to suit the property.
    /// </summary>
    private static AnimationTrack Track(AnimatedProperty p, string path, params (float t, float[] v)[] keys) => new()
    {
        property = p,
        path = path,
        keys = keys.Select(k => new AnimationKey(k.t, k.v)).ToArray(),
    };

    /// <summary>A panel with a canvas group and a child image, an animator with a fade, a spin and a slide.</summary>
    private static (Animator anim, CanvasGroup group, Image icon) Panel()
    {
        var panel = new GameObject("Panel");
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        // Starts invisible, so a rise in alpha can only come from the animation.
        group.alpha = 0f;
        var iconGo = new GameObject("Icon");
        iconGo.transform.SetParent(panel.transform, false);
        Image icon = iconGo.AddComponent<Image>();
        Animator anim = panel.AddComponent<Animator>();
        anim.states =
        [
            new AnimationClipData
            {
                // All three tracks run for one second, so at 0.5 s alpha is 0.5, the icon is at
                // (5, −10) and its red is 0.5.
                name = "FadeIn",
                tracks =
                [
                    Track(AnimatedProperty.Alpha, "", (0f, [0f]), (1f, [1f])),
                    Track(AnimatedProperty.Position, "Icon", (0f, [0f, 0f]), (1f, [10f, -20f])),
                    Track(AnimatedProperty.Color, "Icon", (0f, [1f, 0f, 0f]), (1f, [0f, 0f, 1f])),
                ],
            },
            new AnimationClipData
            {
                name = "Spin",
                loop = true,
                tracks = [Track(AnimatedProperty.Rotation, "Icon", (0f, [0f]), (1f, [360f]))],
            },
            new AnimationClipData
            {
                name = "Blink",
                tracks =
                [
                    Track(AnimatedProperty.Active, "Icon", (0f, [1f]), (0.5f, [0f]), (1f, [1f])),
                    Track(AnimatedProperty.FillAmount, "Icon", (0f, [0f]), (1f, [1f])),
                ],
            },
        ];
        return (anim, group, icon);
    }

    [Fact]
    public void An_alpha_track_fades_a_sprite_renderer_in_the_world_keeping_its_tint()
    {
        using var host = WidgetWorld.Start();
        var leaf = new GameObject("Leaf");
        SpriteRenderer sprite = leaf.AddComponent<SpriteRenderer>();
        // Uneven colour parts, so a track that wrote more than alpha would be noticed.
        sprite.color = new Color(0.2f, 0.6f, 0.3f, 1f);
        Animator anim = leaf.AddComponent<Animator>();
        anim.states = [new AnimationClipData { name = "Burst", tracks = [Track(AnimatedProperty.Alpha, "", (0f, [1f]), (1f, [0f]))] }];
        anim.Play("Burst");
        // The start frame and five steps: 0.5 s, half way from 1 to 0.
        host.Frames(6, Dt);
        Assert.Equal(0.5f, sprite.color.a, 4);
        Assert.Equal(0.6f, sprite.color.g, 4);
        Assert.Empty(host.log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_held_state_plays_to_its_last_keys_then_rests_and_leaves_the_values_to_code()
    {
        using var host = WidgetWorld.Start();
        var (anim, group, icon) = Panel();
        anim.Play("FadeIn");
        host.Frame(Dt);
        Assert.Equal(0f, group.alpha); // the first frame shows the start
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("FadeIn"));

        // Five steps after the start frame, 0.5 s.
        host.Frames(5, Dt);
        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal(new Vector3(5f, -10f, 0f), icon.transform.localPosition);
        Assert.Equal(0.5f, icon.color.r, 4);
        Assert.Equal(1f, icon.color.a); // a colour key of three values keeps the alpha
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // Reaches 1.1 s, past the last keys, and the values must stop exactly on those keys.
        host.Frames(6, Dt);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector3(10f, -20f, 0f), icon.transform.localPosition);
        Assert.False(anim.isPlaying);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);

        group.alpha = 0.25f; // the interface is hidden by code after the fade
        // A finished state that still wrote its last keys would pull alpha back to 1 here.
        host.Frames(3, Dt);
        Assert.Equal(0.25f, group.alpha);
    }

    [Fact]
    public void A_looping_state_wraps_and_playing_it_again_does_not_restart_it_unless_asked()
    {
        using var host = WidgetWorld.Start();
        var (anim, _, icon) = Panel();
        anim.Play("Spin");
        host.Frames(13, Dt); // the start, then 1.2 s

        // 1.2 turns are 432 degrees, which wrap to 72.
        Assert.Equal(72f, icon.transform.localEulerAngles.z, 2);
        // The angle wraps but the normalized time does not: it goes on counting whole rounds.
        Assert.Equal(1.2f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // Asking for the state already playing lets it run on: 1.3 turns are 468 degrees, or 108.
        // Had it restarted, the angle would be 0.
        anim.Play("Spin");
        host.Frame(Dt);
        Assert.Equal(108f, icon.transform.localEulerAngles.z, 2);

        // Giving a start time forces the restart, and the next frame shows the first key again.
        anim.Play("Spin", 0, 0f);
        host.Frame(Dt);
        Assert.Equal(0f, icon.transform.localEulerAngles.z, 2);
    }

    [Fact]
    public void Speed_and_the_update_mode_set_the_pace()
    {
        using var host = WidgetWorld.Start();
        var (anim, group, _) = Panel();
        anim.speed = 2f;
        anim.Play("FadeIn");
        // Two steps after the start frame make 0.2 s, doubled by the speed to 0.4.
        host.Frames(3, Dt);
        Assert.Equal(0.4f, group.alpha, 4);

        // Scaled time stands still, so the fade must too.
        Time.timeScale = 0f;
        host.Frames(2, Dt);
        Assert.Equal(0.4f, group.alpha, 4);

        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        // Unscaled time ignores the zero scale but still obeys the speed: two steps of 0.1 s add
        // 0.4.
        host.Frames(2, Dt);
        Assert.Equal(0.8f, group.alpha, 4);
    }

    [Fact]
    public void Active_keys_switch_a_child_off_and_on_and_fill_keys_drive_the_image()
    {
        using var host = WidgetWorld.Start();
        var (anim, _, icon) = Panel();
        anim.Play("Blink");
        // At 0.3 s the icon is still on, because an Active track holds its last key until the next
        // one at 0.5 s instead of blending.
        host.Frames(4, Dt);
        Assert.True(icon.gameObject.activeSelf);
        Assert.Equal(0.3f, icon.fillAmount, 4);
        // Now 0.6 s, past the key that switches the icon off.
        host.Frames(3, Dt);
        Assert.False(icon.gameObject.activeSelf);
        // Now 1.1 s, past the end; the last keys, on and full, must have been applied even though
        // no frame fell exactly on 1 s.
        host.Frames(5, Dt);
        Assert.True(icon.gameObject.activeSelf);
        Assert.Equal(1f, icon.fillAmount);
    }

    [Fact]
    public void Unknown_states_and_tracks_without_a_target_are_reported_once_and_the_rest_plays()
    {
        using var host = WidgetWorld.Start();
        var (anim, group, _) = Panel();
        // FadeIn already has tracks 0 to 2, so the two added ones are 3 and 4 in the messages. The
        // first names a child that does not exist, the second gives Scale one value.
        anim.states[0].tracks = [.. anim.states[0].tracks, Track(AnimatedProperty.Alpha, "Missing", (0f, [0f]), (1f, [1f])), Track(AnimatedProperty.Scale, "", (0f, [1f]))];

        anim.Play("FadeIn");
        // Asked for twice to show that the warning comes once; the running FadeIn must not be
        // disturbed.
        anim.Play("FadeOut");
        anim.Play("FadeOut");
        host.Frames(6, Dt);

        Assert.Equal(0.5f, group.alpha, 4);
        Assert.Equal("FadeIn", anim.currentStateName);
        Assert.Single(host.log.Of(LogLevel.Warning), m => m.Contains("no state \"FadeOut\""));
        string[] errors = host.log.Of(LogLevel.Error).ToArray();
        // One error for each bad track, not one for each of the six frames.
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, m => m.Contains("track 3") && m.Contains("no child at \"Missing\""));
        Assert.Contains(errors, m => m.Contains("track 4") && m.Contains("Scale takes 2 or 3"));
    }

    [Fact]
    public void States_bind_when_the_animator_wakes_so_a_first_play_allocates_nothing_and_a_target_made_later_binds_at_its_play()
    {
        using var host = WidgetWorld.Start();
        var panel = new GameObject("Panel");
        // Kept inactive while it is set up, so the states are already in place when the animator
        // wakes and binds them.
        panel.SetActive(false);
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        Animator anim = panel.AddComponent<Animator>();
        anim.states =
        [
            new AnimationClipData { name = "Fade", tracks = [Track(AnimatedProperty.Alpha, "", (0f, [0f]), (1f, [1f]))] },
            new AnimationClipData { name = "Slide", tracks = [Track(AnimatedProperty.Position, "Later", (0f, [0f, 0f]), (1f, [10f, 0f]))] },
        ];
        panel.SetActive(true);
        // Lets the wake-up and first frames do their allocating before the count below starts.
        host.Frames(2, Dt);

        // The counter covers the current thread alone, and it must not grow by a single byte over
        // the first Play and the six frames after it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        anim.Play("Fade");
        host.Frames(6, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0.5f, group.alpha, 4);

        // The child was missing when the states were first bound. Play has to look for it again,
        // and the earlier failure must not have been logged as an error.
        var later = new GameObject("Later");
        later.transform.SetParent(panel.transform, false);
        anim.Play("Slide");
        host.Frames(12, Dt);
        Assert.Equal(10f, later.transform.localPosition.x, 4);
        Assert.Empty(host.log.Of(LogLevel.Error));
    }

    [Fact]
    public void The_default_state_starts_again_when_the_object_comes_back()
    {
        using var host = WidgetWorld.Start();
        var (anim, group, _) = Panel();
        anim.defaultState = "FadeIn";
        // Enough frames for a whole fade, so an alpha of 0 proves that nothing was playing.
        host.Frames(11, Dt);
        Assert.Equal(0f, group.alpha); // set after enabling: not played until the next enable

        anim.gameObject.SetActive(false);
        // Enabling again is what starts the default state, from its beginning; six frames later it
        // is half way.
        anim.gameObject.SetActive(true);
        host.Frames(6, Dt);
        Assert.Equal(0.5f, group.alpha, 4);
    }
}

/// <summary>
/// Parse works on text and uses the name it is given in its messages; Load finds the file below a
/// root folder.
/// </summary>
public class AnimationLibraryTests
{
    /// <summary>
    /// Holds a comment and trailing commas, so it also shows that the reader accepts both. FadeIn
    /// gives no length and FadeOut gives one longer than its last key.
    /// </summary>
    private const string Good = """
        {
          // a panel's fades
          "states": [
            { "name": "FadeIn", "tracks": [ { "property": "Alpha", "keys": [ { "time": 0, "value": [0] }, { "time": 0.5, "value": [1] } ] } ] },
            { "name": "FadeOut", "length": 2, "loop": false, "tracks": [
                { "path": "Label", "property": "Color", "interpolation": "Smooth",
                  "keys": [ { "time": 0, "value": [1, 1, 1, 1] }, { "time": 1, "value": [1, 1, 1, 0] } ] }, ] },
          ],
        }
        """;

    [Fact]
    public void A_file_of_states_loads_and_plays()
    {
        AnimationController c = AnimationLibrary.Parse(Good, "animations/panel.json");
        Assert.Equal(["FadeIn", "FadeOut"], c.states.Select(s => s.name));
        // Without a length the last key at 0.5 s sets the duration; FadeOut's stated length of 2
        // wins over its last key at 1.
        Assert.Equal(0.5f, c.states[0].duration);
        Assert.Equal(2f, c.states[1].duration);
        Assert.Equal(KeyInterpolation.Smooth, c.states[1].tracks[0].interpolation);

        // A fresh name for each run keeps parallel or aborted runs from meeting in the same
        // folder.
        string root = Path.Combine(Path.GetTempPath(), "plink-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "animations"));
        try
        {
            File.WriteAllText(Path.Combine(root, "animations", "panel.json"), Good);
            Assert.Equal(2, AnimationLibrary.Load("animations/panel.json", root).states.Length);
            // A path leading above the root is refused with its own message instead of being
            // looked up.
            InvalidDataException e = Assert.Throws<InvalidDataException>(() => AnimationLibrary.Load("../panel.json", root));
            Assert.Contains("climbs out", e.Message);
        }
        finally
        {
            // Runs even when an assertion above fails, so no folder stays behind.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Each row holds one mistake and the part of the message that points to it, by state, track,
    /// key or JSON path. The misspelt field shows that unknown names are refused, not ignored. The
    /// last row is cut off in the middle, so only the file name is expected of it.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "Position", "keys": [ { "time": 0, "value": [1] } ] } ] } ] }""", "state \"A\", track 0: key 0 has 1 values; Position takes 2 or 3")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "Alpha", "keys": [ { "time": 1, "value": [1] }, { "time": 0.5, "value": [0] } ] } ] } ] }""", "key 1 at 0.5 s comes before")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "Glow", "keys": [] } ] } ] }""", "$.states[0].tracks[0].property is not a property; use one of Alpha, Color")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [], "lenght": 2 } ] }""", "lenght")]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "state \"A\" is given twice")]
    [InlineData("""{ "states": [ { "tracks": [] } ] }""", "state 0 has no name")]
    [InlineData("""{ "states": [ { "name": "A", "tracks": [ { "property": "Alpha", "keys": [] } ] } ] }""", "it has no keys")]
    [InlineData("""{ "states": [ """, "panel.json")]
    public void A_bad_file_is_refused_with_a_message_that_says_where(string json, string expected)
    {
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => AnimationLibrary.Parse(json, "animations/panel.json"));
        Assert.Contains("animations/panel.json", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

/// <summary>
/// A tween's time is the number of frames since its start times the step, with no frame spent on
/// the start.
/// </summary>
public class TweenTests
{
    [Fact]
    public void A_quadratic_in_out_move_is_half_way_at_half_time_and_exactly_on_target_at_the_end()
    {
        using var host = WidgetWorld.Start();
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        var target = new Vector3(0, 36, -10);
        int completions = 0;
        TweenHandle t = Tween.Move(cam.transform, target, 1f, Ease.InOutQuad);
        t.onComplete = () => completions++;

        // A quarter of the second: 36 · 2 · 0.0625 gives 4.5.
        host.Frames(15, 1f / 60f);
        Assert.Equal(36f * 2f * 0.25f * 0.25f, cam.transform.position.y, 3); // 2x^2 at x = 0.25
        host.Frames(15, 1f / 60f);
        Assert.Equal(18f, cam.transform.position.y, 3);
        host.Frames(15, 1f / 60f);
        Assert.Equal(36f * (1f - 2f * 0.25f * 0.25f), cam.transform.position.y, 3); // 1 - 2(1-x)^2 at x = 0.75
        Assert.False(t.isComplete);

        // Sixteen frames make 61 in all. Sixty sums of 1/60 may fall just short of 1 in float, so
        // one more makes sure the end is passed.
        host.Frames(16, 1f / 60f);
        Assert.True(t.isComplete);
        Assert.Equal(target, cam.transform.position);
        Assert.Equal(target.y, cam.transform.position.y); // exactly, not approximately
        // Further frames must not call onComplete again.
        host.Frames(5, 1f / 60f);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// At x = 0.5, InQuad gives x² = 0.25 and OutQuad gives 1 − (1 − x)² = 0.75. Both ends are
    /// compared exactly, since a move has to finish on its target.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    public void Easings_give_their_share_of_the_way_at_half_time(Ease ease, float share)
    {
        Assert.Equal(share, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Waits on a tween from inside a coroutine: the flag is set only once the coroutine resumes
    /// after the yielded handle.
    /// </summary>
    private sealed class Glider : MonoBehaviour
    {
        public bool arrived;

        public System.Collections.IEnumerator Glide(Vector3 to)
        {
            yield return Tween.Move(transform, to, 0.5f, Ease.InOutQuad);
            arrived = true;
        }
    }

    [Fact]
    public void A_sequence_can_wait_for_a_tween_and_a_killed_tween_stops_where_it_stands()
    {
        using var host = WidgetWorld.Start();
        Glider g = new GameObject("G").AddComponent<Glider>();
        g.StartCoroutine(g.Glide(new Vector3(4, 0, 0)));
        // Thirty frames are just the tween's 0.5 s, and the coroutine has not resumed yet; two
        // more frames leave room for the end and the resume.
        host.Frames(30, 1f / 60f);
        Assert.False(g.arrived);
        host.Frames(2, 1f / 60f);
        Assert.True(g.arrived);

        var other = new GameObject("O");
        TweenHandle t = Tween.Move(other.transform, new Vector3(10, 0, 0), 1f, Ease.Linear);
        host.Frames(30, 1f / 60f);
        // Killed at half of a linear move, so x stays at 5 through the next thirty frames.
        t.Kill();
        host.Frames(30, 1f / 60f);
        Assert.Equal(5f, other.transform.position.x, 3);
        // A killed tween is neither complete nor active, which tells it apart from one that
        // arrived.
        Assert.False(t.isComplete);
        Assert.False(t.isActive);

        // Lasts a second, so after three frames only the loss of its target can have ended it.
        TweenHandle gone = Tween.Move(other.transform, Vector3.zero, 1f);
        EngineObject.Destroy(other);
        host.Frames(3, 1f / 60f); // a destroyed target ends the tween quietly
        Assert.False(gone.isActive);
    }
}
