using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// <c>plink check</c>'s look at the level buttons: a button whose description has no line does
/// nothing when clicked, so the designer hears of it before a player does.
/// </summary>
public sealed class ChooseLevelSceneCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        foreach (CheckedFile file in context.files)
        {
            if (file.roots.Count == 0) continue;
            foreach (GameObject root in file.roots)
                foreach (Btn_ChooseLevel button in root.GetComponentsInChildren<Btn_ChooseLevel>(true))
                    if (!button.HasLines) problems.Add(file.path + ": " + Btn_ChooseLevel.NoLines(button));
        }
    }
}
