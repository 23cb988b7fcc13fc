/*
 * Tests the scene numbers held by transition managers, buttons and cut-scenes against the build
 * order. Check first settles whether the rule applies, then walks all components and picks the
 * number fields by component type. Each number goes through the local function Number, which
 * accepts 1 to count - 1 and words the problem for anything else. Level groups and plain buttons
 * have rules of their own that are applied before Number is called.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>Every scene number the data names is in the build order: a transition to a missing scene would leave the player on a dark screen.</summary>
public sealed class SceneNumbersInBuildCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        // Numbers become scene loads only through a game's transition manager.
        if (context.buildOrder is not { } order || !HouseCheckWalk.IsGame(context)) return;
        int count = order.Count;
        // With 5 scenes this reads "scenes 0 to 4"; an empty order has its own words, since the
        // range would come out as "0 to -1".
        string range = count == 0 ? "the build order is empty" : $"the build order has scenes 0 to {count - 1}";

        void Number(in HouseCheckWalk.Found f, string field, int n, string what)
        {
            // The range is tested before the boot scene, so with an empty build order 0 is
            // reported as missing and not as a second boot.
            if (n < 0 || n >= count) problems.Add(HouseCheckWalk.Say(f, f.component.GetType().Name, field, $"scene {n} ({what}) is not in the build order; {range}"));
            // Scene 0 stays loaded for the run; loading it again boots a second game inside the first, and so on without end.
            else if (n == 0) problems.Add(HouseCheckWalk.Say(f, f.component.GetType().Name, field, $"scene 0 ({what}) is the boot scene; loading it again boots the game again inside itself, without end"));
        }

        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            switch (f.component)
            {
                case TransitionManager tm:
                    Number(f, "uiSceneIndex", tm.uiSceneIndex, "the user-interface scene");
                    Number(f, "menuSceneIndex", tm.menuSceneIndex, "the title menu");
                    Number(f, "chooseSceneIndex", tm.chooseSceneIndex, "the level choice");
                    Number(f, "videoSceneIndex", tm.videoSceneIndex, "the film after a group");
                    if (tm.levelsGroupList.Count == 0)
                        problems.Add(HouseCheckWalk.Say(f, "TransitionManager", "levelsGroupList", "no level group; the level choice has no levels to enter"));
                    for (int i = 0; i < tm.levelsGroupList.Count; i++)
                    {
                        LevelsGroup? g = tm.levelsGroupList[i];
                        if (g == null) continue;
                        string at = $"levelsGroupList[{i}]";
                        // A group from 7 to 5 gets this one problem and its numbers are not tested
                        // further. Equal numbers are a group of one level and pass. Testing only
                        // the two ends is enough for an ordered group: if both lie within 1 to
                        // count - 1, so does every scene between them.
                        if (g.startSceneBuildIndex > g.endSceneBuildIndex)
                        {
                            problems.Add(HouseCheckWalk.Say(f, "TransitionManager", at, $"the group starts at scene {g.startSceneBuildIndex} after its last scene {g.endSceneBuildIndex}"));
                            continue;
                        }
                        Number(f, at + ".startSceneBuildIndex", g.startSceneBuildIndex, "the group's first level");
                        Number(f, at + ".endSceneBuildIndex", g.endSceneBuildIndex, "the group's last level");
                    }
                    break;
                case Btn_TransByIndex b:
                    // Here -1 is a legal value for a button that leads nowhere, so negative
                    // numbers must not reach Number, which would report -1 as a missing scene.
                    // Only -2 and below are a problem.
                    if (b.targetIndex >= 0) Number(f, "targetIndex", b.targetIndex, "the button's target");
                    else if (b.targetIndex != -1)
                        problems.Add(HouseCheckWalk.Say(f, "Btn_TransByIndex", "targetIndex", $"{b.targetIndex} makes the button do nothing; use -1 for a button that only clicks"));
                    break;
                case TransAuto t:
                    Number(f, "index", t.index, "where the cut-scene goes");
                    break;
                case Btn_GameStart s:
                    Number(f, "chooseIndex", s.chooseIndex, "the level choice");
                    break;
                // A button with toStartLevel set matches no case, so its targetIndex is not
                // tested.
                case Btn_ChooseLevel c when !c.toStartLevel:
                    Number(f, "targetIndex", c.targetIndex, "the level the go button is aimed at");
                    break;
            }
        }
    }
}
