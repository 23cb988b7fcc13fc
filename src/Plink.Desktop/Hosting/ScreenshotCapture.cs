using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Plink.Desktop.Rendering;

namespace Plink.Desktop.Hosting;

/// <summary>
/// <c>plink screenshot</c>: the chosen frame is drawn into an off-screen target, saved as a PNG,
/// then copied to the window so the frame still shows.
/// </summary>
internal sealed class ScreenshotCapture(string path, int frames)
{
    private int _framesDrawn;
    private RenderTarget2D? _target;

    /// <summary>True once the picture is taken (the host exits); <see cref="saved"/> says how it went.</summary>
    public bool taken { get; private set; }

    public bool saved { get; private set; }

    /// <summary>Before the frame is drawn: points drawing at the off-screen target when this is the frame.</summary>
    public void BeginDraw(GraphicsDevice device, Point size)
    {
        if (taken || _framesDrawn + 1 < frames) return;
        _target = new RenderTarget2D(device, size.X, size.Y);
        device.SetRenderTarget(_target);
    }

    /// <summary>After the frame is drawn: saves it and shows it in the window.</summary>
    public void EndDraw(GraphicsDevice device, SpriteBatch batch)
    {
        _framesDrawn++;
        if (_target == null) return;
        device.SetRenderTarget(null);
        saved = Screenshot.Save(_target, path);
        batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque);
        batch.Draw(_target, Vector2.Zero, Color.White);
        batch.End();
        _target.Dispose();
        _target = null;
        taken = true;
    }
}
