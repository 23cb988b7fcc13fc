/*
 * Checks small visual effects of the menus: an image whose alpha breathes, a sprite scaled to the
 * camera's view, an object that follows another, and the fade around a scene change. A test builds
 * a MenuWorld, sets the component's public fields before its first frame, then steps w.host or
 * raises the static EventHandler events and reads the resulting colour, transform or animation
 * names. The breathing tests share one builder and one sampler, and the sampler goes on from the
 * frame where the previous call stopped.
 */
using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.UI;

public class EffectTests
{
    private static MenuWorld Breathing(float duration, float interval, float min, float max)
    {
        var w = new MenuWorld(_ => { });
        // Made after the scene is in, so the breath starts in the first frame a test runs.
        var go = new GameObject("Glow");
        // The alpha of 0.9 lies outside the ranges used by the tests, so a breath that began from
        // the image's own alpha would show. The unequal colour channels reveal any change to them.
        go.AddComponent<Image>().color = new Color(0.25f, 0.5f, 0.75f, 0.9f);
        var breath = go.AddComponent<UI_Breath>();
        breath.breathDuration = duration;
        breath.breathInterval = interval;
        breath.minAlpha = min;
        breath.maxAlpha = max;
        return w;
    }

    /// <summary>The alpha shown after each of <paramref name="frames"/> frames, starting with the frame the breath starts in.</summary>
    private static List<float> Alphas(MenuWorld w, int frames, float dt)
    {
        var list = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            w.host.Frame(dt);
            list.Add(w.Find<Image>("Glow").color.a);
        }
        return list;
    }

    /// <summary>
    /// The first frame already counts: 0.2 + 0.1 * (0.7 - 0.2) = 0.25.
    /// </summary>
    [Fact]
    public void At_10_frames_a_second_a_breath_starts_a_tenth_of_the_way_and_its_last_step_is_clamped()
    {
        using var w = Breathing(1f, 0.5f, 0.2f, 0.7f);
        List<float> a = Alphas(w, 12, 0.1f);
        Assert.Equal(0.25f, a[0], 4);
        // Looks for exactly 0.7, which a step past or just short of the maximum would not give;
        // IndexOf then returns -1 and the range check fails. With top at most 10, twelve samples
        // still leave one to show the dimming.
        int top = a.IndexOf(0.7f);
        Assert.InRange(top, 9, 10); // about ten frames, however the tenths add up
        for (int i = 1; i <= top; i++) Assert.True(a[i] > a[i - 1]);
        Assert.True(a[top + 1] < 0.7f); // dimming from there
        Color c = w.Find<Image>("Glow").color;
        Assert.Equal((0.25f, 0.5f, 0.75f), (c.r, c.g, c.b));
    }

    /// <summary>
    /// Frames of 0.125 s split the 0.5 s breath into four steps of 0.1. With an interval of 0.25 s
    /// the bottom value stays for 0.25 / 0.125 = 2 more frames before the rise.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0.3f, 0.4f, 0.5f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.3f, 0.4f, 0.5f })]     // the next breath in the frame after the bottom
    [InlineData(0.25f, new[] { 0.3f, 0.4f, 0.5f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.2f, 0.2f, 0.3f })] // a pause of two frames at the bottom
    public void A_breath_brightens_dims_and_pauses_with_the_turns_inside_one_frame(float interval, float[] expected)
    {
        using var w = Breathing(0.5f, interval, 0.2f, 0.6f);
        List<float> a = Alphas(w, expected.Length, 0.125f);
        Assert.Equal(expected, a.Select(x => MathF.Round(x, 4)));
    }

    /// <summary>
    /// Each 1 s frame is twice the breath's length, yet it completes just one direction: the spare
    /// 0.5 s is not carried into the next, or the values would not alternate.
    /// </summary>
    [Fact]
    public void A_frame_longer_than_the_breath_shows_the_end_value_in_one_step()
    {
        using var w = Breathing(0.5f, 0f, 0.2f, 0.6f);
        Assert.Equal([0.6f, 0.2f, 0.6f], Alphas(w, 3, 1f));
    }

    [Fact]
    public void The_breath_stops_for_good_at_a_scene_change_keeping_its_alpha()
    {
        using var w = Breathing(0.5f, 0f, 0.2f, 0.6f);
        Alphas(w, 2, 0.125f);
        // Raised after two frames, at 0.2 + 2 * 0.1 = 0.4, in the middle of brightening; later
        // frames must leave that value alone.
        EventHandler.CallBeforeSceneLoadEvent();
        Assert.Equal([0.4f, 0.4f, 0.4f], Alphas(w, 3, 0.125f).Select(x => MathF.Round(x, 4)));
    }

    /// <summary>
    /// A breath that looped without waiting for a frame would keep Frame from returning. Three
    /// samples show that it returns; their values are left open.
    /// </summary>
    [Fact]
    public void A_breath_of_no_length_does_not_hang_the_frame()
    {
        using var w = Breathing(0f, 0f, 0.2f, 0.6f);
        Assert.Equal(3, Alphas(w, 3, 0.125f).Count);
    }

    /// <summary>
    /// The view is 2 * 5 = 10 units high and 10 * 16 / 9 = 17.778 wide, and the sprite is 4 wide,
    /// so from scale 1 the factor is 4.4444. Height plays no part: y gets the same factor as x, and
    /// z keeps its 3.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f, 4.4444f)]
    [InlineData(1280, 720, 1f, 4.4444f)]
    [InlineData(1440, 1080, 1f, 4.4444f)] // a 4:3 window letterboxes the 16:9 view, which the sprite spans
    [InlineData(1920, 1080, 2f, 2.2222f)] // from another scale it ends at s all the same: half the view
    [InlineData(1920, 1080, 0.5f, 8.8889f)]
    public void A_sprite_is_scaled_to_span_the_cameras_view(int screenW, int screenH, float startScale, float scale)
    {
        using var w = new MenuWorld(_ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographicSize = 5f;
            var back = new GameObject("Back");
            back.transform.localScale = new Vector3(startScale, startScale, 3f);
            back.AddComponent<SpriteRenderer>().sprite = Sprite.Shape(ShapeKind.Rectangle, new Vector2(4f, 2f), Color.white);
            back.AddComponent<UI_ResizeWidth>();
        }, screenWidth: screenW, screenHeight: screenH);
        w.host.Frame();
        Transform t = GameObject.Find("Back")!.transform;
        Assert.Equal(scale, t.localScale.x, 3);
        Assert.Equal(scale, t.localScale.y, 3);
        Assert.Equal(3f, t.localScale.z);
        // From scale 1 it spans the view; from scale k it spans 1/k of it.
        Assert.Equal(17.778f / startScale, GameObject.Find("Back")!.GetComponent<SpriteRenderer>()!.bounds.size.x, 2);
    }

    [Fact]
    public void A_follower_keeps_its_world_offset_while_its_brother_turns_and_turns_with_it()
    {
        using var w = new MenuWorld(_ =>
        {
            var brother = new GameObject("Brother");
            brother.transform.position = new Vector3(2f, 3f, 0f);
            var follower = new GameObject("Follower");
            follower.transform.position = new Vector3(3f, 3f, 0f);
            follower.transform.eulerAngles = new Vector3(0f, 0f, 10f);
            follower.AddComponent<ImageHandler>().Brother = brother.transform;
        });
        // Lets the follower run once with the poses as built, before the brother moves.
        w.host.Frame();
        Transform b = GameObject.Find("Brother")!.transform, f = GameObject.Find("Follower")!.transform;
        b.eulerAngles = new Vector3(0f, 0f, 90f);
        b.position = new Vector3(0f, 1f, 0f);
        w.host.Frame();
        // The offset (1, 0) is added unrotated to the brother's new position (0, 1), giving (1,
        // 1); an offset turned by 90 degrees would give (0, 2). The angle does follow: 10 + 90 =
        // 100.
        Assert.Equal(1f, f.position.x, 4);
        Assert.Equal(1f, f.position.y, 4);
        Assert.Equal(100f, f.eulerAngles.z, 3);
    }

    [Fact]
    public void The_scene_change_fade_plays_out_before_and_in_after()
    {
        var played = new List<string>();
        using var w = new MenuWorld(_ =>
        {
            var go = new GameObject("Cam");
            go.AddComponent<Animator>().played += played.Add;
            go.AddComponent<CamAnim_Auto>();
        });
        // No frame is run between the events and the check, so the animations must be started by
        // the handlers themselves.
        EventHandler.CallBeforeSceneLoadEvent();
        EventHandler.CallAfterSceneLoadEvent();
        Assert.Equal(["FadeOut", "FadeIn"], played);
        // An inactive object must no longer react to the static event, so the count stays at 2.
        GameObject.Find("Cam")!.SetActive(false);
        EventHandler.CallBeforeSceneLoadEvent();
        Assert.Equal(2, played.Count);
    }
}
