/*
 * Compares the animator states that game components play with the states their animators really
 * have, and reports the missing ones. Check walks every component and looks up its type name in
 * the Players table, which says where the animator is found and which states are played. Each
 * animator found goes to Require, which gathers its state names through HouseCheckWalk and adds at
 * most one problem per call. Nothing is played; the check reads only scene data and animation
 * files.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>The animator states the game's components play exist on the animators they play them on.</summary>
public sealed class AnimatorStatesCheck : ISceneCheck
{
    /// <summary>Who plays what: a component type, the field holding the animator (null: the animator on its own object), the states, and whether the animator must be there.</summary>
    private static readonly (string type, string? field, string[] states, bool required)[] Players =
    [
        (nameof(UI_ShowChooseLevel), null, ["FadeIn", "FadeOut"], true),
        (nameof(CamAnim_Auto), null, ["FadeOut", "FadeIn"], true),
        (nameof(Btn_GameStart), null, ["StartGame"], true),
        (nameof(Btn_GameStart), "camAnim", ["StartGame"], false),
        (nameof(Btn_GetCD), null, ["FadeOut"], true),
        ("LevelManager", "canvasAnim", ["FadeIn", "State"], false),
        ("DestroiableLeaf", "anim", ["DestroiableLeaf", "Idle"], false),
    ];

    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            string typeName = f.component.GetType().Name;
            // The fade overlay is picked by its tag, not by a component type, so it has no row in
            // the table and is tested here.
            if (f.component is Animator own && own.gameObject.tag == "FadeCanvas")
                Require(f, "Animator", "controller", own, ["FadeIn", "FadeOut"], "the scene changes", context.contentRoot, problems);
            // The loop goes on after a match because a type may have several rows: Btn_GameStart
            // has one for its own animator and one for camAnim.
            foreach (var (type, field, states, required) in Players)
            {
                if (type != typeName) continue;
                // A field that is unset, absent from the type or not an Animator gives null here,
                // and a row that is not required then passes silently.
                Animator? a = field == null ? f.component.GetComponent<Animator>() : HouseCheckWalk.Field(f.component, field) as Animator;
                if (a == null)
                {
                    if (required) problems.Add(HouseCheckWalk.Say(f, typeName, field, $"no Animator on the object; {typeName} plays {Quote(states)} on it"));
                    continue;
                }
                if (field == null) Require(f, "Animator", "controller", a, states, typeName, context.contentRoot, problems);
                else Require(f, typeName, field, a, states, typeName, context.contentRoot, problems);
            }
        }
    }

    private static void Require(in HouseCheckWalk.Found f, string component, string field, Animator a, string[] states, string who, string contentRoot, ICollection<string> problems)
    {
        HashSet<string> has = HouseCheckWalk.States(a, contentRoot, out string? problem);
        // After a failed load the set lacks the file's states, so comparing would report states as
        // missing that may well exist. The load problem is reported alone.
        if (problem != null)
        {
            problems.Add(HouseCheckWalk.Say(f, component, field, problem));
            return;
        }
        string[] missing = states.Where(s => !has.Contains(s)).ToArray();
        if (missing.Length == 0) return;
        string where = string.IsNullOrWhiteSpace(a.controller) ? $"the animator of \"{a.gameObject.name}\"" : $"the animator of \"{a.gameObject.name}\" ({a.controller})";
        // A hash set promises no order, so the names are sorted to keep the message the same from
        // run to run.
        string hasText = has.Count == 0 ? "it has no states" : $"it has {Quote(has.Order(StringComparer.Ordinal))}";
        problems.Add(HouseCheckWalk.Say(f, component, field, $"{where} has no state {Quote(missing)}, which {who} plays; {hasText}"));
    }

    private static string Quote(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
}
