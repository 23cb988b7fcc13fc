using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Stretches the droplet's picture along its velocity, turns the picture to face the direction of
/// travel, keeps it just below the body and thins the trail with speed. Runs after all per-frame
/// work, so the picture follows the body's final position of the frame.
/// </summary>
public class Player_Stretch : MonoBehaviour
{
    [Header("最大拉伸速度")]
    public float maxSpeed;
    [Header("最大拉伸幅度")]
    public float maxScale;
    [Header("偏移")]
    public float offsetY;
    [Header("碰撞体")]
    public Transform? collTrans;
    public Vector3 originScale;
    public Rigidbody2D? rb;
    public TrailRenderer? trail;

    protected override void Awake()
    {
        originScale = transform.localScale;
        rb = collTrans != null ? collTrans.GetComponent<Rigidbody2D>() : null;
        trail = GetComponent<TrailRenderer>();
        if (collTrans == null) Warn("collTrans is not set; the picture is not stretched and does not follow the body");
        else if (rb == null) Warn("collTrans has no Rigidbody2D; the picture follows the body without stretching");
        if (maxSpeed <= 0f) Warn($"maxSpeed {maxSpeed} is not positive; any motion stretches the picture fully");
        if (maxScale < 1f || maxScale > 2f)
        {
            float kept = Mathf.Clamp(maxScale, 1f, 2f);
            Warn($"maxScale {maxScale} is outside 1 to 2; {kept} is used");
            maxScale = kept;
        }
    }

    protected override void LateUpdate()
    {
        if (collTrans == null) return;
        Vector2 v = rb != null ? rb.velocity : Vector2.zero;
        float speed = v.magnitude;

        float t = maxSpeed > 0f ? Mathf.Clamp(speed / maxSpeed, 0f, 1f) : (speed > 0f ? 1f : 0f);
        float k = 1f + (maxScale - 1f) * t;
        if (trail != null) trail.widthMultiplier = 0.3f / k;
        transform.localScale = new Vector3(originScale.x / k, originScale.y * k, 1f);

        Vector2 d = speed > 1e-5f ? v / speed : Vector2.zero;
        float theta = UpToward(transform, d);
        transform.Rotate(0f, 0f, theta);

        transform.position = collTrans.position + offsetY * new Vector3(0f, -1f, 0f);
    }

    /// <summary>The signed angle in degrees, about the forward axis, that brings the picture's up onto <paramref name="d"/>.</summary>
    internal static float UpToward(Transform picture, Vector2 d)
    {
        Vector3 u = picture.up;
        var u2 = new Vector2(u.x, u.y);
        float denom = MathF.Sqrt(u2.sqrMagnitude * d.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        float theta = MathF.Acos(Mathf.Clamp(Vector2.Dot(u2, d) / denom, -1f, 1f)) * 57.29578f;
        float side = Vector3.Dot(Vector3.Cross(u, new Vector3(d.x, d.y, 0f)), picture.forward);
        return side > 0f ? theta : -theta;
    }

    private void Warn(string what) => Debug.LogWarning($"Player_Stretch on \"{name}\": {what}");
}
