using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// A turning or sliding piece reads its level's judgment on its grandparent (the judgment's
/// object holds the pieces' group, which holds the pieces): placed anywhere else it stays locked
/// for good, and a level that needs it can never be solved.
/// </summary>
public sealed class OperatedPiecePlaceCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context, templates: false))
        {
            if (f.component is not (RotateByAxis or MoveInTrack)) continue;
            Transform? grand = f.component.transform.parent?.parent;
            if (grand != null && grand.GetComponent<RhythmJudgment>() != null) continue;
            string where = grand == null
                ? "it has no grandparent"
                : $"its grandparent \"{grand.name}\" has none";
            problems.Add(HouseCheckWalk.Say(f, f.component.GetType().Name, null,
                $"the piece finds its level's RhythmJudgment on its grandparent, and {where}; it could never be taken hold of, so the level could not be solved (put it under a group under the judgment's object)"));
        }
    }
}
