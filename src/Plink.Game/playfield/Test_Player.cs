using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Sits on the root of every droplet and every piece of dirt. Carries the powered flag that rings
/// set, attach boards clear, and leaves and seesaws read.
/// </summary>
public class Test_Player : MonoBehaviour
{
    /// <summary>The Test_Player created most recently.</summary>
    public static Test_Player? instance;

    public Rigidbody2D? rb;
    public bool hasPowered;

    protected override void Awake() => instance = this;

    /// <summary>Stops the body dead; the teleport calls it before moving the droplet.</summary>
    public void ResetVelocity()
    {
        if (rb != null) rb.velocity = Vector2.zero;
        else Debug.LogWarning($"Test_Player on \"{name}\": rb is not set; the velocity is not reset");
    }
}
