using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A level's interface starts hidden and not blocking: the levels under the level choice are
/// loaded long before they begin. (Its scene number is the level-start check's business.)
/// </summary>
public sealed class LevelInterfaceCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            if (f.component is not LevelManager { canvasGroup: { } g }) continue;
            if (g.alpha != 0f || g.interactable || g.blocksRaycasts)
                problems.Add(HouseCheckWalk.Say(f, nameof(LevelManager), "canvasGroup",
                    $"the level's interface starts shown or catching presses (alpha {g.alpha}, interactable {Bool(g.interactable)}, blocksRaycasts {Bool(g.blocksRaycasts)}); " +
                    "levels are loaded long before they begin, so it starts at alpha 0, not interactable and not blocking"));
        }
    }

    private static string Bool(bool b) => b ? "true" : "false";
}
