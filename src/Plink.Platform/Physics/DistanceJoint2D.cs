using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Plink.Platform;

/// <summary>
/// Keeps a point of this object's rigid body at a fixed distance from a point of another body,
/// or from a point of the world when <see cref="connectedBody"/> is null.
/// </summary>
public sealed class DistanceJoint2D : Behaviour
{
    [SerializeField] private Rigidbody2D? _connectedBody;
    [SerializeField] private Vector2 _anchor;
    [SerializeField] private Vector2 _connectedAnchor;
    [SerializeField] private float _distance = 1f;
    [SerializeField] private bool _autoConfigureDistance = true;
    [SerializeField] private bool _enableCollision;

    private DistanceJoint? _joint;
    private Body? _bodyA, _bodyB;
    private bool _configured;

    /// <summary>The other body; null ties the joint to <see cref="connectedAnchor"/> in the world.</summary>
    public Rigidbody2D? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Changed(); }
    }

    /// <summary>The joint's point on this body, in the object's local units.</summary>
    public Vector2 anchor
    {
        get => _anchor;
        set { _anchor = value; Changed(); }
    }

    /// <summary>The point on the connected body (its local units), or a world point without one.</summary>
    public Vector2 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; Changed(); }
    }

    public float distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(0.005f, float.IsFinite(value) ? value : 1f);
            _autoConfigureDistance = false;
            if (_joint != null) _joint.Length = _distance;
        }
    }

    /// <summary>Takes the distance between the anchors when the joint first comes into the world.</summary>
    public bool autoConfigureDistance
    {
        get => _autoConfigureDistance;
        set => _autoConfigureDistance = value;
    }

    /// <summary>Whether the two joined bodies collide with each other.</summary>
    public bool enableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; if (_joint != null) _joint.CollideConnected = value; }
    }

    /// <summary>The rigid body on this object that the joint holds.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    private void Changed()
    {
        PhysicsWorld? physics = PhysicsWorld.Of();
        // Aether takes a joint out with either of its bodies, and refuses to remove it twice.
        if (_joint != null) { if (_joint.World != null) physics?.world.Remove(_joint); _joint = null; }
        // The next sync puts it back with the new settings.
        if (physics != null) physics.jointsChanged = true;
    }

    internal void RemoveFrom(World world)
    {
        if (_joint != null && _joint.World != null) world.Remove(_joint);
        _joint = null;
    }

    /// <summary>Puts the joint in the world while it and both its bodies are there; takes it out otherwise.</summary>
    internal void Sync(PhysicsWorld physics)
    {
        Rigidbody2D? own = attachedRigidbody;
        Body? a = IsAlive && enableCalled ? own?.link?.body : null;
        Body? b = _connectedBody == null ? physics.Ground : (_connectedBody.IsAlive ? _connectedBody.link?.body : null);
        bool wanted = a != null && b != null && a.World != null && b.World != null && !ReferenceEquals(a, b);
        if (_joint != null && (!wanted || _joint.World == null || !ReferenceEquals(_bodyA, a) || !ReferenceEquals(_bodyB, b)))
        {
            if (_joint.World != null) physics.world.Remove(_joint);
            _joint = null;
        }
        if (!wanted || _joint != null) return;
        Vector3 s = own!.transform.lossyScale;
        var la = new AVec(_anchor.x * s.x, _anchor.y * s.y);
        AVec lb;
        if (_connectedBody == null) lb = new AVec(_connectedAnchor.x, _connectedAnchor.y);
        else
        {
            Vector3 cs = _connectedBody.transform.lossyScale;
            lb = new AVec(_connectedAnchor.x * cs.x, _connectedAnchor.y * cs.y);
        }
        _joint = new DistanceJoint(a!, b!, la, lb, false) { CollideConnected = _enableCollision };
        if (_autoConfigureDistance && !_configured)
        {
            _distance = MathF.Max(0.005f, (_joint.WorldAnchorA - _joint.WorldAnchorB).Length());
            _configured = true;
        }
        _joint.Length = _distance;
        _joint.Frequency = 0f;
        _bodyA = a;
        _bodyB = b;
        physics.world.Add(_joint);
    }

    internal override void EngineEnable() => PhysicsWorld.Get().AddJoint(this);
    internal override void EngineDisable() => PhysicsWorld.Of()?.RemoveJoint(this);
    internal override void EngineDestroy() => PhysicsWorld.Of()?.RemoveJoint(this);
}
