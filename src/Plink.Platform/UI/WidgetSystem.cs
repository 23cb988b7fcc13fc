namespace Plink.Platform;

/// <summary>
/// The pointer reports on widgets, once a frame in the pointer step. It finds the topmost
/// widget under the pointer that catches it (canvases by sort order, screen-space over
/// world-space; in a canvas, children over their parent and later siblings over earlier ones),
/// then sends exits and enters as the widget under the pointer changes, and for each button a
/// press, a release to the object that took the press, and a click when both happened on the
/// same object. A report goes to the enabled components of the nearest object, from the widget
/// up, that has a handler for it. Nothing allocates per frame.
/// </summary>
internal sealed class WidgetSystem : EngineSystem
{
    private const int Buttons = 3;

    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Canvas> _order = new(8);
    private readonly PointerEventData[] _data = new PointerEventData[Buttons];
    private List<GameObject> _hoverChain = new(8);
    private List<GameObject> _newChain = new(8);
    private int _registrations;
    private Camera? _camera;

    internal readonly EventSystem eventSystem;

    public WidgetSystem()
    {
        eventSystem = new EventSystem(this);
        for (int b = 0; b < Buttons; b++) _data[b] = new PointerEventData { button = (PointerEventData.InputButton)b };
    }

    /// <summary>The topmost catching widget under the pointer in this frame's pass.</summary>
    internal GameObject? hovered { get; private set; }

    internal IReadOnlyList<Canvas> canvasesTopFirst => _order;

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    // A pause menu is pressed like any other widget.
    internal override bool runsWhilePaused => true;

    internal override void Pointer()
    {
        InputState input = engine.input;
        Vector2 pos = input.pointer;
        SortCanvases();
        GameObject? hit = Raycast(pos);
        hovered = hit;

        for (int b = 0; b < Buttons; b++)
        {
            PointerEventData d = _data[b];
            d.position = pos;
            d.delta = input.pointerDelta;
            d.pointerEnter = hit;
        }

        UpdateHover(hit, _data[0]);

        for (int b = 0; b < Buttons; b++)
        {
            PointerEventData d = _data[b];
            if (input.GetButtonDown(b)) Press(d, hit);
            if (input.GetButtonUp(b)) Release(d, hit);
        }
    }

    // ---- Finding the widget ----

    /// <summary>Canvases, topmost first: screen-space over world-space, then higher sort order, then the later enabled.</summary>
    internal void SortCanvases()
    {
        _order.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsAlive || !c.isRootCanvas) continue;
            int j = _order.Count;
            _order.Add(c);
            while (j > 0 && Above(c, _order[j - 1]))
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = c;
        }
    }

    private static bool Above(Canvas a, Canvas b)
    {
        bool ao = a.renderMode == RenderMode.ScreenSpaceOverlay, bo = b.renderMode == RenderMode.ScreenSpaceOverlay;
        if (ao != bo) return ao;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder > b.sortingOrder;
        return a.registration > b.registration;
    }

    internal GameObject? Raycast(Vector2 screen)
    {
        for (int i = 0; i < _order.Count; i++)
        {
            Canvas c = _order[i];
            // Most canvases hold nothing that catches the pointer: skip them before any conversion.
            if (c.transform.catchers == 0) continue;
            Vector3 point;
            if (c.renderMode == RenderMode.WorldSpace)
            {
                Camera? cam = MainCamera();
                if (cam == null) continue;
                var (rx, ry, rw, rh) = cam.pixelRect;
                if (screen.x < rx || screen.x > rx + rw || screen.y < ry || screen.y > ry + rh) continue; // on the letterbox bars
                point = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
                point.z = 0f;
            }
            else
            {
                // The host draws a fitted canvas inside its view only: the bars show none of it, so they catch nothing.
                if (c.fitToView && !c.pixelRect.Contains(screen)) continue;
                Vector2 p = c.ScreenToCanvas(screen);
                point = c.transform.TransformPoint(new Vector3(p.x, p.y, 0f));
            }
            GameObject? hit = RaycastTree(c.transform, point, true);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The topmost catching widget in this subtree: children (last first) over the object itself.</summary>
    private static GameObject? RaycastTree(Transform t, Vector3 point, bool blocks)
    {
        if (t.catchers == 0) return null; // markers, pictures: nothing below can be hit
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled)
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
        }
        List<Transform> kids = t.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            GameObject? hit = RaycastTree(kids[i], point, blocks);
            if (hit != null) return hit;
        }
        if (!blocks) return null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && gr.Raycast(point)) return go;
        }
        return null;
    }

    // The main camera is looked up by tag, which is not free: keep it while it stays the main one.
    private Camera? MainCamera()
    {
        if (_camera is { IsAlive: true } c && c.isActiveAndEnabled && c.gameObject.tag == "MainCamera") return c;
        _camera = Camera.main;
        return _camera;
    }

    // ---- Reports ----

    private void UpdateHover(GameObject? hit, PointerEventData d)
    {
        GameObject? old = _hoverChain.Count > 0 ? _hoverChain[0] : null;
        if (ReferenceEquals(old, hit) && (hit == null || hit.IsAlive)) return;

        _newChain.Clear();
        for (Transform? t = hit?.transform; t != null; t = t.parent) _newChain.Add(t.gameObject);

        // The nearest object both chains share keeps the pointer: it and its ancestors hear nothing.
        GameObject? common = null;
        for (int i = 0; i < _newChain.Count && common == null; i++)
        {
            for (int j = 0; j < _hoverChain.Count; j++)
            {
                if (ReferenceEquals(_newChain[i], _hoverChain[j]))
                {
                    common = _newChain[i];
                    break;
                }
            }
        }

        List<GameObject> oldChain = _hoverChain;
        _hoverChain = _newChain;
        _newChain = oldChain;

        for (int i = 0; i < oldChain.Count; i++)
        {
            GameObject g = oldChain[i];
            if (ReferenceEquals(g, common)) break;
            if (g.IsAlive) Execute(g, d, Report.Exit);
        }
        List<GameObject> entered = _hoverChain;
        for (int i = 0; i < entered.Count; i++)
        {
            GameObject g = entered[i];
            if (ReferenceEquals(g, common)) break;
            if (g.IsAlive) Execute(g, d, Report.Enter);
        }
        oldChain.Clear();
    }

    private void Press(PointerEventData d, GameObject? hit)
    {
        d.pressPosition = d.position;
        d.rawPointerPress = hit;
        d.eligibleForClick = hit != null;
        d.pointerPress = null;
        d.pointerClick = null;
        if (hit == null) return;
        GameObject? down = FindHandler(hit, Report.Down);
        GameObject? click = FindHandler(hit, Report.Click);
        d.pointerPress = down ?? click;
        d.pointerClick = click;
        if (down != null) Execute(down, d, Report.Down);
    }

    private void Release(PointerEventData d, GameObject? hit)
    {
        GameObject? pressed = d.pointerPress;
        GameObject? click = d.pointerClick;
        bool eligible = d.eligibleForClick;
        if (pressed is { IsAlive: true }) Execute(pressed, d, Report.Up);
        if (eligible && click is { IsAlive: true } && hit != null && ReferenceEquals(FindHandler(hit, Report.Click), click))
            Execute(click, d, Report.Click);
        d.pointerPress = null;
        d.pointerClick = null;
        d.rawPointerPress = null;
        d.eligibleForClick = false;
    }

    private enum Report
    {
        Down,
        Up,
        Click,
        Enter,
        Exit,
    }

    private static bool Handles(Component c, Report r) => r switch
    {
        Report.Down => c is IPointerDownHandler,
        Report.Up => c is IPointerUpHandler,
        Report.Click => c is IPointerClickHandler,
        Report.Enter => c is IPointerEnterHandler,
        _ => c is IPointerExitHandler,
    };

    private static bool Listening(Component c) =>
        c.IsAlive && (c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy);

    /// <summary>The nearest object from <paramref name="go"/> up whose enabled components handle the report.</summary>
    private static GameObject? FindHandler(GameObject go, Report r)
    {
        for (Transform? t = go.transform; t != null; t = t.parent)
        {
            List<Component> comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (Handles(comps[i], r) && Listening(comps[i])) return t.gameObject;
        }
        return null;
    }

    private void Execute(GameObject go, PointerEventData d, Report r)
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!Handles(c, r) || !Listening(c)) continue;
            if (c is MonoBehaviour mb)
            {
                engine.Call(mb, static (x, a) => Send(x, a.r, a.d), (r, d));
            }
            else
            {
                try
                {
                    Send(c, r, d);
                }
                catch (Exception e)
                {
                    engine.ReportException(e, c);
                }
            }
        }
    }

    private static void Send(Component c, Report r, PointerEventData d)
    {
        switch (r)
        {
            case Report.Down: ((IPointerDownHandler)c).OnPointerDown(d); break;
            case Report.Up: ((IPointerUpHandler)c).OnPointerUp(d); break;
            case Report.Click: ((IPointerClickHandler)c).OnPointerClick(d); break;
            case Report.Enter: ((IPointerEnterHandler)c).OnPointerEnter(d); break;
            case Report.Exit: ((IPointerExitHandler)c).OnPointerExit(d); break;
        }
    }
}
