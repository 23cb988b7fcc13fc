using System.Reflection;
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// Binds the click of the button on its object to a public operation without arguments of a
/// component, named in the scene ("ExitGame" of a <see cref="Btn_GameStart"/>, "ClosePanel" of a
/// <see cref="UI_ShowChooseLevel"/>). Scene files cannot add click listeners themselves.
/// </summary>
public class ClickBinding : MonoBehaviour
{
    public Component? target;
    public string method = "";

    protected override void Awake()
    {
        Button? btn = GetComponent<Button>();
        if (btn == null)
        {
            Debug.LogError($"ClickBinding on \"{name}\": no Button on the object; nothing calls {method}");
            return;
        }
        MethodInfo? m = Find(target?.GetType(), method, out string? problem);
        if (m == null)
        {
            Debug.LogError($"ClickBinding on \"{name}\": {problem}");
            return;
        }
        Component t = target!;
        btn.onClick.AddListener(() => m.Invoke(t, null));
    }

    /// <summary>The public operation without arguments named <paramref name="method"/> on <paramref name="type"/>, or null with the reason.</summary>
    public static MethodInfo? Find(Type? type, string? method, out string? problem)
    {
        problem = null;
        if (type == null)
        {
            problem = "target is not set";
            return null;
        }
        if (string.IsNullOrWhiteSpace(method))
        {
            problem = "method is empty";
            return null;
        }
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null) problem = $"{type.Name} has no public operation {method}() without arguments";
        return m;
    }
}
