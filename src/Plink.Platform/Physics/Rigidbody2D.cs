using Aether = nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>Discrete bodies can pass through thin colliders when fast; continuous ones (bullets) cannot, triggers included.</summary>
public enum CollisionDetectionMode2D
{
    Discrete,
    Continuous,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeRotation = 4,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode2D
{
    Force,
    Impulse,
}

/// <summary>
/// A 2D rigid body. Colliders on its object and on descendants without a nearer body move with it.
/// Every value can be changed at any time, from any callback (physics reports included).
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private CollisionDetectionMode2D _collisionDetectionMode;
    [SerializeField] private RigidbodyConstraints2D _constraints;
    [SerializeField] private bool _simulated = true;
    [SerializeField] private Vector2 _velocity;
    [SerializeField] private float _angularVelocity;

    internal BodyLink? link;
    // The link (and Aether body) it had when last switched off, taken again when it is switched on.
    internal BodyLink? spareLink;
    internal bool hasMove;
    internal Vector2 moveTarget;
    internal bool hasTurn;
    internal float turnTarget;

    private Aether.Body? Live => link?.body;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Live is { } b)
            {
                b.BodyType = ToAether(value);
                if (value != RigidbodyType2D.Static) b.Awake = true;
                link!.MarkMass();
                PhysicsWorld.Of()?.ApplyMass(link);
            }
            if (value == RigidbodyType2D.Static) { _velocity = Vector2.zero; _angularVelocity = 0; }
        }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Linear velocity in world units per second (zero on a static body).</summary>
    public Vector2 velocity
    {
        get
        {
            if (Live is { } b) { AVec v = b.LinearVelocity; return new Vector2(v.X, v.Y); }
            return _velocity;
        }
        set
        {
            if (float.IsNaN(value.x) || float.IsNaN(value.y)) return;
            if (_bodyType == RigidbodyType2D.Static) return;
            _velocity = value;
            if (Live is { } b)
            {
                b.LinearVelocity = new AVec(value.x, value.y);
                if (value.x != 0 || value.y != 0) b.Awake = true;
            }
        }
    }

    /// <summary>Degrees per second about z.</summary>
    public float angularVelocity
    {
        get => Live is { } b ? b.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            if (float.IsNaN(value) || _bodyType == RigidbodyType2D.Static) return;
            _angularVelocity = value;
            if (Live is { } b) { b.AngularVelocity = value * Mathf.Deg2Rad; if (value != 0) b.Awake = true; }
        }
    }

    /// <summary>The body's mass whatever its colliders' sizes; the colliders only place its centre and inertia.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            if (link != null) { link.MarkMass(); PhysicsWorld.Of()?.ApplyMass(link); }
        }
    }

    public float gravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = float.IsFinite(value) ? value : 1f;
            if (Live is { } b) { b.IgnoreGravity = _gravityScale != 1f; b.Awake = true; }
        }
    }

    /// <summary>Linear damping.</summary>
    public float drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); if (Live is { } b) b.LinearDamping = _drag; }
    }

    public float angularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); if (Live is { } b) b.AngularDamping = _angularDrag; }
    }

    public CollisionDetectionMode2D collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (Live is { } b) { b.IsBullet = value == CollisionDetectionMode2D.Continuous; b.IgnoreCCD = !b.IsBullet; } }
    }

    /// <summary>Same as a continuous detection mode.</summary>
    public bool isBullet
    {
        get => _collisionDetectionMode == CollisionDetectionMode2D.Continuous;
        set => collisionDetectionMode = value ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Discrete;
    }

    public RigidbodyConstraints2D constraints
    {
        get => _constraints;
        set { _constraints = value; if (Live is { } b) { b.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0; if (link != null) { link.MarkMass(); PhysicsWorld.Of()?.ApplyMass(link); } } }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    /// <summary>A body that is not simulated keeps its colliders out of every contact and query.</summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Live is { } b) b.Enabled = value;
        }
    }

    /// <summary>The body's position in the world (its transform's x and y).</summary>
    public Vector2 position
    {
        get => Live is { } b ? new Vector2(b.Position.X, b.Position.Y) : (Vector2)transform.position;
        set
        {
            Vector3 p = transform.position;
            transform.position = new Vector3(value.x, value.y, p.z);
            PhysicsWorld.Of()?.PushPose(link);
        }
    }

    /// <summary>The body's turn about z in degrees.</summary>
    public float rotation
    {
        get => Live is { } b ? b.Rotation * Mathf.Rad2Deg : PhysicsWorld.AngleOf(transform.rotation) * Mathf.Rad2Deg;
        set
        {
            transform.rotation = PhysicsWorld.ZRotation(value * Mathf.Deg2Rad);
            PhysicsWorld.Of()?.PushPose(link);
        }
    }

    /// <summary>The body's centre of mass in world units.</summary>
    public Vector2 worldCenterOfMass => Live is { } b ? new Vector2(b.WorldCenter.X, b.WorldCenter.Y) : position;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Live is not { } b || _bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(force.x) || !float.IsFinite(force.y)) return;
        if (mode == ForceMode2D.Force) b.ApplyForce(new AVec(force.x, force.y));
        else b.ApplyLinearImpulse(new AVec(force.x, force.y));
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Live is not { } b || _bodyType != RigidbodyType2D.Dynamic || !float.IsFinite(torque)) return;
        if (mode == ForceMode2D.Force) b.ApplyTorque(torque * Mathf.Deg2Rad);
        else b.ApplyAngularImpulse(torque * Mathf.Deg2Rad);
    }

    /// <summary>Moves the body to the position during the next physics step, pushing what lies in the way.</summary>
    public void MovePosition(Vector2 target)
    {
        if (!float.IsFinite(target.x) || !float.IsFinite(target.y)) return;
        if (Live == null || _bodyType == RigidbodyType2D.Static) { position = target; return; }
        hasMove = true;
        moveTarget = target;
    }

    /// <summary>Turns the body to the angle (degrees) during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        if (Live == null || _bodyType == RigidbodyType2D.Static) { rotation = degrees; return; }
        hasTurn = true;
        turnTarget = degrees;
    }

    public bool IsAwake() => Live?.Awake ?? false;
    public bool IsSleeping() => Live is { } b && !b.Awake;
    public void WakeUp() { if (Live is { } b && _bodyType != RigidbodyType2D.Static) b.Awake = true; }
    public void Sleep() { if (Live is { } b) b.Awake = false; }

    /// <summary>The colliders moving with this body (enabled ones on active objects).</summary>
    public int attachedColliderCount => link?.colliders.Count ?? 0;

    internal static Aether.BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => Aether.BodyType.Kinematic,
        RigidbodyType2D.Static => Aether.BodyType.Static,
        _ => Aether.BodyType.Dynamic,
    };

    /// <summary>Copies the designer values onto a fresh Aether body.</summary>
    internal void Configure(Aether.Body b)
    {
        b.BodyType = ToAether(_bodyType);
        b.IgnoreGravity = _gravityScale != 1f;
        b.LinearDamping = _drag;
        b.AngularDamping = _angularDrag;
        b.IsBullet = _collisionDetectionMode == CollisionDetectionMode2D.Continuous;
        b.IgnoreCCD = !b.IsBullet;
        b.FixedRotation = (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        b.Enabled = _simulated;
        if (_bodyType != RigidbodyType2D.Static)
        {
            b.LinearVelocity = new AVec(_velocity.x, _velocity.y);
            b.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
        }
    }

    /// <summary>Keeps the motion when the body leaves the world, so reactivation resumes it.</summary>
    internal void SaveMotion(Aether.Body b)
    {
        if (_bodyType == RigidbodyType2D.Static) return;
        _velocity = new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y);
        _angularVelocity = b.AngularVelocity * Mathf.Rad2Deg;
    }

    internal override void EngineEnable() => PhysicsWorld.Get().AddRigidbody(this);
    internal override void EngineDisable() => PhysicsWorld.Of()?.RemoveRigidbody(this);
    internal override void EngineDestroy() => PhysicsWorld.Of()?.RemoveRigidbody(this);
}
