using Plink.Platform;

// Temporary: the engine services below are being written elsewhere; each goes once it lands in main.
// Their own namespace keeps them out of the rest of the game, and makes the engine's types clash
// loudly with them (an ambiguous name) the moment those land.
namespace Plink.Game.EngineStandIns;

// stand-in until the engine's Image lands
public sealed class Image : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
}

// stand-in until the engine's BoxCollider2D lands
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;
}

// stand-in until the engine's AnimationCurve lands
public sealed class AnimationCurve
{
    private readonly Func<float, float> _f;
    public AnimationCurve(Func<float, float> f) => _f = f;
    public float Evaluate(float t) => _f(t);
}

// stand-in until the engine's Vector3.SmoothDamp lands
internal static class Damp
{
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        return new Vector3(
            One(current.x, target.x, ref velocity.x, smoothTime, deltaTime),
            One(current.y, target.y, ref velocity.y, smoothTime, deltaTime),
            One(current.z, target.z, ref velocity.z, smoothTime, deltaTime));
    }

    private static float One(float current, float target, ref float v, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (v + omega * change) * dt;
        v = (v - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            v = (output - target) / dt;
        }
        return output;
    }
}
