using Plink.Platform;

namespace Plink.Platform.Tests.Rendering;

public class SpriteShapeTests
{
    // Pixel coordinates on a 100 x 100 picture (y down) and the coverage expected there.
    [Theory]
    [InlineData(ShapeKind.Ellipse, 50, 50, 1f)]
    [InlineData(ShapeKind.Ellipse, 2, 2, 0f)]           // the square's corner lies outside the circle
    [InlineData(ShapeKind.Ellipse, 99.5f, 49.5f, 0.5f)] // on the rim, half covered: the soft edge
    [InlineData(ShapeKind.Ring, 50, 50, 0f)]            // the hole
    [InlineData(ShapeKind.Ring, 95, 50, 1f)]            // the band
    [InlineData(ShapeKind.RoundedRectangle, 1.5f, 1.5f, 0f)]
    [InlineData(ShapeKind.RoundedRectangle, 0.5f, 50, 1f)]
    [InlineData(ShapeKind.Rectangle, 0.5f, 0.5f, 1f)]
    [InlineData(ShapeKind.Rectangle, 0, 50, 1f)]        // without a margin the shape fills to the border
    [InlineData(ShapeKind.Triangle, 50, 5, 1f)]         // near the apex
    [InlineData(ShapeKind.Triangle, 5, 5, 0f)]
    [InlineData(ShapeKind.Triangle, 5, 97, 1f)]         // a base corner
    public void Coverage_follows_the_shape_with_a_one_pixel_soft_edge(ShapeKind kind, float x, float y, float expected)
    {
        var shape = new SpriteShape { kind = kind, cornerRadius = 0.25f, thickness = 0.2f };
        Assert.Equal(expected, shape.Coverage(x, y, 100, 100), 1);
    }

    [Fact]
    public void A_padded_picture_keeps_the_shape_at_its_own_size_with_clear_pixels_round_it()
    {
        // A 100-pixel square drawn into 102 pixels with one pixel of padding on each side.
        var shape = new SpriteShape { kind = ShapeKind.Rectangle };
        int p = SpriteShape.Padding, n = 100 + 2 * p;
        Assert.Equal(0f, shape.Coverage(0, 51, n, n, p), 2);
        Assert.Equal(1f, shape.Coverage(p, 51, n, n, p), 2);
        Assert.Equal(1f, shape.Coverage(n - 1 - p, 51, n, n, p), 2);
        Assert.Equal(0f, shape.Coverage(n - 1, 51, n, n, p), 2);
    }

    [Fact]
    public void Edges_are_smooth_rather_than_stepped()
    {
        // Crossing a circle's rim, coverage must pass through intermediate values.
        var shape = new SpriteShape { kind = ShapeKind.Ellipse };
        var values = Enumerable.Range(0, 40).Select(i => shape.Coverage(98f + i * 0.05f, 49.5f, 100, 100)).ToList();
        Assert.Contains(values, v => v > 0.1f && v < 0.9f);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second <= p.First + 1e-6f), "coverage falls monotonically outward");
    }
}
