using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Camera = Plink.Platform.Camera;

namespace Plink.Desktop.Rendering;

/// <summary>What a drawing pass gets for one frame.</summary>
internal sealed class DrawContext
{
    public required GraphicsDevice device { get; init; }
    public required SpriteBatch batch { get; init; }
    public required TextureCache textures { get; init; }

    /// <summary>Null when the fonts could not be loaded; passes then leave text out.</summary>
    public TextRenderer? text { get; init; }

    /// <summary>What this frame walked and drew so far; kept by the host across frames and remade contexts.</summary>
    public DrawCounts counts { get; init; } = new();

    /// <summary>The main camera of this frame, or null.</summary>
    public Camera? camera { get; set; }

    /// <summary>The letterboxed view in back-buffer pixels (the whole buffer without a camera).</summary>
    public Rectangle view { get; set; }

    /// <summary>Pixels per unit of the 1920 × 1080 canvas reference inside the view.</summary>
    public float canvasScale => view.Height / 1080f;

    /// <summary>Scissor state that keeps drawing inside the view, out of the letterbox bars.</summary>
    public static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
}

/// <summary>
/// A layer drawn after the world, in <see cref="order"/>: the canvases by their sort order, the
/// software pointer last. Passes draw in back-buffer pixels and begin their own batches.
/// </summary>
internal interface IDrawPass
{
    int order { get; }

    void Draw(DrawContext context);
}
