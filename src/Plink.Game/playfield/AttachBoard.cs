using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A solid board on an operated piece: the droplet bounces off it under physics, the piece dips
/// in a short bounce, the droplet loses its power and the hit is reported. A touch during the
/// bounce counts for nothing.
/// </summary>
public class AttachBoard : MonoBehaviour
{
    public RhythmJudgment? _parent;

    [Header("材质")]
    public RhythmPoint.pointType material;

    public Walkman? walkman;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        Collider2D body = collision.collider;
        if (!PlayfieldBodies.IsLive(body, "Droplet") || GetInBuffer()) return;
        Rigidbody2D? rb = collision.rigidbody;
        Buffer(rb != null ? rb.velocity.y : 0f);
        Test_Player? player = PlayfieldBodies.PlayerOf(this, body);
        if (player != null) player.hasPowered = false;
        PlayfieldBodies.Report(this, _parent, material, walkman);
    }

    /// <summary>Whether the piece on this object is bouncing; a track piece answers before a rotation piece.</summary>
    public bool GetInBuffer()
    {
        MoveInTrack? track = GetComponent<MoveInTrack>();
        if (track != null) return track.inBuffer;
        RotateByAxis? rotate = GetComponent<RotateByAxis>();
        return rotate != null && rotate.inBuffer;
    }

    /// <summary>Starts the bounce of each piece on this object; <paramref name="pound"/> does not change it.</summary>
    public void Buffer(float pound)
    {
        MoveInTrack? track = GetComponent<MoveInTrack>();
        if (track != null) track.Buffer(pound);
        RotateByAxis? rotate = GetComponent<RotateByAxis>();
        if (rotate != null) rotate.Buffer(pound);
    }
}
