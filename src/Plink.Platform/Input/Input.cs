namespace Plink.Platform;

/// <summary>Keyboard and pointer input of this frame.</summary>
public static class Input
{
    private static InputState S => Engine.Require().input;

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>
    /// Takes this frame's press of the key, so a panel over a scene keeps it from the scene's own
    /// reader (Escape closes the settings over the title instead of quitting). Components of the
    /// user-interface scene update before those of later scenes, so they read first.
    /// </summary>
    public static void UseKeyDown(KeyCode key) => S.UseKeyDown(key);
    public static bool GetKey(KeyCode key) => S.GetKey(key);

    /// <summary>Pointer position in screen pixels (y down, from the top left), z = 0.</summary>
    public static Vector3 mousePosition => S.pointer;

    public static bool GetMouseButtonDown(int button) => S.GetButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetButtonUp(button);
    public static bool GetMouseButton(int button) => S.GetButton(button);
    public static bool anyKeyDown => S.anyKeyDown;
}
