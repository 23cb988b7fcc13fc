namespace Plink.Platform;

/// <summary>
/// An orthographic camera looking down -z at the x-y plane. The designed view is
/// 2 × <see cref="orthographicSize"/> high and <see cref="aspect"/> times that wide; the host fits
/// it into the window with letterboxing, so screen conversions go through <see cref="pixelRect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the height of the view in world units.</summary>
    public float orthographicSize = 18f;

    /// <summary>The designed width over height of the view (16:9).</summary>
    public float aspect = 16f / 9f;

    public bool orthographic = true;

    public Color backgroundColor = new(0.93f, 0.95f, 0.97f, 1f);

    /// <summary>Lower draws first when several cameras exist.</summary>
    public float depth;

    /// <summary>The camera tagged "MainCamera" (active ones only), or null.</summary>
    public static Camera? main
    {
        get
        {
            Engine? e = Engine.Current;
            if (e == null) return null;
            GameObject? go = e.FindByTag("MainCamera");
            return go?.GetComponent<Camera>();
        }
    }

    /// <summary>The screen in pixels.</summary>
    public int pixelWidth => Engine.Current?.screenWidth ?? 1280;
    public int pixelHeight => Engine.Current?.screenHeight ?? 720;

    /// <summary>Where the designed view lands on the screen (x, y from the top left; width, height), letterboxed.</summary>
    public (float x, float y, float width, float height) pixelRect
    {
        get
        {
            float sw = pixelWidth, sh = pixelHeight;
            if (sw <= 0 || sh <= 0) return (0, 0, 1, 1);
            float w = sw, h = sw / aspect;
            if (h > sh) { h = sh; w = sh * aspect; }
            return ((sw - w) * 0.5f, (sh - h) * 0.5f, w, h);
        }
    }

    /// <summary>World units per screen pixel inside the letterboxed view.</summary>
    public float worldPerPixel => 2f * orthographicSize / pixelRect.height;

    /// <summary>Screen pixels (y down) to a world point on the camera's plane (z of the camera's view plane = 0).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (rx, ry, rw, rh) = pixelRect;
        float u = (screen.x - rx) / rw - 0.5f;   // -0.5 .. 0.5 across the view
        float v = 0.5f - (screen.y - ry) / rh;   // y up
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        Vector3 local = new(u * 2f * halfW, v * 2f * halfH, 0f);
        Vector3 p = transform.position;
        Vector3 world = transform.rotation * local;
        return new Vector3(p.x + world.x, p.y + world.y, screen.z);
    }

    /// <summary>A world point to screen pixels (y down).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (rx, ry, rw, rh) = pixelRect;
        Vector3 local = Quaternion.Inverse(transform.rotation) * (world - transform.position);
        float halfH = orthographicSize, halfW = orthographicSize * aspect;
        float u = local.x / (2f * halfW) + 0.5f;
        float v = 0.5f - local.y / (2f * halfH);
        return new Vector3(rx + u * rw, ry + v * rh, 0f);
    }

    /// <summary>The world rectangle the view shows: (left, bottom, width, height).</summary>
    public (float x, float y, float width, float height) worldView
    {
        get
        {
            Vector3 p = transform.position;
            float halfH = orthographicSize, halfW = orthographicSize * aspect;
            return (p.x - halfW, p.y - halfH, halfW * 2, halfH * 2);
        }
    }
}
