using Plink.Game;
using Plink.Platform;

namespace Plink.Game.Tests.Operated;

public class StepMathTests
{
    [Theory]
    // interval 10, up 2, down -2: nearest step, an exact half to the lower one, limited
    [InlineData(14f, 10f, 2, -2, 10f)]
    [InlineData(15f, 10f, 2, -2, 10f)]
    [InlineData(16f, 10f, 2, -2, 20f)]
    [InlineData(-5f, 10f, 2, -2, -10f)]
    [InlineData(-4f, 10f, 2, -2, 0f)]
    [InlineData(-15f, 10f, 2, -2, -20f)]
    [InlineData(45f, 10f, 2, -2, 20f)]
    [InlineData(-45f, 10f, 2, -2, -20f)]
    // interval 1, up 2, down -1
    [InlineData(1.4f, 1f, 2, -1, 1f)]
    [InlineData(1.5f, 1f, 2, -1, 1f)]
    [InlineData(1.6f, 1f, 2, -1, 2f)]
    [InlineData(3f, 1f, 2, -1, 2f)]
    [InlineData(-0.4f, 1f, 2, -1, 0f)]
    [InlineData(-0.5f, 1f, 2, -1, -1f)]
    [InlineData(-3f, 1f, 2, -1, -1f)]
    public void ChooseTarget_snaps_to_the_nearest_step_within_the_levels_left(float raw, float interval, int up, int down, float expected)
    {
        Assert.Equal(expected, StepMath.ChooseTarget(raw, 0f, interval, up, down));
    }

    [Fact]
    public void ChooseTarget_counts_from_the_basepoint()
    {
        Assert.Equal(-160f, StepMath.ChooseTarget(-164f, -180f, 10f, 2, -2));
    }

    [Theory]
    [InlineData(5f, 0f)]       // a step of 0: +infinity
    [InlineData(-5f, 0f)]      // -infinity
    [InlineData(0f, 0f)]       // 0 / 0
    [InlineData(float.NaN, 10f)] // pointer on the axis point
    public void ChooseTarget_with_no_defined_quotient_takes_no_step(float raw, float interval)
    {
        Assert.Equal(3f, StepMath.ChooseTarget(raw, 3f, interval, 2, -2));
    }

    [Theory]
    [InlineData(20f, 0f, 10f, 2)]
    [InlineData(19.5f, 0f, 10f, 2)]   // a little short of a whole step counts as it
    [InlineData(18f, 0f, 10f, 1)]
    [InlineData(0f, 0f, 10f, 0)]
    [InlineData(-20f, 0f, 10f, -2)]
    [InlineData(-160f, -180f, 10f, 2)]
    [InlineData(-200f, -180f, 10f, -2)]
    [InlineData(10f, 0f, 0f, 0)]
    [InlineData(0f, 0f, 0f, 0)]
    [InlineData(float.NaN, 0f, 10f, 0)]
    public void GetCurrentLevel_counts_whole_steps(float current, float basepoint, float interval, int expected)
    {
        Assert.Equal(expected, StepMath.GetCurrentLevel(current, basepoint, interval));
    }

    [Theory]
    // Targets made by adding whole steps come back with rounding noise on both sides of zero.
    [InlineData(0f, 0.45f, -3)]
    [InlineData(36f, 0.3f, -1)]
    [InlineData(36f, 0.3f, -2)]
    [InlineData(36f, 0.7f, -4)]
    [InlineData(36f, 0.3f, 2)]
    public void GetCurrentLevel_recovers_the_steps_added_to_a_position(float start, float unit, int steps)
    {
        float target = start + StepMath.ChooseTarget(steps * unit, 0f, unit, 5, -5);
        Assert.Equal(steps, StepMath.GetCurrentLevel(target, start, unit));
    }

    [Theory]
    [InlineData(1f, 0f, 180f)]   // right of the axis: polar 0
    [InlineData(1f, 1f, 225f)]
    [InlineData(-1f, 1f, -45f)]  // polar 135, less a half turn
    [InlineData(-1f, 0f, 0f)]
    [InlineData(-1f, -1f, 45f)]
    [InlineData(0f, 1f, 270f)]   // straight above: the neighbours' value, not 90
    [InlineData(0f, -1f, 90f)]
    public void PointerAngle_is_the_polar_angle_plus_a_half_turn(float dx, float dy, float expected)
    {
        Vector3 axis = new(3, -2, 0);
        Assert.Equal(expected, StepMath.PointerAngle(axis + new Vector3(dx, dy, 0), axis), 3);
    }

    [Fact]
    public void PointerAngle_on_the_axis_point_is_not_a_number()
    {
        Assert.True(float.IsNaN(StepMath.PointerAngle(new Vector3(1, 1, 0), new Vector3(1, 1, 0))));
    }
}
