using System.Diagnostics;
using Plink.Game;
using Plink.Platform;

namespace Plink.Desktop.Hosting;

/// <summary>
/// For timing a start (<c>plink --exit-when-interactive</c>): the first frame at which a press on
/// the title's start button would be taken (the button is awake, can be pressed and is the widget
/// hit at its centre), after which the game closes and says how long that took.
/// </summary>
internal sealed class TitleReadiness
{
    private Btn_GameStart? _title;

    /// <summary>True once the title takes a press.</summary>
    public bool Check()
    {
        if (_title is not { IsAlive: true }) _title = EngineObject.FindObjectOfType<Btn_GameStart>();
        if (_title == null || !_title.isActiveAndEnabled || _title.lifecycleState != LifecycleState.Started) return false;
        Button? button = _title.GetComponentInChildren<Button>();
        if (button == null || !button.IsInteractable() || button.gameObject.GetComponent<RectTransform>() is not RectTransform rect) return false;
        Graphic? graphic = button.GetComponent<Graphic>();
        Canvas? canvas = graphic?.canvas;
        if (canvas == null) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Vector2 centre = canvas.TransformPointToScreen((corners[0] + corners[2]) * 0.5f);
        GameObject? hit = EventSystem.current?.RaycastAt(centre);
        return hit != null && hit.transform.IsChildOf(button.transform);
    }

    public static void Report()
    {
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"the title takes a press {seconds:0.000} s after the process started"));
    }
}
