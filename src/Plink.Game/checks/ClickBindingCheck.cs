using Plink.Platform;

namespace Plink.Game;

/// <summary>A click binding sits on its button's object and names an operation its target has; otherwise the button does nothing.</summary>
public sealed class ClickBindingCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            if (f.component is not ClickBinding binding) continue;
            if (binding.GetComponent<Button>() == null)
                problems.Add(HouseCheckWalk.Say(f, nameof(ClickBinding), null,
                    $"no Button on \"{binding.name}\"; a click binding answers the button of its own object, so nothing calls {binding.method}"));
            if (ClickBinding.Find(binding.target?.GetType(), binding.method, out string? problem) == null)
                problems.Add(HouseCheckWalk.Say(f, nameof(ClickBinding), binding.target == null ? "target" : "method", problem + "; the click would do nothing"));
        }
    }
}
