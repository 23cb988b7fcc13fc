namespace Plink.Platform;

public enum RenderMode
{
    /// <summary>Drawn over the world, laid out on the reference resolution and scaled to the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world like any object and moving with it; its transform's scale turns canvas units into world units.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of widgets. Screen-space: canvas units are pixels of the reference
/// resolution (1920 x 1080), origin at the centre of the view, y up; the view is the largest
/// rectangle of the reference's shape that fits the window (letterboxed, as the world's view),
/// or the whole window when <see cref="fitToView"/> is off. World-space: widgets live in world
/// units through the transforms (give the canvas object a scale such as 0.01 for 100 canvas
/// units a world unit) and are hit through the main camera.
/// Canvases draw in their sort order (lower first), world-space ones in the world and
/// screen-space ones over it. A canvas under another canvas is part of its tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later, over lower, and gets the pointer first.</summary>
    public int sortingOrder;

    public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>How the scale follows the window when its shape differs from the reference: 0 by width, 1 by height, between on a log scale.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Screen-space only: lay out in the letterboxed view rather than the whole window.</summary>
    public bool fitToView = true;

    internal int registration;

    /// <summary>No canvas among its ancestors: it owns its widget tree.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (Transform? t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The topmost canvas above (or this one).</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = transform.parent; t != null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    /// <summary>Where the canvas lands on the screen (x, y from the top left; pixels).</summary>
    public Rect pixelRect
    {
        get
        {
            Engine? e = Engine.Current;
            float sw = e?.screenWidth ?? 1280, sh = e?.screenHeight ?? 720;
            if (sw <= 0f || sh <= 0f) return new Rect(0, 0, 1, 1);
            if (!fitToView) return new Rect(0, 0, sw, sh);
            float aspect = ReferenceAspect();
            float w = sw, h = sw / aspect;
            if (h > sh)
            {
                h = sh;
                w = sh * aspect;
            }
            return new Rect((sw - w) * 0.5f, (sh - h) * 0.5f, w, h);
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            Rect r = pixelRect;
            float rw = referenceResolution.x > 0f ? referenceResolution.x : 1920f;
            float rh = referenceResolution.y > 0f ? referenceResolution.y : 1080f;
            float m = Mathf.Clamp01(float.IsNaN(matchWidthOrHeight) ? 0.5f : matchWidthOrHeight);
            float lw = MathF.Log2(r.width / rw), lh = MathF.Log2(r.height / rh);
            return MathF.Pow(2f, lw + (lh - lw) * m);
        }
    }

    private float ReferenceAspect()
    {
        float rw = referenceResolution.x, rh = referenceResolution.y;
        return rw > 0f && rh > 0f && float.IsFinite(rw / rh) ? rw / rh : 16f / 9f;
    }

    /// <summary>Screen pixels (y down) to canvas units (origin at the view's centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        Rect r = pixelRect;
        float k = scaleFactor;
        return new Vector2((screen.x - (r.x + r.width * 0.5f)) / k, ((r.y + r.height * 0.5f) - screen.y) / k);
    }

    /// <summary>Canvas units to screen pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        Rect r = pixelRect;
        float k = scaleFactor;
        return new Vector2(r.x + r.width * 0.5f + canvasPoint.x * k, r.y + r.height * 0.5f - canvasPoint.y * k);
    }

    /// <summary>
    /// A point of a widget's transform space (see <see cref="RectTransform.GetWorldCorners"/>) to
    /// screen pixels: through the canvas scale here, through <paramref name="camera"/> (the main
    /// camera when null) for a world-space canvas.
    /// </summary>
    public Vector2 TransformPointToScreen(Vector3 point, Camera? camera = null)
    {
        Canvas root = rootCanvas;
        if (root.renderMode == RenderMode.WorldSpace)
        {
            Camera? cam = camera ?? Camera.main;
            return cam == null ? new Vector2(float.NaN, float.NaN) : (Vector2)cam.WorldToScreenPoint(point);
        }
        Vector3 c = root.transform.InverseTransformPoint(point);
        return root.CanvasToScreen(new Vector2(c.x, c.y));
    }

    /// <summary>The enabled graphics of this canvas's tree in drawing order: a parent before its children, earlier siblings first.</summary>
    public void GetGraphicsInDrawOrder(List<Graphic> into) => GetGraphicsInDrawOrder(into, null);

    /// <summary>
    /// As <see cref="GetGraphicsInDrawOrder(List{Graphic})"/>, leaving out images among a parent's
    /// many children that <paramref name="view"/> says lie wholly off it, a run at a time.
    /// </summary>
    public void GetGraphicsInDrawOrder(List<Graphic> into, IWidgetView? view)
    {
        into.Clear();
        Collect(transform, into, view);
    }

    internal static void Collect(Transform t, List<Graphic> into, IWidgetView? view)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) into.Add(g);
        List<Transform> kids = t.children;
        if (view != null && ChildBounds.Of(t) is { } runs)
        {
            runs.Collect(into, view);
            return;
        }
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], into, view);
    }

    internal override void EngineEnable() => Engine.Current?.GetSystem<WidgetSystem>().AddCanvas(this);

    internal override void EngineDisable() => Engine.Current?.FindSystem<WidgetSystem>()?.RemoveCanvas(this);

    /// <summary>The enabled root canvases in drawing order (first drawn first): world-space ones, then screen-space ones, each by sort order.</summary>
    public static void GetDrawOrder(List<Canvas> into)
    {
        into.Clear();
        WidgetSystem? s = Engine.Current?.FindSystem<WidgetSystem>();
        if (s == null) return;
        s.SortCanvases();
        IReadOnlyList<Canvas> hitOrder = s.canvasesTopFirst;
        for (int i = hitOrder.Count - 1; i >= 0; i--) into.Add(hitOrder[i]);
    }
}
