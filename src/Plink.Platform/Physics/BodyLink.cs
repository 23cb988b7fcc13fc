using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

/// <summary>One Aether body and the engine objects it stands for: a rigid body, or a lone collider's static body.</summary>
internal sealed class BodyLink
{
    public Body body = null!;
    public PhysicsWorld physics = null!;
    public Rigidbody2D? rb;
    public Collider2D? owner;
    public Transform transform = null!;
    public readonly List<Collider2D> colliders = new(2);
    public int index = -1;

    // The transform pose last given to or taken from the body: a different pose means code moved it.
    public AVec pos;
    // The transform's world rotation then: the same bits turn to the same angle, so no atan2 is needed
    // to see that code left it alone. The angle itself is worked out when first asked for.
    public Quaternion rot;
    private float _angle;
    private bool _angleKnown;

    public float angle => _angleKnown ? _angle : KnowAngle();

    private float KnowAngle()
    {
        _angle = PhysicsWorld.AngleOf(rot);
        _angleKnown = true;
        return _angle;
    }

    /// <summary>The transform pose, with its angle already known.</summary>
    public void TakePose(AVec p, float a, Quaternion q)
    {
        pos = p;
        rot = q;
        _angle = a;
        _angleKnown = true;
    }

    /// <summary>The transform pose; its angle is taken from the rotation when first asked for.</summary>
    public void TakePose(AVec p, Quaternion q)
    {
        pos = p;
        rot = q;
        _angleKnown = false;
    }
    // The body pose last given to or taken from the transform.
    public AVec bodyPos;
    public float bodyAngle;
    public Vector3 scale;
    public bool massDirty;

    /// <summary>The mass is set again at the next sync (or at once by the caller).</summary>
    public void MarkMass()
    {
        massDirty = true;
        physics.massPending = true;
    }

    // The transforms' versions when the pose was last synced: unchanged means nothing moved it.
    public int poseStamp;
    public bool poseStale = true;
    // With the stamp, what its own transform held then (its version and values, bits) and the parenting
    // count: the same values under the same parents are the same pose, whatever was written between.
    public bool remembered;
    public int ownVersion, parenting;
    public Vector3 localPos, localScale;
    public Quaternion localRot;
    // Listed to be checked at the next sync: one of its transforms changed.
    public bool touched;

    // Pose at the start of the step, for bullet sweeps and frozen axes.
    public AVec startCentre;
    public float startAngle;
    public AVec startPos;
    public AVec savedVelocity;
    public float savedAngularVelocity;
    public bool moving;
    // The body slept through the start of the step: if it still sleeps after, it did not move.
    public bool slept;

    // The body as the last trigger pass saw it: the next tests again only what changed since.
    public nkast.Aether.Physics2D.Common.Transform passPose;
    public BodyType passType;
    public bool passEnabled;

    // Transforms whose physicsLink was set to this link, let go when it leaves the world.
    public readonly List<Transform> claims = new(2);
    // Its body once it has left the world, to be taken again with the link.
    public Body? spareBody;

    /// <summary>Back to the state a new link starts in, keeping its lists (empty) for reuse. Every field is listed here.</summary>
    public void Clear()
    {
        body = null!;
        physics = null!;
        rb = null;
        owner = null;
        transform = null!;
        colliders.Clear();
        index = -1;
        pos = bodyPos = startCentre = startPos = savedVelocity = default;
        rot = default;
        _angle = bodyAngle = startAngle = savedAngularVelocity = 0f;
        _angleKnown = true;
        scale = default;
        massDirty = touched = moving = slept = false;
        poseStamp = ownVersion = parenting = 0;
        poseStale = true;
        remembered = false;
        localPos = localScale = default;
        localRot = default;
        passPose = default;
        passType = default;
        passEnabled = false;
        claims.Clear();
    }

    public bool IsBullet => rb != null && body.IsBullet && body.BodyType == BodyType.Dynamic && body.Enabled;
}
