/*
 * Compares built scenes with what the game's components rely on, and adds one worded message to
 * the caller's problem list for each mismatch it finds. HouseCheckWalk does the shared work: All
 * pairs a built component with its file and its label from the scene data, and Say turns such a
 * pair into a message. The five check classes below it take a SceneCheckContext, walk it and judge
 * scene numbers, starting states, sounds or animator states. They keep nothing between runs and do
 * not call one another, so their order does not matter. Rules that make sense just for a complete
 * game ask IsGame first and stay silent otherwise.
 */
using System.Reflection;
using Plink.Platform;

namespace Plink.Game;

// plink check's look at what the game's code relies on across scene files: scene numbers that
// the data names, starting states, the sound registry and animator states. Each rule is a check
// of its own, so one that fails to run does not hide the others. Components the rules name by
// type name (DestroiableLeaf) are read by reflection, so the rules hold for them as
// soon as those components exist.

/// <summary>The objects and components of the checked files, each with the words a message names it by.</summary>
internal static class HouseCheckWalk
{
    /// <summary>
    /// Say reads just the file and the label, so a Found may carry a component other than the one
    /// the message names; CheckFade uses this to report on an object whose Animator or CanvasGroup
    /// is absent.
    /// </summary>
    public readonly record struct Found(CheckedFile file, string label, Component component);

    /// <summary>Every component of every built file (inactive objects included), in file order.</summary>
    public static IEnumerable<Found> All(SceneCheckContext context, bool templates = true)
    {
        // The walk is lazy: a file's labels are built when the enumeration reaches it, so a caller
        // that stops early, such as Any in IsGame, spares the remaining files. Each new
        // enumeration builds them again.
        foreach (CheckedFile file in context.files)
        {
            // A file with no built roots has nothing to walk. Template files are walked unless the
            // caller passes templates: false.
            if (file.roots.Count == 0 || (file.isTemplate && !templates)) continue;
            // Labels are worked out once per file, before its components are yielded, because
            // matching needs the whole object tree.
            Dictionary<GameObject, string> labels = Labels(file);
            foreach (GameObject root in file.roots)
                foreach (Component c in root.GetComponentsInChildren<Component>(true))
                    if (c is not Transform) yield return new Found(file, Label(labels, c.gameObject), c);
        }
    }

    /// <summary>The files boot a game (a transition manager is among them), so what a game needs must be there.</summary>
    public static bool IsGame(SceneCheckContext context)
    {
        // Built components are asked first because they are already in memory; the boot scene is
        // read from disk just when none of them is a TransitionManager.
        if (OfType(context, nameof(TransitionManager)).Any()) return true;
        // Files checked one by one: look at the boot scene's file as written.
        if (context.buildOrder is not { Count: > 0 } order || order.scenes[0].Length == 0) return false;
        try
        {
            // The type may be written bare or with its namespace. The dot in the suffix test keeps
            // longer names out: "Plink.Game.TransitionManager" matches, "OldTransitionManager"
            // does not.
            return SceneFile.Load(order.FullPathOf(0), order.scenes[0]).objects
                .Any(o => o.components.Any(c => c.type == nameof(TransitionManager) || c.type.EndsWith("." + nameof(TransitionManager), StringComparison.Ordinal)));
        }
        catch (Exception e) when (e is SceneDataException or IOException or UnauthorizedAccessException)
        {
            // A boot file that cannot be read counts as no game, so the rules that depend on
            // IsGame stay quiet instead of failing here.
            return false;
        }
    }

    /// <summary>
    /// Compares the exact simple type name: the namespace is ignored and a subclass does not match.
    /// A name that no type bears yet simply yields nothing.
    /// </summary>
    public static IEnumerable<Found> OfType(SceneCheckContext context, string typeName) =>
        All(context).Where(f => f.component.GetType().Name == typeName);

    public static string Say(in Found f, string component, string? field, string problem) =>
        Say(f.file, f.label, component, field, problem);

    /// <summary>
    /// With a field, the text runs: path, label, component, field "alpha", problem. A null field
    /// leaves that part out, for faults of the object or component as a whole.
    /// </summary>
    public static string Say(CheckedFile file, string label, string component, string? field, string problem) =>
        field == null
            ? $"{file.path}: {label}, component {component}: {problem}"
            : $"{file.path}: {label}, component {component}, field \"{field}\": {problem}";

    /// <summary>
    /// The fallback serves objects that Labels could not pair, for instance when the file has no
    /// data, so a message can still name the object.
    /// </summary>
    public static string Label(Dictionary<GameObject, string> labels, GameObject go) =>
        labels.TryGetValue(go, out string? l) ? l : $"object ({go.name})";

    /// <summary>
    /// The file's objects matched to the built ones: roots in file order, and each object's
    /// children in file order, as the loader builds them.
    /// </summary>
    public static Dictionary<GameObject, string> Labels(CheckedFile file)
    {
        var result = new Dictionary<GameObject, string>();
        // Without data there is nothing to pair, and the empty map makes Label fall back to the
        // object's name.
        if (file.data == null) return result;
        IReadOnlyList<SceneObjectData> objects = file.data.objects;
        var byId = new Dictionary<string, SceneObjectData>(StringComparer.Ordinal);
        // When two objects share an id, the first in file order keeps it and children naming that
        // id are attached to the first. TryAdd avoids the exception that Add would throw on the
        // second.
        foreach (SceneObjectData o in objects)
            if (o.id != null) byId.TryAdd(o.id, o);
        var children = new Dictionary<SceneObjectData, List<SceneObjectData>>();
        var roots = new List<SceneObjectData>();
        foreach (SceneObjectData o in objects)
        {
            // An object whose parent id is not found is treated as a root, and so takes a place in
            // the root order that is matched below.
            if (o.parent != null && byId.TryGetValue(o.parent, out SceneObjectData? p))
            {
                if (!children.TryGetValue(p, out List<SceneObjectData>? list)) children[p] = list = new List<SceneObjectData>();
                list.Add(o);
            }
            else roots.Add(o);
        }
        // Pairs by position, not by name, so both sides must be in the same order. Descends
        // through the children and stops at the shorter side: with three children in the data and
        // two built, the third is left without a pair.
        void Match(SceneObjectData o, GameObject go)
        {
            result[go] = o.label;
            if (!children.TryGetValue(o, out List<SceneObjectData>? kids)) return;
            for (int i = 0; i < kids.Count && i < go.transform.childCount; i++) Match(kids[i], go.transform.GetChild(i).gameObject);
        }
        for (int i = 0; i < roots.Count && i < file.roots.Count; i++) Match(roots[i], file.roots[i]);
        return result;
    }

    /// <summary>Whether the object starts active, with every parent.</summary>
    public static bool StartsActive(GameObject go)
    {
        // Climbs from the object to its root and reads each object's own flag, so one ancestor
        // that is switched off is enough for false.
        for (Transform? t = go.transform; t != null; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// Null means either that there is no such field or that its value is null; HasField tells the
    /// two apart. Private fields declared in a base class are not found, because reflection does
    /// not return them through the derived type.
    /// </summary>
    public static object? Field(Component c, string name) =>
        c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetValue(c);

    public static bool HasField(Component c, string name) =>
        c.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) != null;

    /// <summary>The names of the states an animator has: its own list and those of its animation file.</summary>
    public static HashSet<string> States(Animator a, string contentRoot, out string? problem)
    {
        // If the animation file cannot be loaded, problem holds the reason and the set still has
        // the animator's own states. Callers must look at problem before they take a name's
        // absence as a fault.
        problem = null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (AnimationClipData s in a.states ?? []) if (s != null) names.Add(s.name);
        if (!string.IsNullOrWhiteSpace(a.controller))
        {
            try
            {
                foreach (AnimationClipData s in AnimationLibrary.Load(a.controller, contentRoot).states) names.Add(s.name);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        return names;
    }

    public static AnimationClipData? State(Animator a, string contentRoot, string name)
    {
        // The animator's own list is searched before its animation file, so an own state hides one
        // of the same name in the file.
        foreach (AnimationClipData s in a.states ?? []) if (s?.name == name) return s;
        if (string.IsNullOrWhiteSpace(a.controller)) return null;
        try
        {
            return AnimationLibrary.Load(a.controller, contentRoot).states.FirstOrDefault(s => s.name == name);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            // An unreadable file gives the same null as a state that does not exist. A caller that
            // has to tell them apart uses States, which reports the reason.
            return null;
        }
    }
}

/// <summary>Every scene number the data names is in the build order: a transition to a missing scene would leave the player on a dark screen.</summary>
public sealed class SceneNumbersInBuildCheck : ISceneCheck
{
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        // Numbers become scene loads only through a game's transition manager.
        if (context.buildOrder is not { } order || !HouseCheckWalk.IsGame(context)) return;
        // Valid numbers run from 0 to count - 1. The empty order has its own wording, since the
        // general one would read "scenes 0 to -1".
        int count = order.Count;
        string range = count == 0 ? "the build order is empty" : $"the build order has scenes 0 to {count - 1}";

        void Number(in HouseCheckWalk.Found f, string field, int n, string what)
        {
            // In a build order of 12 scenes, 11 passes while 12 and -1 are reported.
            if (n < 0 || n >= count) problems.Add(HouseCheckWalk.Say(f, f.component.GetType().Name, field, $"scene {n} ({what}) is not in the build order; {range}"));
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
                        // A null slot is passed over but still counted by i, so the index in a
                        // message is the position in the list itself.
                        LevelsGroup? g = tm.levelsGroupList[i];
                        if (g == null) continue;
                        string at = $"levelsGroupList[{i}]";
                        // A reversed group is reported once and its two numbers are not checked
                        // further. Equal numbers are accepted as a group of a single level.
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
                    // There are three cases: 0 and above must be in the build order, -1 is
                    // accepted as a button that only clicks, and anything lower is reported.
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
                // judged.
                case Btn_ChooseLevel c when !c.toStartLevel:
                    Number(f, "targetIndex", c.targetIndex, "the level the go button is aimed at");
                    break;
            }
        }
    }
}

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
            // The pattern also drops a LevelManager whose canvasGroup is null;
            // LevelStartSceneCheck reports that one for scenes that are not templates.
            if (f.component is not LevelManager { canvasGroup: { } g }) continue;
            // Any one of the three settings is enough for a report, and the single message gives
            // all three values so that they can be corrected together.
            if (g.alpha != 0f || g.interactable || g.blocksRaycasts)
                problems.Add(HouseCheckWalk.Say(f, nameof(LevelManager), "canvasGroup",
                    $"the level's interface starts shown or catching presses (alpha {g.alpha}, interactable {Bool(g.interactable)}, blocksRaycasts {Bool(g.blocksRaycasts)}); " +
                    "levels are loaded long before they begin, so it starts at alpha 0, not interactable and not blocking"));
        }
    }

    /// <summary>
    /// Plain formatting of a bool would print "True" and "False"; the messages use lower case.
    /// </summary>
    private static string Bool(bool b) => b ? "true" : "false";
}

/// <summary>
/// The starting states the game relies on: the input blocker lets presses through, the fade
/// overlay is clear and never catches a press, the panels found as "the active one" are hidden by
/// alpha and not switched off, and the buttons that open later start not interactable.
/// </summary>
public sealed class StartingStatesCheck : ISceneCheck
{
    /// <summary>
    /// Seconds the scene change waits for each fade, used as upper limits in CheckFade. If the
    /// waits in the transition code change, these must change with them, or fades are measured
    /// against the wrong limit.
    /// </summary>
    public const float FadeInWait = 0.8f;
    public const float FadeOutWait = 0.6f;

    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        // The overlays need a walk of their own, by Transform: HouseCheckWalk.All leaves
        // transforms out, so an overlay object with no other component would never show up there.
        var fades = new List<(CheckedFile file, string label)>();
        foreach (CheckedFile file in context.files)
        {
            if (file.roots.Count == 0) continue;
            Dictionary<GameObject, string> labels = HouseCheckWalk.Labels(file);
            foreach (GameObject root in file.roots)
                foreach (Transform t in root.GetComponentsInChildren<Transform>(true))
                    if (t.gameObject.tag == "FadeCanvas")
                    {
                        fades.Add((file, HouseCheckWalk.Label(labels, t.gameObject)));
                        CheckFade(file, HouseCheckWalk.Label(labels, t.gameObject), t.gameObject, context.contentRoot, problems);
                    }
        }
        // One message covers any number of extra overlays: with three, it names the first two in
        // file order.
        if (fades.Count > 1)
            problems.Add($"{fades[1].file.path}: {fades[1].label}: a second object tagged \"FadeCanvas\" ({fades[0].file.path} has {fades[0].label}); the scene changes fade only one of them");
        // Absence can be judged only when the whole content was checked; otherwise the overlay may
        // sit in a file that was not looked at.
        if (fades.Count == 0 && context.wholeContent && HouseCheckWalk.IsGame(context))
            problems.Add("no object is tagged \"FadeCanvas\"; scene changes cannot fade (give the user-interface scene's full-screen overlay that tag)");

        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            switch (f.component)
            {
                case UI_BlockRaycast b:
                    // The null test comes first because the next branch reads the group.
                    if (b.canvasGroup == null)
                        problems.Add(HouseCheckWalk.Say(f, "UI_BlockRaycast", "canvasGroup", "not set; nothing blocks presses while scenes change"));
                    else if (b.canvasGroup.blocksRaycasts)
                        problems.Add(HouseCheckWalk.Say(f, "UI_BlockRaycast", "canvasGroup",
                            "its canvas group starts with blocksRaycasts true; a normal boot raises no event that frees it, so the title would take no press"));
                    break;
                case UI_ShowChooseLevel:
                    // This panel must start at alpha 0, while the item panel below may start at
                    // any alpha; both must start active and have a canvas group.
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
                    // The message for an interactable button names the Button component, since
                    // that is where the value is set.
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
        // The transform fills the component slot because it exists on every object; the messages
        // below use just the file and the label.
        var at = new HouseCheckWalk.Found(file, label, go.transform);
        Animator? anim = go.GetComponent<Animator>();
        if (anim == null) problems.Add(HouseCheckWalk.Say(at, "Animator", null, "the object tagged \"FadeCanvas\" has no Animator; scene changes cannot fade"));
        else
        {
            foreach (var (state, wait) in new[] { ("FadeIn", FadeInWait), ("FadeOut", FadeOutWait) })
            {
                // A state that is missing or cannot be read is skipped here; AnimatorStatesCheck
                // reports it, so the same fault is not listed twice.
                AnimationClipData? s = HouseCheckWalk.State(anim, contentRoot, state);
                // Playing time is the duration divided by the product of both speeds. A "FadeIn"
                // of 1 s at state speed 2 and animator speed 1 takes 0.5 s and passes the 0.8 s
                // limit; at state speed 1 it takes 1 s and is reported. The small tolerance keeps
                // rounding from flagging a fade that just fits.
                if (s != null && s.duration / (s.speed * anim.speed) > wait + 1e-4f)
                    problems.Add(HouseCheckWalk.Say(at, "Animator", "controller",
                        $"\"{state}\" takes {s.duration / (s.speed * anim.speed):0.###} s, longer than the {wait} s the scene change waits for it; it would be cut off"));
            }
        }
        CanvasGroup? g = go.GetComponent<CanvasGroup>();
        if (g == null)
            problems.Add(HouseCheckWalk.Say(at, "CanvasGroup", null, "the fade overlay needs a canvas group on its own object, for its alpha and so that it lets presses through"));
        else if (g.alpha != 0f || g.blocksRaycasts)
            problems.Add(HouseCheckWalk.Say(at, "CanvasGroup", g.alpha != 0f ? "alpha" : "blocksRaycasts",
                $"the fade overlay starts {(g.alpha != 0f ? $"at alpha {g.alpha}" : "catching presses")}; it starts clear (alpha 0) and never catches a press (blocksRaycasts false): \"FadeIn\" darkens it, \"FadeOut\" clears it"));
    }

    private static void Panel(in HouseCheckWalk.Found f, string type, bool requireHidden, ICollection<string> problems)
    {
        // This does not end the method: a switched-off panel is still checked for its canvas group
        // and alpha, so one run can list both faults.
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
        // A field with no button set passes without a message.
        if (b != null && b.interactable)
            problems.Add(HouseCheckWalk.Say(f, type, field, $"the button \"{b.gameObject.name}\" starts interactable; it is meant to open only when the way is open (its Button's interactable false)"));
    }
}

/// <summary>
/// Every sound lives in scene 0's registry: one <see cref="AudioManager"/>, there and nowhere
/// else (a second one removes itself), holding every name the game's code and the levels' data play.
/// </summary>
public sealed class SoundRegistryCheck : ISceneCheck
{
    /// <summary>Names the game's own operations play.</summary>
    public static readonly string[] GameSounds = ["落地", "FinalTouch", "Click01", "Click02", "Click03"];

    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        var registries = HouseCheckWalk.OfType(context, nameof(AudioManager)).ToList();
        // A nullable value, so that "no registry in scene 0" can be told apart from a found one
        // after the loop.
        HouseCheckWalk.Found? registry = null;
        foreach (HouseCheckWalk.Found f in registries)
        {
            // The first AudioManager of scene 0 in walk order becomes the registry; the others are
            // reported here, worded by whether they sit in scene 0 or elsewhere.
            if (f.file.buildIndex == 0 && registry == null) registry = f;
            else
                problems.Add(HouseCheckWalk.Say(f, nameof(AudioManager), null, f.file.buildIndex == 0
                    ? "a second sound registry in scene 0; it removes itself when created, and its sounds are never registered"
                    : "a sound registry outside scene 0; it removes itself when created (scene 0's registry is kept for the run), so its sounds are never registered; list them in scene 0's AudioManager"));
        }
        CheckedFile? boot = context.files.FirstOrDefault(f => f.buildIndex == 0 && !f.isTemplate);
        if (registry == null)
        {
            // A missing registry is reported only if scene 0 was among the checked files, loaded
            // well and belongs to a game.
            if (boot != null && boot.good && HouseCheckWalk.IsGame(context))
                problems.Add($"{boot.path}: no AudioManager; every sound is played by name through the registry of scene 0");
            // With no registry there are no names to compare against, so the sound names in the
            // levels' data go unchecked in this run.
            return;
        }
        var manager = (AudioManager)registry.Value.component;
        // Collects the registered clip names as the loop below validates them; the later steps
        // depend on it being complete. Comparison is ordinal, so "click01" does not stand in for
        // "Click01".
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < manager.sounds.Count; i++)
        {
            AudioManager.Sound? s = manager.sounds[i];
            // An empty slot and a sound without a clip are treated alike. The rest of the loop
            // reads the clip's name, so it must be skipped for both.
            if (s?.clip == null)
            {
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), $"sounds[{i}].clip", "no clip; the sound is not registered"));
                continue;
            }
            // Add returns false when the name is already present, which marks the later entry as
            // the duplicate.
            if (!names.Add(s.clip.name))
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), $"sounds[{i}].clip", $"a second sound named \"{s.clip.name}\"; the first holds and this one is not registered"));
            if (s.outputGroup == null)
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), $"sounds[{i}].outputGroup", $"\"{s.clip.name}\" has no mixer group; sound effects play through \"SFX\""));
        }
        // Runs after the loop over the registry, because a name is known to be missing only when
        // every entry has been read.
        foreach (string n in GameSounds)
            if (!names.Contains(n))
                problems.Add(HouseCheckWalk.Say(registry.Value, nameof(AudioManager), "sounds", $"no sound named \"{n}\"; the game plays it by that name"));

        foreach (HouseCheckWalk.Found f in HouseCheckWalk.All(context))
        {
            if (f.component is not KnockedAudio k) continue;
            // The index goes into the field text, so a message points at one entry, such as
            // AudioNameList[2].
            for (int i = 0; i < k.AudioNameList.Count; i++) Named(f, $"AudioNameList[{i}]", k.AudioNameList[i], names, problems);
            for (int i = 0; i < k.materialsSounds.Count; i++)
                if (k.materialsSounds[i] != null) Named(f, $"materialsSounds[{i}].soundName", k.materialsSounds[i].soundName, names, problems);
            Named(f, "correctTone", k.correctTone, names, problems);
        }
    }

    private static void Named(in HouseCheckWalk.Found f, string field, string? name, HashSet<string> names, ICollection<string> problems)
    {
        // A null or empty name is passed over, so this reports just names that are written but not
        // registered.
        if (string.IsNullOrEmpty(name) || names.Contains(name)) return;
        problems.Add(HouseCheckWalk.Say(f, nameof(KnockedAudio), field, $"no sound named \"{name}\" in scene 0's AudioManager; it would be skipped with a warning"));
    }
}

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
            // The fade overlay is recognised by its tag and not by a component type, so it has no
            // row in Players and is handled here.
            if (f.component is Animator own && own.gameObject.tag == "FadeCanvas")
                Require(f, "Animator", "controller", own, ["FadeIn", "FadeOut"], "the scene changes", context.contentRoot, problems);
            // The loop goes on after a match, because a type may have several rows: Btn_GameStart
            // has one for its own animator and one for camAnim.
            foreach (var (type, field, states, required) in Players)
            {
                if (type != typeName) continue;
                // The cast turns a missing field, an unset one and one of another type into null,
                // and all three count as no animator.
                Animator? a = field == null ? f.component.GetComponent<Animator>() : HouseCheckWalk.Field(f.component, field) as Animator;
                if (a == null)
                {
                    // Rows marked as not required accept a missing animator silently; their states
                    // are checked only when one is set.
                    if (required) problems.Add(HouseCheckWalk.Say(f, typeName, field, $"no Animator on the object; {typeName} plays {Quote(states)} on it"));
                    continue;
                }
                // An animator on the component's own object is reported under its controller,
                // while one reached through a field is reported under that field, so the message
                // leads to the place to edit.
                if (field == null) Require(f, "Animator", "controller", a, states, typeName, context.contentRoot, problems);
                else Require(f, typeName, field, a, states, typeName, context.contentRoot, problems);
            }
        }
    }

    private static void Require(in HouseCheckWalk.Found f, string component, string field, Animator a, string[] states, string who, string contentRoot, ICollection<string> problems)
    {
        HashSet<string> has = HouseCheckWalk.States(a, contentRoot, out string? problem);
        if (problem != null)
        {
            // When the animation file fails to load, its reason is the whole report: the set of
            // states is incomplete, and a list of missing ones would mislead.
            problems.Add(HouseCheckWalk.Say(f, component, field, problem));
            return;
        }
        // Keeps the order of the wanted states: with "FadeIn" and "FadeOut" wanted and only
        // "FadeIn" present, the message names "FadeOut".
        string[] missing = states.Where(s => !has.Contains(s)).ToArray();
        if (missing.Length == 0) return;
        string where = string.IsNullOrWhiteSpace(a.controller) ? $"the animator of \"{a.gameObject.name}\"" : $"the animator of \"{a.gameObject.name}\" ({a.controller})";
        // Sorted because a hash set promises no order; the same animator then gives the same text
        // each time.
        string hasText = has.Count == 0 ? "it has no states" : $"it has {Quote(has.Order(StringComparer.Ordinal))}";
        problems.Add(HouseCheckWalk.Say(f, component, field, $"{where} has no state {Quote(missing)}, which {who} plays; {hasText}"));
    }

    private static string Quote(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
}
