/*
 * Checks how a droplet's picture stretches, turns and follows its body as the body moves.
 * StretchWorld builds one droplet in a headless scene and runs a frame; Move then sets the
 * velocity and steps further frames, after which the tests read the picture's scale, rotation and
 * position and the trail's width.
 */
using Plink.Platform;

namespace Plink.Game.Tests.Playfield;

/// <summary>A droplet without gravity in an empty scene, so the velocity the test sets holds.</summary>
internal sealed class StretchWorld : IDisposable
{
    public readonly HeadlessHost host;
    public Transform body = null!, picture = null!;
    public Rigidbody2D rb = null!;
    public TrailRenderer trail = null!;

    public StretchWorld(Vector3 pictureScale, float pictureTurn = 0f, float maxSpeed = 10f, float maxScale = 1.5f, float offsetY = 0.2f)
    {
        host = new HeadlessHost(new DelegateSceneSource().Add("level", _ =>
        {
            GameObject root = Droplet.Build(null, maxSpeed, maxScale, offsetY, pictureScale);
            // Body and picture are siblings under the root, found by child order, so the picture
            // does not inherit the body's rotation.
            body = root.transform.GetChild(0);
            picture = root.transform.GetChild(1);
            picture.eulerAngles = new Vector3(0f, 0f, pictureTurn);
            rb = body.GetComponent<Rigidbody2D>()!;
            rb.gravityScale = 0f;
            trail = picture.GetComponent<TrailRenderer>()!;
        }));
        host.LoadScene(0);
        host.Frame();
    }

    public void Move(Vector2 velocity, int frames = 1)
    {
        rb.velocity = velocity;
        host.Frames(frames);
    }

    public float pictureTurn => Mathf.DeltaAngle(0f, picture.eulerAngles.z);

    public void Dispose() => host.Dispose();
}

public class StretchTests
{
    /// <summary>
    /// The rows fit k = 1 + (maxScale - 1) x min(speed / maxSpeed, 1): speed 5 of 10 gives 1.25,
    /// and 25 is capped at 1.5. Width is divided by k and height multiplied by it, so for k = 1.25
    /// the scale (2, 3) becomes (1.6, 3.75) and the trail narrows from 0.3 to 0.24.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1.25f)]
    [InlineData(10f, 1.5f)]
    [InlineData(25f, 1.5f)]
    public void The_stretch_grows_with_speed_up_to_maxSpeed(float speed, float k)
    {
        using var w = new StretchWorld(new Vector3(2f, 3f, 4f));
        w.Move(new Vector2(0f, speed));
        Assert.Equal(2f / k, w.picture.localScale.x, 4);
        Assert.Equal(3f * k, w.picture.localScale.y, 4);
        Assert.Equal(1f, w.picture.localScale.z);
        Assert.Equal(0.3f / k, w.trail.widthMultiplier, 4);
    }

    /// <summary>
    /// A zero velocity has no direction, so the picture must hold its 30 degrees instead of
    /// snapping to some default.
    /// </summary>
    [Fact]
    public void At_rest_the_picture_keeps_its_rotation()
    {
        using var w = new StretchWorld(Vector3.one, pictureTurn: 30f);
        w.Move(Vector2.zero, 3);
        Assert.Equal(30f, w.pictureTurn, 3);
        Assert.Equal(0.3f, w.trail.widthMultiplier, 5);
    }

    [Theory]
    [InlineData(1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, -45f)]
    public void The_picture_turns_its_up_along_the_motion(float vx, float vy, float turn)
    {
        // Starting at 20 degrees makes the straight-up row a real turn too, since its target is 0.
        using var w = new StretchWorld(Vector3.one, pictureTurn: 20f);
        w.Move(new Vector2(vx, vy) * 4f);
        Vector2 d = new Vector2(vx, vy).normalized;
        Assert.Equal(d.x, w.picture.up.x, 3);
        Assert.Equal(d.y, w.picture.up.y, 3);
        // A half turn may read as 180 or -180, so the sign is compared only for smaller angles.
        Assert.Equal(MathF.Abs(turn), MathF.Abs(w.pictureTurn), 2);
        if (MathF.Abs(turn) < 179f) Assert.Equal(turn, w.pictureTurn, 2);

        // Going on the same way turns it no further.
        w.Move(new Vector2(vx, vy) * 4f, 2);
        Assert.Equal(d.x, w.picture.up.x, 3);
        Assert.Equal(d.y, w.picture.up.y, 3);
    }

    [Fact]
    public void The_picture_sits_offsetY_below_the_body_whatever_its_rotation()
    {
        using var w = new StretchWorld(Vector3.one, offsetY: 0.7f);
        w.body.position = new Vector3(3f, 4f, 0f);
        w.body.eulerAngles = new Vector3(0f, 0f, 45f);
        w.Move(new Vector2(2f, 0f));
        Assert.Equal(45f, w.body.eulerAngles.z, 2);
        // The body has moved during the frame, so the offset is taken from its current position.
        // It runs along the world's y axis: 4 - 0.7 = 3.3 despite the 45 degree turn.
        Assert.Equal(w.body.position + new Vector3(0f, -0.7f, 0f), w.picture.position);
        Assert.Equal(3.3f, w.picture.position.y, 4);
    }

    [Theory]
    [InlineData(0f, 1.5f, "maxSpeed 0 is not positive")]
    [InlineData(10f, 3f, "maxScale 3 is outside 1 to 2; 2 is used")]
    public void Settings_outside_their_range_are_named_and_kept_in_range(float maxSpeed, float maxScale, string warning)
    {
        using var w = new StretchWorld(Vector3.one, maxSpeed: maxSpeed, maxScale: maxScale);
        w.Move(new Vector2(0f, 40f));
        Assert.Contains(w.host.log.Of(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        // This range pattern is also false for NaN, which a division by a maxSpeed of 0 could
        // otherwise bring in.
        Assert.True(w.picture.localScale.y is >= 1f and <= 2f, "the stretch stays between 1 and 2");
        w.Move(Vector2.zero);
        Assert.Equal(1f, w.picture.localScale.y, 5);
    }
}
