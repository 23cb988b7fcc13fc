using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Textured, coloured triangles in back-buffer pixels, gathered and drawn in one call per
/// picture, inside the scissor rectangle, with premultiplied alpha. The vertex array is kept
/// between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    private readonly BasicEffect _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1536];
    private int _count;
    private Texture2D? _texture;

    public MeshBatch(GraphicsDevice device)
    {
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
    }

    public bool isEmpty => _count == 0;

    /// <summary>Drops what was gathered without drawing (after a fault left a frame half done).</summary>
    public void Reset()
    {
        _count = 0;
        _texture = null;
    }

    /// <summary>Starts triangles with this picture, drawing what came before with another.</summary>
    public void Use(GraphicsDevice device, Texture2D texture)
    {
        if (!ReferenceEquals(_texture, texture)) Flush(device);
        _texture = texture;
    }

    /// <summary>Room for <paramref name="n"/> more vertices (a multiple of three).</summary>
    public void Reserve(GraphicsDevice device, int n)
    {
        if (_count + n <= _vertices.Length) return;
        if (_vertices.Length < 65536) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        else Flush(device);
    }

    public void Put(XVector2 at, XColor colour, XVector2 tex) =>
        _vertices[_count++] = new VertexPositionColorTexture(new Vector3(at.X, at.Y, 0f), colour, tex);

    public void Flush(GraphicsDevice device)
    {
        if (_count == 0 || _texture == null)
        {
            _count = 0;
            return;
        }
        PresentationParameters pp = device.PresentationParameters;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, pp.BackBufferWidth, pp.BackBufferHeight, 0, 0f, 1f);
        _effect.Texture = _texture;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = DrawContext.Clipped;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (EffectPass pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count / 3);
        }
        _count = 0;
    }

    public void Dispose() => _effect.Dispose();
}
