/*
 * Checks the state in which fade overlays, input blockers, panels and late-opening buttons begin.
 * Check makes two passes: the first finds objects by the "FadeCanvas" tag and hands each to
 * CheckFade, the second walks the components and tests them by type. The overlays are collected
 * across all files before they are counted, because a duplicate may sit in another scene. Panel
 * and NotInteractable hold the rules that several component types share.
 */
using Plink.Platform;

namespace Plink.Game;

/// <summary>
/// The starting states the game relies on: the input blocker lets presses through, the fade
/// overlay is clear and never catches a press, the panels found as "the active one" are hidden by
/// alpha and not switched off, and the buttons that open later start not interactable.
/// </summary>
public sealed class StartingStatesCheck : ISceneCheck
{
    /// <summary>
    /// Both waits are in seconds and are the longest playing time CheckFade accepts, FadeInWait for
    /// the state "FadeIn" and FadeOutWait for "FadeOut". They must agree with the time the scene
    /// change really waits, or the check passes fades that get cut off.
    /// </summary>
    public const float FadeInWait = 0.8f;
    public const float FadeOutWait = 0.6f;

    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        var fades = new List<(CheckedFile file, string label)>();
        foreach (CheckedFile file in context.files)
        {
            if (file.roots.Count == 0) continue;
            Dictionary<GameObject, string> labels = HouseCheckWalk.Labels(file);
            // This pass goes over the transforms itself because HouseCheckWalk.All leaves them
            // out, so a tagged object with no other component would be missed.
            foreach (GameObject root in file.roots)
                foreach (Transform t in root.GetComponentsInChildren<Transform>(true))
                    if (t.gameObject.tag == "FadeCanvas")
                    {
                        fades.Add((file, HouseCheckWalk.Label(labels, t.gameObject)));
                        CheckFade(file, HouseCheckWalk.Label(labels, t.gameObject), t.gameObject, context.contentRoot, problems);
                    }
        }
        // Only the second overlay is named against the first, however many there are, though each
        // one has already been through CheckFade.
        if (fades.Count > 1)
            problems.Add($"{fades[1].file.path}: {fades[1].label}: a second object tagged \"FadeCanvas\" ({fades[0].file.path} has {fades[0].label}); the scene changes fade only one of them");
        // A missing overlay is a problem only when the whole content is checked; in a partial run
        // it may lie in a scene that was not given.
        if (fades.Count == 0 && context.wholeContent && HouseCheckWalk.IsGame(context))
            problems.Add("no object is tagged \"FadeCanvas\"; scene changes cannot fade (give the user-interface scene's full-screen overlay that tag)");

        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            switch (f.component)
            {
                case UI_BlockRaycast b:
                    // The null test must come first, since the next branch reads the group.
                    if (b.canvasGroup == null)
                        problems.Add(HouseCheckWalk.Say(f, "UI_BlockRaycast", "canvasGroup", "not set; nothing blocks presses while scenes change"));
                    else if (b.canvasGroup.blocksRaycasts)
                        problems.Add(HouseCheckWalk.Say(f, "UI_BlockRaycast", "canvasGroup",
                            "its canvas group starts with blocksRaycasts true; a normal boot raises no event that frees it, so the title would take no press"));
                    break;
                case UI_ShowChooseLevel:
                    // The level choice must start at alpha 0, while the item panel below may start
                    // visible; the other panel rules hold for both.
                    Panel(f, "UI_ShowChooseLevel", requireHidden: true, problems);
                    break;
                case UI_ShowItemInfo:
                    Panel(f, "UI_ShowItemInfo", requireHidden: false, problems);
                    break;
                case Btn_SpawnItem s:
                    NotInteractable(f, "Btn_SpawnItem", "chooseLevelButton", s.chooseLevelButton, problems);
                    break;
                case Btn_GetCD g:
                    NotInteractable(f, "Btn_GetCD", "chooseLevelButton", g.chooseLevelButton, problems);
                    break;
                case Btn_SetActiveAuto a:
                    Button? own = a.GetComponent<Button>();
                    if (own == null) problems.Add(HouseCheckWalk.Say(f, "Btn_SetActiveAuto", null, "no Button on the object; there is nothing to open"));
                    else if (own.interactable)
                        problems.Add(HouseCheckWalk.Say(f, "Button", "interactable", "the button of a Btn_SetActiveAuto starts interactable; it is meant to open only once a group has been entered"));
                    break;
            }
        }
    }

    private static void CheckFade(CheckedFile file, string label, GameObject go, string contentRoot, ICollection<string> problems)
    {
        // Say reads only the file and label of a Found, so the transform serves as its component
        // here and an overlay lacking an Animator or CanvasGroup can still be named.
        var at = new HouseCheckWalk.Found(file, label, go.transform);
        Animator? anim = go.GetComponent<Animator>();
        if (anim == null) problems.Add(HouseCheckWalk.Say(at, "Animator", null, "the object tagged \"FadeCanvas\" has no Animator; scene changes cannot fade"));
        else
        {
            foreach (var (state, wait) in new[] { ("FadeIn", FadeInWait), ("FadeOut", FadeOutWait) })
            {
                // State gives null both for a missing state and for an unreadable animation file.
                // Neither is reported here; AnimatorStatesCheck does that for animators with this
                // tag.
                AnimationClipData? s = HouseCheckWalk.State(anim, contentRoot, state);
                // The playing time is the duration divided by both speeds. A "FadeIn" of 1.2 s at
                // state speed 2 and animator speed 1 takes 0.6 s and fits in 0.8 s; with both
                // speeds at 1 it takes 1.2 s and is reported. The small margin keeps float
                // rounding from failing a fade that takes exactly the wait.
                if (s != null && s.duration / (s.speed * anim.speed) > wait + 1e-4f)
                    problems.Add(HouseCheckWalk.Say(at, "Animator", "controller",
                        $"\"{state}\" takes {s.duration / (s.speed * anim.speed):0.###} s, longer than the {wait} s the scene change waits for it; it would be cut off"));
            }
        }
        // Alpha is looked at before blocksRaycasts, so an overlay wrong in both gets one problem,
        // filed under alpha, whose text still states both rules.
        CanvasGroup? g = go.GetComponent<CanvasGroup>();
        if (g == null)
            problems.Add(HouseCheckWalk.Say(at, "CanvasGroup", null, "the fade overlay needs a canvas group on its own object, for its alpha and so that it lets presses through"));
        else if (g.alpha != 0f || g.blocksRaycasts)
            problems.Add(HouseCheckWalk.Say(at, "CanvasGroup", g.alpha != 0f ? "alpha" : "blocksRaycasts",
                $"the fade overlay starts {(g.alpha != 0f ? $"at alpha {g.alpha}" : "catching presses")}; it starts clear (alpha 0) and never catches a press (blocksRaycasts false): \"FadeIn\" darkens it, \"FadeOut\" clears it"));
    }

    private static void Panel(in HouseCheckWalk.Found f, string type, bool requireHidden, ICollection<string> problems)
    {
        // An inactive parent counts as well as the object itself. The group is tested afterwards
        // in either case, so one panel can give two problems.
        if (!HouseCheckWalk.StartsActive(f.component.gameObject))
            problems.Add(HouseCheckWalk.Say(f, type, null,
                "the panel starts switched off (its object or a parent is not active); the buttons find it as the active one when they are created, so hide it by alpha instead"));
        CanvasGroup? g = f.component.GetComponent<CanvasGroup>();
        if (g == null)
            problems.Add(HouseCheckWalk.Say(f, type, null, "no CanvasGroup on the panel's object; it is shown and hidden by the group's alpha"));
        else if (requireHidden && g.alpha != 0f)
            problems.Add(HouseCheckWalk.Say(f, "CanvasGroup", "alpha", $"{g.alpha}; the panel starts hidden (alpha 0) until a button opens it"));
    }

    private static void NotInteractable(in HouseCheckWalk.Found f, string type, string field, Button? b, ICollection<string> problems)
    {
        // An unset button passes without a problem; this rule is only about buttons that are there
        // and already open.
        if (b != null && b.interactable)
            problems.Add(HouseCheckWalk.Say(f, type, field, $"the button \"{b.gameObject.name}\" starts interactable; it is meant to open only when the way is open (its Button's interactable false)"));
    }
}
