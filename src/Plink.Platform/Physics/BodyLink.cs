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
    public float angle;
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
    // Listed to be checked at the next sync: one of its transforms changed.
    public bool touched;

    // Pose at the start of the step, for bullet sweeps and frozen axes.
    public AVec startCentre;
    public float startAngle;
    public AVec startPos;
    public AVec savedVelocity;
    public float savedAngularVelocity;
    public bool moving;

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
        angle = bodyAngle = startAngle = savedAngularVelocity = 0f;
        scale = default;
        massDirty = touched = moving = false;
        poseStamp = 0;
        poseStale = true;
        passPose = default;
        passType = default;
        passEnabled = false;
        claims.Clear();
    }

    public bool IsBullet => rb != null && body.IsBullet && body.BodyType == BodyType.Dynamic && body.Enabled;
}
