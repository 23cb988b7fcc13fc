using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The one keeper of the pointer images: the pieces ask it for the image of the operation under
/// the pointer. A second manager removes itself (the component only).
/// </summary>
public class CursorManager : MonoBehaviour
{
    /// <summary>Indexes <see cref="CursorList"/>.</summary>
    public enum CursorType
    {
        Default = 0,
        Rotate = 1,
        Horizontal = 2,
        Vertical = 3,
    }

    /// <summary>One image per <see cref="CursorType"/>: normal, turning, sideways, up and down.</summary>
    public Sprite?[] CursorList = [];

    public static CursorManager? instance;

    internal static bool _warnedMissing;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        else Destroy(this);
    }

    /// <summary>Shows the pointer image of <paramref name="type"/>, hot spot at its top left corner.</summary>
    public static void ChangeCursor(CursorType type)
    {
        CursorManager? m = instance;
        int i = (int)type;
        if (m == null || m.CursorList == null || i < 0 || i >= m.CursorList.Length)
        {
            // A fault of the scene data; the pointer simply stays as it is.
            if (!_warnedMissing)
            {
                _warnedMissing = true;
                Debug.LogWarning(m == null
                    ? "no CursorManager is loaded; the pointer image does not change"
                    : $"CursorManager.CursorList has no image for {type}; it needs one per CursorType");
            }
            return;
        }
        Cursor.SetCursor(m.CursorList[i], Vector2.zero, CursorMode.Auto);
    }
}
