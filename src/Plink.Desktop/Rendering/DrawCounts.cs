namespace Plink.Desktop.Rendering;

/// <summary>
/// What one frame's drawing walked and drew, and what it asked of the graphics device: the
/// benches print it so a reader can tell a frame that does more work from a machine that got slower.
/// </summary>
internal readonly record struct DrawWork(int widgets, int runTests, int widgetsDrawn, int sprites, int spritesDrawn, int layouts,
    long drawCalls, long primitives, long textures);

/// <summary>The counts of the frame being drawn (plain increments: cheap enough to keep on in every frame).</summary>
internal sealed class DrawCounts
{
    /// <summary>Graphics the canvas walks collected.</summary>
    public int widgets;

    /// <summary>Boxes over runs of a parent's children tested against the view.</summary>
    public int runTests;

    /// <summary>Images and texts that passed the view test and went to the batches.</summary>
    public int widgetsDrawn;

    /// <summary>Sprites listed, and those that passed the view test.</summary>
    public int sprites, spritesDrawn;

    /// <summary>Text layouts made anew.</summary>
    public int layouts;

    /// <summary>Starts a frame's counts.</summary>
    public void Clear() => widgets = runTests = widgetsDrawn = sprites = spritesDrawn = layouts = 0;

    /// <summary>The frame's counts so far with the device's (which the device keeps from one Present to the next).</summary>
    public DrawWork Read(Microsoft.Xna.Framework.Graphics.GraphicsMetrics device) =>
        new(widgets, runTests, widgetsDrawn, sprites, spritesDrawn, layouts, device.DrawCount, device.PrimitiveCount, device.TextureCount);
}
