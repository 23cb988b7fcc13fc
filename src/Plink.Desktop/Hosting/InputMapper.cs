using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Plink.Desktop.Rendering;
using Plink.Platform;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Plink.Desktop.Hosting;

/// <summary>
/// Copies what the devices hold into the engine's input once per frame: keys, the mouse and
/// touch (the first finger is pointer 0 and presses button 0). Pointer positions are turned into
/// back-buffer pixels, which is what the camera and the canvases count in.
/// </summary>
internal sealed class InputMapper
{
    private static readonly (Keys key, KeyCode code)[] KeyTable = BuildKeyTable();
    private bool _touching;

    private static (Keys, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(Keys, KeyCode)>
        {
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return),
            (Keys.Escape, KeyCode.Escape), (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Right, KeyCode.RightArrow), (Keys.Left, KeyCode.LeftArrow),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift),
            (Keys.LeftControl, KeyCode.LeftControl), (Keys.RightControl, KeyCode.RightControl),
            (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Keys.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((Keys.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    /// <summary>Reads the devices and writes the engine's host-side input for the next frame.</summary>
    public void Poll(InputState input, GameWindow window, Point backBuffer, bool windowActive)
    {
        KeyboardState kb = Keyboard.GetState();
        foreach ((Keys key, KeyCode code) in KeyTable) input.SetKey(code, windowActive && kb.IsKeyDown(key));

        Rectangle client = window.ClientBounds;
        var clientSize = new Point(client.Width, client.Height);
        MouseState mouse = Mouse.GetState(window);
        XVector2 pointer = ViewMath.WindowToBackBuffer(new XVector2(mouse.X, mouse.Y), clientSize, backBuffer);
        bool left = windowActive && mouse.LeftButton == ButtonState.Pressed;
        bool right = windowActive && mouse.RightButton == ButtonState.Pressed;
        bool middle = windowActive && mouse.MiddleButton == ButtonState.Pressed;

        TouchCollection touches = TouchPanel.GetState();
        bool touched = false;
        foreach (TouchLocation t in touches)
        {
            if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
            {
                // Touch positions come in the panel's display size, set to the back buffer below.
                pointer = t.Position;
                touched = true;
                break;
            }
        }
        if (touched || _touching) left = touched;
        _touching = touched;

        input.SetPointer(new Plink.Platform.Vector2(pointer.X, pointer.Y));
        input.SetButton(0, left);
        input.SetButton(1, right);
        input.SetButton(2, middle);
        input.SetKey(KeyCode.Mouse0, left);
        input.SetKey(KeyCode.Mouse1, right);
        input.SetKey(KeyCode.Mouse2, middle);
    }

    /// <summary>Touch positions are reported in this size; keep it equal to the back buffer.</summary>
    public static void SetTouchSpace(Point backBuffer)
    {
        TouchPanel.DisplayWidth = backBuffer.X;
        TouchPanel.DisplayHeight = backBuffer.Y;
    }
}
