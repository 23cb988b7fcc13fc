using Microsoft.Xna.Framework;
using Camera = Plink.Platform.Camera;

namespace Plink.Desktop.Rendering;

/// <summary>
/// The one place where the designed view meets the window: the letterbox, the world-to-pixel
/// transform the renderer draws with, and the window-to-back-buffer scaling the pointer goes
/// through. Drawing and picking both go through the camera's own rectangle, so a press lands on
/// what is drawn under it at any window size.
/// </summary>
internal static class ViewMath
{
    /// <summary>
    /// The letterboxed view in whole back-buffer pixels, each edge rounded to the nearest pixel:
    /// rounding outward would leave a sliver of background beyond the world's edge.
    /// </summary>
    public static Rectangle Letterbox(Camera camera)
    {
        var (x, y, w, h) = camera.pixelRect;
        int x0 = (int)MathF.Round(x), y0 = (int)MathF.Round(y);
        int x1 = (int)MathF.Round(x + w), y1 = (int)MathF.Round(y + h);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Back-buffer pixels per world unit inside the view.</summary>
    public static float PixelsPerUnit(Camera camera) => camera.pixelRect.height / (2f * camera.orthographicSize);

    /// <summary>
    /// World (y up) to back-buffer pixels (y down), for row vectors as MonoGame multiplies them:
    /// move the camera to the origin, undo its turn, scale and flip y, then centre in the letterbox.
    /// </summary>
    public static Matrix WorldToScreen(Camera camera)
    {
        var (x, y, w, h) = camera.pixelRect;
        float ppu = h / (2f * camera.orthographicSize);
        Plink.Platform.Vector3 p = camera.transform.position;
        float turn = camera.transform.eulerAngles.z * MathF.PI / 180f;
        return Matrix.CreateTranslation(-p.x, -p.y, 0f)
            * Matrix.CreateRotationZ(-turn)
            * Matrix.CreateScale(ppu, -ppu, 1f)
            * Matrix.CreateTranslation(x + w * 0.5f, y + h * 0.5f, 0f);
    }

    /// <summary>The camera's turn in radians, for sprites drawn upright in world space.</summary>
    public static float CameraTurn(Camera camera) => camera.transform.eulerAngles.z * MathF.PI / 180f;

    /// <summary>
    /// A window position (the pointer, in the window's own units) to back-buffer pixels, which is
    /// what the engine and the camera count in. They differ on high-density screens.
    /// </summary>
    public static Vector2 WindowToBackBuffer(Vector2 window, Point clientSize, Point backBuffer)
    {
        if (clientSize.X <= 0 || clientSize.Y <= 0) return window;
        return new Vector2(window.X * backBuffer.X / clientSize.X, window.Y * backBuffer.Y / clientSize.Y);
    }
}
