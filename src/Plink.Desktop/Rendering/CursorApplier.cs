using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Plink.Platform;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Plink.Desktop.Rendering;

/// <summary>
/// Shows the pointer image the game asked for: as the system's hardware pointer (hot spot
/// honoured) in the automatic mode, or drawn over everything when asked for or when the system
/// refuses the picture.
/// </summary>
internal sealed class CursorApplier
{
    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly TextureCache _textures;
    private int _version = -1;
    private bool _software;
    private bool _warned;
    private MouseCursor? _current;

    public CursorApplier(Microsoft.Xna.Framework.Game game, TextureCache textures)
    {
        _game = game;
        _textures = textures;
    }

    /// <summary>Applies a change made since the last frame.</summary>
    public void Apply()
    {
        _game.IsMouseVisible = Plink.Platform.Cursor.visible && !_software;
        if (Plink.Platform.Cursor.version == _version) return;
        _version = Plink.Platform.Cursor.version;
        Sprite? image = Plink.Platform.Cursor.image;
        _software = false;
        if (image == null)
        {
            Mouse.SetCursor(MouseCursor.Arrow);
            Release();
            return;
        }
        if (Plink.Platform.Cursor.mode == CursorMode.ForceSoftware)
        {
            _software = true;
            return;
        }
        Texture2D? picture = _textures.GetCursorPicture(image);
        if (picture == null) return;
        try
        {
            Plink.Platform.Vector2 h = Plink.Platform.Cursor.hotspot;
            MouseCursor made = MouseCursor.FromTexture2D(picture, (int)h.x, (int)h.y);
            Mouse.SetCursor(made);
            Release();
            _current = made;
        }
        catch (Exception e) // a system without custom pointers still shows the picture, drawn by us
        {
            if (!_warned) Plink.Platform.Debug.LogWarning($"the system pointer cannot take a picture ({e.Message}); drawing it instead");
            _warned = true;
            _software = true;
        }
        _game.IsMouseVisible = Plink.Platform.Cursor.visible && !_software;
    }

    private void Release()
    {
        _current?.Dispose();
        _current = null;
    }

    /// <summary>Draws the pointer image at the pointer when the system does not.</summary>
    public void DrawSoftware(DrawContext ctx)
    {
        if (!_software || !Plink.Platform.Cursor.visible || Plink.Platform.Cursor.image is not Sprite image || Engine.Current is not Engine engine) return;
        Texture2D? tex = _textures.Get(image);
        if (tex == null) return;
        Plink.Platform.Vector2 p = engine.input.pointer, h = Plink.Platform.Cursor.hotspot;
        int pad = TextureCache.PaddingOf(image);
        float sx = (float)(tex.Width - 2 * pad) / Math.Max(1, image.width), sy = (float)(tex.Height - 2 * pad) / Math.Max(1, image.height);
        ctx.batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        ctx.batch.Draw(tex, new Vector2(p.x, p.y), null, XColor.White, 0f, new Vector2(pad + h.x * sx, pad + h.y * sy), new Vector2(1f / sx, 1f / sy), SpriteEffects.None, 0f);
        ctx.batch.End();
    }
}
