using Plink.Platform;

namespace Plink.Platform.Tests.UI;

/// <summary>A headless engine with one empty scene loaded, so new objects come alive at once.</summary>
internal static class WidgetWorld
{
    public static HeadlessHost Start(int width = 1920, int height = 1080)
    {
        var host = new HeadlessHost(new DelegateSceneSource().Add("test", _ => { }));
        host.engine.screenWidth = width;
        host.engine.screenHeight = height;
        host.LoadScene(0);
        host.Frame();
        return host;
    }

    public static Canvas Canvas(string name, int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var go = new GameObject(name);
        Canvas c = go.AddComponent<Canvas>();
        c.renderMode = mode;
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An image of the given size at a canvas position under <paramref name="parent"/>.</summary>
    public static Image Image(string name, Component parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        Image img = go.AddComponent<Image>();
        img.rectTransform.sizeDelta = new Vector2(w, h);
        return img;
    }

    public static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>Presses and releases at a point, one frame each.</summary>
    public static void Click(this HeadlessHost host, Vector2 at)
    {
        host.Pointer(at, true);
        host.Frame();
        host.Pointer(at, false);
        host.Frame();
    }
}

/// <summary>Writes every pointer report it gets into a shared log, as "name:Report".</summary>
internal sealed class PointerLog : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> log = new();

    public void OnPointerDown(PointerEventData eventData) => log.Add(name + ":Down");
    public void OnPointerUp(PointerEventData eventData) => log.Add(name + ":Up");
    public void OnPointerClick(PointerEventData eventData) => log.Add(name + ":Click");
    public void OnPointerEnter(PointerEventData eventData) => log.Add(name + ":Enter");
    public void OnPointerExit(PointerEventData eventData) => log.Add(name + ":Exit");
}

/// <summary>Listens for presses only, so clicks bubble past it.</summary>
internal sealed class DownOnly : MonoBehaviour, IPointerDownHandler
{
    public int downs;

    public void OnPointerDown(PointerEventData eventData) => downs++;
}
