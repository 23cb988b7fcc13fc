/*
 * Checks how a sprite gets its size, either from the header of a PNG file or from a shape drawn to
 * order. The test framework makes a new instance for each case, so each case gets its own
 * temporary directory, which Dispose deletes with its contents. WritePng fills that directory, and
 * Sprite.TryLoad receives it as the content root.
 */
using System.Buffers.Binary;
using Plink.Platform;

namespace Plink.Platform.Tests.Rendering;

public sealed class SpriteAssetTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("plink-sprites-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Writes only the start of a PNG: 8 signature bytes, 4 for the chunk length, 4 for its type,
    /// 13 of data and 4 of checksum make 33. Everything after the height stays zero, so there is no
    /// picture to decode.
    /// </summary>
    private void WritePng(string rel, uint w, uint h)
    {
        byte[] b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), h);
        string full = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, b);
    }

    [Fact]
    public void Load_reads_the_size_from_the_png_header_with_or_without_the_extension()
    {
        WritePng("sprites/pieces/leaf.png", 120, 48);
        foreach (string path in new[] { "sprites/pieces/leaf.png", "sprites/pieces/leaf" })
        {
            Assert.True(Sprite.TryLoad(path, out Sprite? s, out string? error, 40f, _root), error);
            Assert.Equal("sprites/pieces/leaf.png", s!.path);
            Assert.Equal((120, 48), (s.width, s.height));
            // At 40 pixels per unit, 120 x 48 pixels give 120 / 40 = 3 by 48 / 40 = 1.2 units.
            Assert.Equal(new Vector2(3f, 1.2f), s.worldSize);
        }
    }

    [Theory]
    [InlineData("../outside.png", "climbs out")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("sprites/missing.png", "no file")]
    [InlineData("sprites/text.png", "not a PNG")]
    [InlineData("sprites/empty.png", "not a PNG")]
    [InlineData("sprites/zero.png", "sides must be")]
    [InlineData("sprites/huge.png", "sides must be")]
    [InlineData("", "empty")]
    public void Load_refuses_bad_paths_and_files_with_a_message_naming_the_sprite(string path, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_root, "sprites"));
        File.WriteAllText(Path.Combine(_root, "sprites/text.png"), "hello, not a picture at all");
        File.WriteAllBytes(Path.Combine(_root, "sprites/empty.png"), []);
        WritePng("sprites/zero.png", 0, 10);
        WritePng("sprites/huge.png", 100000, 10);

        Assert.False(Sprite.TryLoad(path, out Sprite? s, out string? error, contentRoot: _root));
        Assert.Null(s);
        Assert.Contains(reason, error);
        // The message quotes the path as the caller gave it, even when it is empty.
        Assert.StartsWith($"sprite \"{path}\"", error);
    }

    [Fact]
    public void A_shape_sprite_keeps_its_world_size_even_when_its_picture_must_be_coarser()
    {
        Sprite small = Sprite.Shape(ShapeKind.Ellipse, new Vector2(1, 1), Color.red);
        Assert.Equal((64, 64), (small.width, small.height));
        Sprite wide = Sprite.Shape(ShapeKind.Rectangle, new Vector2(64, 2), Color.red);
        // At the 64 pixels per unit of the small sprite, 64 units would need 4096 pixels, so the
        // resolution has to drop while the world size stays.
        Assert.True(wide.width <= 2048);
        Assert.Equal(64f, wide.worldSize.x, 2);
        Assert.Equal(2f, wide.worldSize.y, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Shape(ShapeKind.Ring, new Vector2(0, 1), Color.red));
    }
}
