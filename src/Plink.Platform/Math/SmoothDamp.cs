/*
 * Advances a value, point or angle one frame toward a target, returning the new position and
 * rewriting currentVelocity. The caller must keep that velocity between calls for the same motion,
 * since it is the only state carried over. Each step limits the distance, updates the velocity,
 * computes the output and then checks for overshoot. Shorter overloads supply Time.deltaTime and,
 * without a limit, an infinite speed. The float, 2D and 3D bodies repeat the same formula, so a
 * change to one belongs in the others.
 */
namespace Plink.Platform;

// The critically damped smoother (Game Programming Gems 4, 1.10): a spring with damping ratio 1
// whose exponential decay is replaced by a cheap rational approximation of e^-x. The target is
// never passed: an output that would overshoot is put on the target with the velocity zeroed.

public static partial class Mathf
{
    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> over about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A frame without time (paused game) moves nothing and keeps the velocity.
        if (!(deltaTime > 0f)) return current;
        // Keeps the division below finite: a zero or negative smoothTime acts as 0.0001.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // For smoothTime 0.5 and deltaTime 0.1, omega is 4, x is 0.4 and this is 1 / 1.4918 =
        // 0.670, close to e^-0.4. It stays between 0 and 1 for any positive x, so a long frame
        // still decays.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        // Speed is limited by shortening the distance the spring sees: maxSpeed 10 and smoothTime
        // 0.5 make a gap of 20 count as 5.
        float maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        // The working target moves to match the shortened distance; originalTo keeps the real one
        // for the overshoot test.
        target = current - change;
        // Taken from the old velocity, so it must come before the update. From 0 to 10 at rest,
        // with the numbers above, change is -10, temp is -4, the velocity becomes 10.7 and the
        // output 10 - 14 * 0.670 = 0.62.
        float temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The two comparisons agree when the output has reached or passed the target from the
        // starting side. Going from 0 to 10, an output of 10.2 gives true == true; going from 10
        // to 0, -0.2 gives false == false.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            // The output was just set to originalTo, so this is zero, and no leftover speed
            // carries into the next call.
            currentVelocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    /// <summary>
    /// An infinite speed makes maxChange infinite, so the clamp leaves the distance alone.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Infinity, Time.deltaTime);

    /// <summary>As <see cref="SmoothDamp(float, float, ref float, float, float, float)"/> for angles in degrees, taking the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Restates the target relative to current: from 350 to 10 it becomes 370, so the value
        // climbs 20 degrees instead of falling 340. The result is not wrapped and may pass 360.
        target = current + DeltaAngle(current, target);
        return SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, deltaTime);
    }
}

public partial struct Vector2
{
    /// <summary>The critically damped smoother for a 2D point; <paramref name="maxSpeed"/> limits the speed's length.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The negated test also catches a NaN deltaTime, and returns before the velocity is
        // touched.
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float cx = current.x - target.x, cy = current.y - target.y;
        Vector2 originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = cx * cx + cy * cy;
        // Both components shrink by the same factor, so the direction holds: a gap of (6, 8) with
        // maxChange 5 becomes (3, 4). Clamping each axis alone would bend the path.
        if (sq > maxChange * maxChange)
        {
            float m = MathF.Sqrt(sq);
            cx = cx / m * maxChange;
            cy = cy / m * maxChange;
        }
        float tx = current.x - cx, ty = current.y - cy;
        // Both temps need the old velocity, which the next two lines overwrite.
        float tempX = (currentVelocity.x + omega * cx) * deltaTime;
        float tempY = (currentVelocity.y + omega * cy) * deltaTime;
        currentVelocity.x = (currentVelocity.x - omega * tempX) * exp;
        currentVelocity.y = (currentVelocity.y - omega * tempY) * exp;
        float ox = tx + (cx + tempX) * exp;
        float oy = ty + (cy + tempY) * exp;
        float ax = originalTo.x - current.x, ay = originalTo.y - current.y;
        float bx = ox - originalTo.x, by = oy - originalTo.y;
        // The dot product of start-to-target and target-to-output is positive when the output lies
        // beyond the target along the line of travel: from (0, 0) to (10, 0), an output of (10.2,
        // 0) gives 10 * 0.2 = 2.
        if (ax * bx + ay * by > 0f)
        {
            ox = originalTo.x;
            oy = originalTo.y;
            currentVelocity.x = (ox - originalTo.x) / deltaTime;
            currentVelocity.y = (oy - originalTo.y) / deltaTime;
        }
        return new Vector2(ox, oy);
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);
}

public partial struct Vector3
{
    /// <summary>The critically damped smoother for a 3D point; <paramref name="maxSpeed"/> limits the speed's length.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float cx = current.x - target.x, cy = current.y - target.y, cz = current.z - target.z;
        Vector3 originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = cx * cx + cy * cy + cz * cz;
        // Comparing squares leaves the root to the case that needs it, and m cannot be zero
        // inside. With an infinite maxSpeed this is never true.
        if (sq > maxChange * maxChange)
        {
            float m = MathF.Sqrt(sq);
            cx = cx / m * maxChange;
            cy = cy / m * maxChange;
            cz = cz / m * maxChange;
        }
        float tx = current.x - cx, ty = current.y - cy, tz = current.z - cz;
        float tempX = (currentVelocity.x + omega * cx) * deltaTime;
        float tempY = (currentVelocity.y + omega * cy) * deltaTime;
        float tempZ = (currentVelocity.z + omega * cz) * deltaTime;
        currentVelocity.x = (currentVelocity.x - omega * tempX) * exp;
        currentVelocity.y = (currentVelocity.y - omega * tempY) * exp;
        currentVelocity.z = (currentVelocity.z - omega * tempZ) * exp;
        float ox = tx + (cx + tempX) * exp;
        float oy = ty + (cy + tempY) * exp;
        float oz = tz + (cz + tempZ) * exp;
        float ax = originalTo.x - current.x, ay = originalTo.y - current.y, az = originalTo.z - current.z;
        float bx = ox - originalTo.x, by = oy - originalTo.y, bz = oz - originalTo.z;
        // All axes are judged together, so one axis passing its own target value does not trigger
        // the snap unless the sum is positive.
        if (ax * bx + ay * by + az * bz > 0f)
        {
            ox = originalTo.x;
            oy = originalTo.y;
            oz = originalTo.z;
            // Each difference is zero after the snap, so the point comes to rest on the target.
            currentVelocity.x = (ox - originalTo.x) / deltaTime;
            currentVelocity.y = (oy - originalTo.y) / deltaTime;
            currentVelocity.z = (oz - originalTo.z) / deltaTime;
        }
        return new Vector3(ox, oy, oz);
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, Time.deltaTime);
}
