using System.Globalization;

namespace Plink.Desktop.Hosting;

/// <summary>
/// Pointer moves for a screenshot, in window pixels: a click (held for 8 frames) or a drag (held,
/// moved evenly over 30 frames, held 6 more, let go), each from a given frame, so a picture can
/// show a level after a piece has been set or a widget pressed.
/// </summary>
internal sealed class ScriptedPointer
{
    public const int ClickFrames = 8, DragFrames = 30, DragHold = 6;

    private readonly record struct Gesture(int frame, float x1, float y1, float x2, float y2, bool drag)
    {
        public int end => drag ? frame + DragFrames + DragHold : frame + ClickFrames;
    }

    private readonly List<Gesture> _gestures = new();

    public bool any => _gestures.Count > 0;

    /// <summary>Adds "X,Y@FRAME"; null, or what is wrong with it.</summary>
    public string? AddClick(string text)
    {
        if (!SplitFrame(text, out string where, out int frame) || !Point(where, out float x, out float y))
            return $"--click {text}: write it as X,Y@FRAME in window pixels, for example 640,360@200";
        _gestures.Add(new Gesture(frame, x, y, x, y, false));
        return null;
    }

    /// <summary>Adds "X1,Y1:X2,Y2@FRAME"; null, or what is wrong with it.</summary>
    public string? AddDrag(string text)
    {
        string[] ends = SplitFrame(text, out string where, out int frame) ? where.Split(':') : [];
        if (ends.Length != 2 || !Point(ends[0], out float x1, out float y1) || !Point(ends[1], out float x2, out float y2))
            return $"--drag {text}: write it as X1,Y1:X2,Y2@FRAME in window pixels, for example 300,400:300,300@200";
        _gestures.Add(new Gesture(frame, x1, y1, x2, y2, true));
        return null;
    }

    /// <summary>Where the pointer is and whether it is held at <paramref name="frame"/>; false when no gesture runs then.</summary>
    public bool At(int frame, out float x, out float y, out bool held)
    {
        foreach (Gesture g in _gestures)
        {
            if (frame < g.frame || frame > g.end) continue;
            float t = g.drag ? Math.Clamp((frame - g.frame) / (float)DragFrames, 0f, 1f) : 0f;
            x = g.x1 + (g.x2 - g.x1) * t;
            y = g.y1 + (g.y2 - g.y1) * t;
            held = frame < g.end;
            return true;
        }
        x = y = 0f;
        held = false;
        return false;
    }

    private static bool SplitFrame(string text, out string where, out int frame)
    {
        string[] parts = text.Split('@');
        where = parts[0];
        frame = 0;
        return parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 1;
    }

    private static bool Point(string text, out float x, out float y)
    {
        string[] xy = text.Split(',');
        x = y = 0f;
        return xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out y);
    }
}
