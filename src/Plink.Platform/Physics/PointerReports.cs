namespace Plink.Platform;

/// <summary>
/// Pointer reports on colliders, sent in frame step 5. Only colliders whose objects (or their
/// rigid body's object) carry a component overriding an OnMouse callback are candidates, so a
/// trigger area or a droplet lying over a piece does not swallow its press; among them the
/// topmost under the pointer gets the reports (see <see cref="PhysicsWorld.CompareTopmost"/>).
/// </summary>
internal sealed class PointerReports : EngineSystem
{
    private Collider2D? _hover;
    private Collider2D? _pressed;

    /// <summary>The collider the pointer is over now (among listeners), for tests and tools.</summary>
    internal Collider2D? hover => _hover;

    internal Collider2D? pressed => _pressed;

    internal static bool Listens(Collider2D c)
    {
        if (HasListener(c.gameObject)) return true;
        Rigidbody2D? rb = c.attachedRigidbody;
        return rb != null && !ReferenceEquals(rb.gameObject, c.gameObject) && HasListener(rb.gameObject);
    }

    private static bool HasListener(GameObject go)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MonoBehaviour mb && mb.IsAlive && (mb.callbacks & CallbackMask.Pointer) != 0) return true;
        return false;
    }

    internal override void Pointer()
    {
        InputState input = engine.input;
        Collider2D? under = null;
        Camera? cam = MainCamera(input);
        PhysicsWorld? physics = engine.FindSystem<PhysicsWorld>();
        if (cam != null && physics != null)
        {
            Vector2 screen = input.pointer;
            Vector3 w = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
            under = physics.TopmostAt(new Vector2(w.x, w.y), listenersOnly: true);
        }

        if (_hover is { IsAlive: false }) _hover = null;
        if (!ReferenceEquals(_hover, under))
        {
            Collider2D? left = _hover;
            _hover = under;
            if (left != null) Send(left, Kind.Exit);
            if (under != null && ReferenceEquals(_hover, under)) Send(under, Kind.Enter);
        }

        bool down = input.GetButtonDown(0), up = input.GetButtonUp(0);
        if (_pressed is { IsAlive: false }) _pressed = null;
        if (down)
        {
            _pressed = under;
            if (under != null) Send(under, Kind.Down);
        }
        else if (_pressed != null && input.GetButton(0))
        {
            Send(_pressed, Kind.Drag);
        }
        if (up && _pressed != null)
        {
            // The release goes to the pressed collider wherever the pointer is now.
            Collider2D p = _pressed;
            _pressed = null;
            Send(p, Kind.Up);
        }
    }

    private Camera? _camera;

    // The lookup behind Camera.main allocates; keep the camera it found while it stays the main one,
    // and look again without one only when the pointer does something.
    private Camera? MainCamera(InputState input)
    {
        if (_camera is { IsAlive: true } c && c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera")) return c;
        _camera = null;
        bool active = input.GetButtonDown(0) || input.GetButtonUp(0) || input.pointerDelta.x != 0 || input.pointerDelta.y != 0 || _hover != null || _pressed != null;
        if (active) _camera = Camera.main;
        return _camera;
    }

    private enum Kind { Enter, Exit, Down, Up, Drag }

    private void Send(Collider2D c, Kind kind)
    {
        if (!c.IsAlive) return;
        GameObject go = c.gameObject;
        SendTo(go, kind);
        Rigidbody2D? rb = c.attachedRigidbody;
        if (rb != null && rb.IsAlive && !ReferenceEquals(rb.gameObject, go)) SendTo(rb.gameObject, kind);
    }

    private void SendTo(GameObject go, Kind kind)
    {
        if (!go.IsAlive || !go.activeInHierarchy) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || !mb.IsAlive || mb.state == LifecycleState.Created || !mb.enabled) continue;
            switch (kind)
            {
                case Kind.Enter: engine.Call(mb, static x => x.OnMouseEnter()); break;
                case Kind.Exit: engine.Call(mb, static x => x.OnMouseExit()); break;
                case Kind.Down: engine.Call(mb, static x => x.OnMouseDown()); break;
                case Kind.Up: engine.Call(mb, static x => x.OnMouseUp()); break;
                case Kind.Drag: engine.Call(mb, static x => x.OnMouseDrag()); break;
            }
            if (!go.activeInHierarchy) return;
        }
    }
}
