using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The snapping arithmetic that the stepped pieces share. A target is a whole number of steps of
/// <c>interval</c> from <c>basepoint</c>; a quotient that is not a number (a division by a zero
/// step, or a pointer exactly on the axis) always means 0 steps.
/// </summary>
internal static class StepMath
{
    /// <summary>
    /// Rounds a raw turn or movement to the nearest whole step, an exact half going to the lower
    /// step, limited to <paramref name="up"/> steps above and <paramref name="down"/> below.
    /// </summary>
    public static float ChooseTarget(float rawTarget, float basepoint, float interval, int up, int down)
    {
        float r = (rawTarget - basepoint) / interval;
        if (!float.IsFinite(r)) return basepoint;
        // The shift makes the rounding below, which cuts toward zero, round negatives as well.
        if (r < 0) r -= 0.5f;
        int k;
        if (r >= up) k = up;
        else if (r <= down) k = down;
        else k = (int)r + (r % 1f > 0.5f ? 1 : 0);
        return k * interval + basepoint;
    }

    /// <summary>
    /// The whole steps between two snapped targets. Both lie on steps, so the quotient is whole up
    /// to rounding noise; the 0.9 rule takes a quotient just short of a whole number as that number.
    /// </summary>
    public static int GetCurrentLevel(float currentPoint, float basepoint, float interval)
    {
        float q = (currentPoint - basepoint) / interval;
        if (!float.IsFinite(q)) return 0;
        int n = (int)q;
        float rem = q % 1f;
        if (rem > 0.9f) n++;
        // The same noise below zero: -1.99998 is two steps back, not one.
        else if (rem < -0.9f) n--;
        return n;
    }

    /// <summary>
    /// The pointer's angle about <paramref name="axis"/>: its polar angle plus 180 degrees, in
    /// -90..270; not a number when the pointer is exactly on the axis point.
    /// </summary>
    public static float PointerAngle(Vector3 pointerWorld, Vector3 axis)
    {
        float dx = pointerWorld.x - axis.x;
        float dy = pointerWorld.y - axis.y;
        // Straight above or below the axis the quotient is infinite and the arctangent lands on
        // the opposite side; give the angle its neighbours have.
        if (dx == 0f && dy != 0f) return dy > 0f ? 270f : 90f;
        float angle = MathF.Atan(dy / dx) * 57.29578f;
        if (dx > 0f) angle += 180f;
        return angle;
    }

    /// <summary>The pointer in world space through the main camera.</summary>
    public static Vector3 PointerWorld()
    {
        Camera cam = Camera.main ?? throw new InvalidOperationException("no main camera: a camera tagged \"MainCamera\" must be in a loaded scene");
        return cam.ScreenToWorldPoint(Input.mousePosition);
    }
}
