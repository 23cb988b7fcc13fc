/*
 * Checks curve evaluation and critically damped smoothing against independent arithmetic. The
 * curve tests compare `Evaluate` with a Hermite formula written in doubles, then probe keys,
 * slopes, the range outside the keys and special curve shapes. The smoothing tests feed the same
 * inputs to a double-precision reference and to the float and vector forms, then run many steps in
 * a row to check overshoot, the speed limit and a zero time step. Velocity is passed by `ref` and
 * carried from one step to the next, so each simulated run depends on reusing the same variable.
 */
using Plink.Platform;

namespace Plink.Platform.Tests.Animation;

public class AnimationCurveTests
{
    // Hermite basis on s in [0, 1] over a segment of length dt: the tangents are per unit of time,
    // so they are scaled by dt.
    private static double Hermite(double v0, double m0, double v1, double m1, double dt, double s) =>
        (2 * s * s * s - 3 * s * s + 1) * v0 + (s * s * s - 2 * s * s + s) * dt * m0 +
        (-2 * s * s * s + 3 * s * s) * v1 + (s * s * s - s * s) * dt * m1;

    [Fact]
    public void Evaluates_the_Hermite_form_with_each_segments_own_tangents()
    {
        // Given out of order on purpose; the middle key has different in and out tangents.
        var curve = new AnimationCurve(
            new Keyframe(3f, -1f, 4f, 0.5f),
            new Keyframe(1f, 2f, 0f, -3f),
            new Keyframe(6f, 5f, 2f, 9f));

        // The constructor must sort by time, since the keys went in as 3, 1, 6 and every later
        // check relies on neighbours in time forming a segment.
        Assert.Equal(3, curve.length);
        Assert.Equal([1f, 3f, 6f], curve.keys.Select(k => k.time));
        foreach (Keyframe k in curve.keys) Assert.Equal(k.value, curve.Evaluate(k.time), 5);

        // Segment from 1 to 3, so dt is 2, using the out tangent -3 of the first key and the in
        // tangent 4 of the middle one. At t = 2, s is 0.5 and the sum is 1 - 0.75 - 0.5 - 1 =
        // -1.25.
        foreach (float t in new[] { 1.3f, 2f, 2.9f })
            Assert.Equal(Hermite(2, -3, -1, 4, 2, (t - 1) / 2.0), curve.Evaluate(t), 4);
        // Segment from 3 to 6, so dt is 3. It leaves the middle key with 0.5, not 4, which catches
        // code that uses one tangent for both sides.
        foreach (float t in new[] { 3.1f, 4.5f, 5.8f })
            Assert.Equal(Hermite(-1, 0.5, 5, 2, 3, (t - 3) / 3.0), curve.Evaluate(t), 4);

        // The slope leaving a key is its out tangent and the slope arriving is the next key's in tangent.
        const float h = 1e-3f;
        // One-sided differences over h approximate the slope, hence the tolerance of one decimal.
        Assert.Equal(-3f, (curve.Evaluate(1f + h) - curve.Evaluate(1f)) / h, 1);
        Assert.Equal(4f, (curve.Evaluate(3f) - curve.Evaluate(3f - h)) / h, 1);
        Assert.Equal(0.5f, (curve.Evaluate(3f + h) - curve.Evaluate(3f)) / h, 1);
    }

    [Theory]
    [InlineData(-10f, 2f)]
    [InlineData(0.999f, 2f)]
    [InlineData(6.001f, 5f)]
    [InlineData(1e9f, 5f)]
    [InlineData(float.NaN, 2f)]
    public void Holds_the_end_values_outside_the_keys(float t, float expected)
    {
        // The steep tangents of 7 make any extrapolation visible: a straight line continued to t =
        // -10 would give 2 - 77 = -75 instead of the held 2. NaN has to give the first key's
        // value.
        var curve = new AnimationCurve(new Keyframe(1f, 2f, 7f, 7f), new Keyframe(6f, 5f, 7f, 7f));
        Assert.Equal(expected, curve.Evaluate(t));
    }

    [Fact]
    public void The_factories_and_a_stepped_segment_have_the_shapes_they_name()
    {
        // The slope is (5 - 1) / (2 - 0) = 2, so 0.5 gives 1 + 1 = 2 and 1.5 gives 1 + 3 = 4.
        AnimationCurve linear = AnimationCurve.Linear(0f, 1f, 2f, 5f);
        Assert.Equal(2f, linear.Evaluate(0.5f), 5);
        Assert.Equal(4f, linear.Evaluate(1.5f), 5);

        AnimationCurve ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.104f, ease.Evaluate(0.2f), 3); // 3s^2 - 2s^3

        Assert.Equal(7f, AnimationCurve.Constant(0f, 1f, 7f).Evaluate(0.4f));

        // An infinite out tangent turns the segment into a step: the left value holds right up to
        // the next key, whose own time already yields the new value.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));

        // A curve without keys evaluates to 0 and does not throw.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }
}

public class SmoothDampTests
{
    // The critically damped smoother written out in doubles, step by step.
    private static (double x, double v) Reference(double current, double target, double velocity, double smoothTime, double maxSpeed, double dt)
    {
        // The floor keeps omega finite. The case with a smoothTime of 0 ends up with omega = 2 /
        // 0.0001 = 20000.
        smoothTime = Math.Max(0.0001, smoothTime);
        double omega = 2 / smoothTime;
        double x = omega * dt;
        // A rational approximation of e^-x, which stays between 0 and 1 for any x that is not
        // negative, so long steps do not blow up.
        double exp = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x);
        // The speed limit caps the distance still to cover, not the velocity. For 0 to 100 with
        // smoothTime 0.5 and maxSpeed 20, the cap is 10, so change becomes -10 and limitedTarget
        // 10.
        double change = Math.Clamp(current - target, -maxSpeed * smoothTime, maxSpeed * smoothTime);
        double limitedTarget = current - change;
        double temp = (velocity + omega * change) * dt;
        double v = (velocity - omega * temp) * exp;
        double output = limitedTarget + (change + temp) * exp;
        // True when the result lies beyond the target as seen from the start. From 9.9 to 10 at
        // velocity 50 the raw output is about 10.61, so the result snaps to 10 and the velocity
        // drops to 0.
        if (target - current > 0 == output > target) return (target, 0);
        return (output, v);
    }

    public static TheoryData<float, float, float, float, float, float> Cases => new()
    {
        // current, target, velocity, smoothTime, maxSpeed, dt
        { 0f, 10f, 0f, 0.3f, float.PositiveInfinity, 1f / 60f },
        { 4f, -2f, 3f, 0.15f, float.PositiveInfinity, 1f / 30f },
        { 0f, 100f, 0f, 0.5f, 20f, 1f / 60f },
        { 9.9f, 10f, 50f, 0.2f, float.PositiveInfinity, 1f / 60f }, // would overshoot: lands on the target
        { 1f, 3f, 0f, 0f, float.PositiveInfinity, 1f / 144f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Matches_the_reference_formula(float current, float target, float velocity, float smoothTime, float maxSpeed, float dt)
    {
        (double x, double v) = Reference(current, target, velocity, smoothTime, maxSpeed, dt);

        // SmoothDamp overwrites this copy, leaving `velocity` intact as the starting value for the
        // vector forms below.
        float vel = velocity;
        float got = Mathf.SmoothDamp(current, target, ref vel, smoothTime, maxSpeed, dt);
        Assert.Equal(x, got, 4);
        Assert.Equal(v, vel, 3);

        // The vector forms agree with the float one along an axis.
        var v3 = new Vector3(velocity, 0, 0);
        // Position and target share y = 7, so that axis has nothing to do and must come back
        // exactly unchanged.
        Vector3 g3 = Vector3.SmoothDamp(new Vector3(current, 7, 0), new Vector3(target, 7, 0), ref v3, smoothTime, maxSpeed, dt);
        Assert.Equal(x, g3.x, 4);
        Assert.Equal(7f, g3.y);
        Assert.Equal(v, v3.x, 3);
        var v2 = new Vector2(0, velocity);
        Vector2 g2 = Vector2.SmoothDamp(new Vector2(1, current), new Vector2(1, target), ref v2, smoothTime, maxSpeed, dt);
        Assert.Equal(x, g2.y, 4);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.25f)] // a long frame: omega * dt well above 1
    public void A_step_target_is_reached_without_overshoot(float dt)
    {
        float x = 0f, v = 0f, last = 0f;
        var p = Vector3.zero;
        Vector3 pv = Vector3.zero;
        var target = new Vector3(-6f, 8f, 0f); // 10 units away
        // Three simulated seconds are ten smoothing times, enough to settle within the tolerances
        // below at each tested dt.
        for (float t = 0; t < 3f; t += dt)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, dt);
            Assert.True(x <= 10f, $"passed the target: {x}");
            Assert.True(x >= last, "went backwards");
            last = x;

            p = Vector3.SmoothDamp(p, target, ref pv, 0.3f, float.PositiveInfinity, dt);
            // The dot product turns negative once p is beyond the target along the line from the
            // origin; the small margin allows for float rounding.
            Assert.True(Vector3.Dot(target - p, target) >= -1e-4f, $"passed the target: {p}");
        }
        Assert.Equal(10f, x, 2);
        Assert.True((target - p).magnitude < 0.01f);
    }

    [Fact]
    public void The_speed_limit_holds_and_a_frame_without_time_changes_nothing()
    {
        float x = 0f, v = 0f;
        for (int i = 0; i < 60; i++)
        {
            float before = x;
            x = Mathf.SmoothDamp(x, 100f, ref v, 0.5f, 4f, 1f / 60f);
            // At 4 units a second a frame may cover at most 4 / 60, about 0.067 units, plus a
            // rounding margin.
            Assert.True(x - before <= 4f / 60f + 1e-4f, $"moved {(x - before) * 60f} units a second");
        }

        float v0 = v;
        // With dt = 0 both position and velocity must be exactly equal to before, so no tolerance
        // is given.
        Assert.Equal(x, Mathf.SmoothDamp(x, 100f, ref v, 0.5f, 4f, 0f));
        Assert.Equal(v0, v);
    }
}
