/*
 * Walks the object trees of the checked scene files and adds a line to a shared problem list for
 * each text that does not fit its box. Placed pairs widgets with the texts that end up in them,
 * Measure resolves each text per language, and Overflow lays it out and words the reason it fails.
 * KeysIn and Known handle table entries separately, so a key that is never drawn in a known box is
 * still looked up. Notices covers texts composed by code, and for that it switches the static
 * language state of Strings and resets it afterwards.
 */
using System.Collections;
using System.Reflection;
using Plink.Desktop.Rendering;
using Plink.Game;
using Plink.Platform;

namespace Plink.Desktop;

/// <summary>
/// Part of <c>plink check</c>: every text a player can read, in every language, measured with the
/// shipped fonts against the box it is drawn in, laid out as the window lays it out. A text that
/// needs more lines than its box holds, or a word wider than its box, is named with its file,
/// object, key and language. Also names each key that a scene uses and a table lacks, once: a
/// key English lacks shows as written, one another language lacks falls back to English.
/// Texts reach their boxes three ways: a text widget's own text, lines typed into a panel's text
/// (a level's dialogue, the item lines, the level panel), and lines the game's code sets.
/// </summary>
public sealed class TextFitCheck : ISceneCheck
{
    /// <summary>Half a canvas unit of slack: the fonts' rounding, not a real overflow.</summary>
    private const float Slack = 0.5f;

    /// <summary>
    /// Loads the tables and fonts once, then makes three passes over each root: placed texts, keys,
    /// and code-made notices. Everything found goes into problems; nothing is returned.
    /// </summary>
    public void Check(SceneCheckContext context, ICollection<string> problems)
    {
        var tables = Strings.LoadAll(context.contentRoot, problems);
        using TextRenderer? fonts = TextRenderer.TryCreate(FontFolder(context.contentRoot));
        // Without a font there is nothing to lay out with, so one problem is added and the method
        // ends here; the key pass is skipped as well.
        if (fonts == null)
        {
            problems.Add("fonts: no shipped font can be read, so no text can be measured");
            return;
        }
        // One measure and one line list serve every layout of the run. Overflow sets the font anew
        // before each layout, so nothing may rely on the font left by an earlier call.
        var measure = new FontMeasure();
        var lines = new List<TextLine>();
        // Lives across all files, so a key used in several scenes is reported only for the first
        // place that names it.
        var missing = new HashSet<(string key, string lang)>();
        foreach (CheckedFile file in context.files)
        {
            // Files not marked good are passed over here without adding a problem.
            if (!file.good) continue;
            foreach (GameObject root in file.roots)
            {
                foreach ((Text box, string text) in Placed(root))
                    Measure(file.path, box, text, tables, fonts, measure, lines, missing, problems);
                foreach ((string text, string where) in KeysIn(root))
                    Known(file.path, where, text, tables, missing, problems);
                foreach (UI_PlayerNotices n in root.GetComponentsInChildren<UI_PlayerNotices>(true))
                    Notices(file.path, n, tables, fonts, measure, lines, problems);
            }
        }
    }

    /// <summary>The marks and banners are made by code: measured with the longest figures they can hold.</summary>
    private static void Notices(string file, UI_PlayerNotices n, Dictionary<string, Dictionary<string, string>> tables,
        TextRenderer fonts, FontMeasure measure, List<TextLine> lines, ICollection<string> problems)
    {
        // The marks have no Text widget to read from, so their box is built from the component's
        // own size fields, with no padding, no wrapping and a line spacing of 1. Their width is
        // therefore checked as unwrapped text.
        var markBox = new TextBox(null, n.markFontSize, n.markBox, default, false, 1f);
        var beats = new float[] { 0f, 1f, 2f };
        // NoticeText takes no language argument, so each language is chosen through the static
        // Strings. The value is saved before the try so that the finally block can put it back
        // even when a layout throws.
        string savedLanguage = Strings.language;
        try
        {
            Strings.Use(tables.ToDictionary(p => p.Key, p => (IReadOnlyDictionary<string, string>)p.Value));
            foreach (string lang in Strings.Languages)
            {
                Strings.language = lang;
                var marks = new[]
                {
                    new HitReport(HitKind.Judged, 9, 10, -0.999f, 1f, true),
                    new HitReport(HitKind.Judged, 9, 10, 9.999f, 0.1f, false),
                    new HitReport(HitKind.Judged, 9, 10, -9.999f, 0.1f, false),
                };
                // A mark without text fails the pattern and is skipped; one that fits gives a null
                // reason and adds nothing.
                foreach (HitReport m in marks)
                    if (NoticeText.Mark(m) is (string text, _) && Overflow(markBox, text, fonts, measure, lines) is string why)
                        problems.Add($"{file}: object \"{PathOf(n.gameObject)}\", component UI_PlayerNotices: the hit mark \"{text}\" in {lang} {why}");
                // Without a banner widget only the banners are left out; the marks of this
                // language are already done and the loop goes on to the next one.
                if (n.bannerText == null) continue;
                var banners = new List<string>
                {
                    NoticeText.Pass(10, 10),
                    NoticeText.Pass(0, 0),
                    NoticeText.Fail(new FailReport(AttemptEnd.Rhythm, 0f), new HitReport(HitKind.Judged, 9, 10, 9.999f, 0.1f, false), 10, beats, 0.1f),
                    NoticeText.Fail(new FailReport(AttemptEnd.Rhythm, 0f), new HitReport(HitKind.Judged, 9, 10, -9.999f, 0.1f, false), 10, beats, 0.1f),
                    NoticeText.Fail(new FailReport(AttemptEnd.Border, 9f), null, 2, [0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f], 0.1f),
                    NoticeText.Fail(new FailReport(AttemptEnd.Border, 0.5f), null, 1, beats, 0.1f),
                    NoticeText.Fail(new FailReport(AttemptEnd.Exit, 0.5f), null, 1, beats, 0.1f),
                    NoticeText.Fail(new FailReport(AttemptEnd.Rhythm, 0f), null, 3, beats, 0.1f),
                };
                // Line breaks in a banner are shown as " / " in the message, so each problem stays
                // on one line.
                foreach (string text in banners)
                    if (Overflow(n.bannerText, text, fonts, measure, lines) is string why)
                        problems.Add($"{file}: object \"{PathOf(n.bannerText.gameObject)}\", component Text: the banner \"{text.Replace("\n", " / ")}\" in {lang} {why}");
            }
        }
        finally
        {
            Strings.Use(null);
            Strings.language = savedLanguage;
        }
    }

    // A folder without fonts (a designer's fixture) is measured with the game's own.
    private static string? FontFolder(string root)
    {
        string? inUse;
        try
        {
            // Reading the root can throw when no content folder exists; that only removes one
            // candidate from the search below.
            inUse = Content.root;
        }
        catch (DirectoryNotFoundException)
        {
            inUse = null;
        }
        // The first folder that holds the main font wins: the checked one, then the one in use,
        // then the located one. Null means none of them has it.
        foreach (string? folder in (string?[])[root, inUse, Content.Locate()])
            if (folder != null && File.Exists(Path.Combine(folder, TextRenderer.MainFont))) return folder;
        return null;
    }

    /// <summary>Each text widget under <paramref name="root"/> with every text that will be put into it.</summary>
    internal static IEnumerable<(Text box, string text)> Placed(GameObject root)
    {
        foreach (Text t in root.GetComponentsInChildren<Text>(true))
            if (!string.IsNullOrEmpty(t.text)) yield return (t, t.text);
        foreach (LevelManager m in root.GetComponentsInChildren<LevelManager>(true))
        {
            Text? box = m.showPanel?.content;
            if (box == null) continue;
            // Lists may be null in scene data (the panels take that for empty).
            foreach (string line in m.textList ?? []) if (!string.IsNullOrEmpty(line)) yield return (box, line);
        }
        // Item lines are measured against the first info panel under the same root, so items and
        // panel are matched by root, not by a reference between them.
        UI_ShowItemInfo? info = root.GetComponentsInChildren<UI_ShowItemInfo>(true).FirstOrDefault();
        if (info?.content is Text infoBox)
        {
            foreach (Btn_GetItemInfo item in root.GetComponentsInChildren<Btn_GetItemInfo>(true))
                foreach (string line in item.textList ?? []) if (!string.IsNullOrEmpty(line)) yield return (infoBox, line);
            foreach (Btn_SpawnItem s in root.GetComponentsInChildren<Btn_SpawnItem>(true))
                if (!string.IsNullOrEmpty(s.activeText)) yield return (infoBox, s.activeText);
        }
        UI_ShowChooseLevel? panel = root.GetComponentsInChildren<UI_ShowChooseLevel>(true).FirstOrDefault();
        if (panel != null)
        {
            foreach (Btn_ChooseLevel b in root.GetComponentsInChildren<Btn_ChooseLevel>(true))
            {
                if (panel.title != null && !string.IsNullOrEmpty(b.title)) yield return (panel.title, b.title);
                string[] text = b.text ?? [];
                // A single entry is passed on even when empty, and only null is dropped; with two
                // or more entries the empty ones are skipped. So [""] yields one empty text, while
                // ["", "a"] yields just "a".
                if (panel.content != null && text.Length == 1 && text[0] != null) yield return (panel.content, text[0]);
                else if (panel.content != null) foreach (string line in text) if (!string.IsNullOrEmpty(line)) yield return (panel.content, line);
            }
        }
        foreach (Btn_GetCD cd in root.GetComponentsInChildren<Btn_GetCD>(true))
            if (cd.guideText != null) yield return (cd.guideText, GuideText.Start);
        foreach (Btn_SpawnItem s in root.GetComponentsInChildren<Btn_SpawnItem>(true))
            if (s.guideText != null) yield return (s.guideText, GuideText.Start);
        // A second pass over the same buttons, so every start text of this root comes before the
        // first find text.
        foreach (Btn_SpawnItem s in root.GetComponentsInChildren<Btn_SpawnItem>(true))
            if (s.guideText != null) yield return (s.guideText, GuideText.Find);
    }

    /// <summary>
    /// Checks one text in one box. A text with a key is looked up and measured for each language; a
    /// plain one is measured as it stands, under English.
    /// </summary>
    private static void Measure(string file, Text box, string text, Dictionary<string, Dictionary<string, string>> tables,
        TextRenderer fonts, FontMeasure measure, List<TextLine> lines, HashSet<(string, string)> missing, ICollection<string> problems)
    {
        string? key = Strings.KeyOf(text);
        // The early break for plain texts relies on English being first in Strings.Languages: with
        // another language first, the loop would end before anything was measured.
        foreach (string lang in Strings.Languages)
        {
            // Same fallback as Lookup gives, and then the raw text, so a key with no entry at all
            // is measured as written.
            string shown = key == null ? text : Lookup(tables, key, lang) ?? text;
            // A plain text is the same in every language: measure it once.
            if (key == null && lang != Strings.English) break;
            if (Overflow(box, shown, fonts, measure, lines) is string why)
                problems.Add($"{file}: object \"{PathOf(box.gameObject)}\", component Text: {Name(text, key)} in {lang} {why}");
        }
    }

    /// <summary>What a text is measured against: its box and how it is set.</summary>
    internal readonly record struct TextBox(string? font, int fontSize, Platform.Vector2 size, Platform.Vector2 padding, bool wrap, float lineSpacing)
    {
        public static TextBox Of(Text t) => new(t.font, t.fontSize, t.rectTransform.sizeDelta, t.padding, t.wrap, t.lineSpacing);

        /// <summary>
        /// Zero stands for no wrapping, so a wrapping box must never give it. A box 20 wide with
        /// padding 12 would come to -4 and is raised to 1.
        /// </summary>
        public float wrapWidth => wrap ? MathF.Max(size.x - 2f * padding.x, 1f) : 0f;
    }

    internal static string? Overflow(Text box, string shown, TextRenderer fonts, FontMeasure measure, List<TextLine> lines) =>
        Overflow(TextBox.Of(box), shown, fonts, measure, lines);

    /// <summary>Why <paramref name="shown"/> does not fit <paramref name="box"/>, or null when it does.</summary>
    internal static string? Overflow(TextBox box, string shown, TextRenderer fonts, FontMeasure measure, List<TextLine> lines)
    {
        // A font size below 1 counts as fitting, and no font is requested for it.
        if (box.fontSize < 1) return null;
        measure.font = fonts.FontFor(box.font, box.fontSize, shown);
        Platform.Vector2 size = box.size;
        float innerW = size.x - 2f * box.padding.x, innerH = size.y - 2f * box.padding.y;
        // A line spacing that is NaN or infinite is taken as 1, here and in the line count below.
        TextBlock block = TextWrap.Layout(shown, box.wrapWidth, measure, lines, float.IsFinite(box.lineSpacing) ? box.lineSpacing : 1f);
        // Tested first, because a broken word is the more precise reason than the width or height
        // that may follow from it.
        if (block.brokeWord) return $"has a word wider than its box ({innerW:0} units inside the padding)";
        if (block.width > innerW + Slack) return $"is {block.width:0} units wide; its box holds {innerW:0}";
        if (block.height > innerH + Slack)
        {
            float lineH = measure.lineHeight * (float.IsFinite(box.lineSpacing) ? box.lineSpacing : 1f);
            // The first line takes a full line height and each further one the spaced height. With
            // 100 units inside, a line height of 30 and spacing 1.5, that is (100 - 30) / 45 =
            // 1.55, cut to 1, plus 1: two lines.
            int fits = lineH > 0f ? Math.Max(0, (int)((innerH - measure.lineHeight) / lineH) + 1) : 0;
            return $"needs {block.lines} line{(block.lines == 1 ? "" : "s")} ({block.height:0} units high); its box holds {fits} ({innerH:0})";
        }
        return null;
    }

    private static string Name(string text, string? key) => key != null ? $"\"@{key}\"" : JsonQuote(text);

    /// <summary>
    /// Texts over 40 characters are cut to 37 plus three dots, so the quoted part is at most 40
    /// long. Characters inside are not escaped.
    /// </summary>
    private static string JsonQuote(string s) => "\"" + (s.Length > 40 ? s[..37] + "..." : s) + "\"";

    /// <summary>
    /// Tries the language's own table, then English; null when neither has the key or the tables
    /// are absent.
    /// </summary>
    private static string? Lookup(Dictionary<string, Dictionary<string, string>> tables, string key, string lang)
    {
        if (tables.TryGetValue(lang, out var t) && t.TryGetValue(key, out string? v)) return v;
        return tables.TryGetValue(Strings.English, out var en) && en.TryGetValue(key, out string? e) ? e : null;
    }

    /// <summary>
    /// The text must hold a key, since the result of KeyOf is used without a null check. KeysIn
    /// filters field values for this, but passes the GuideText constants on unfiltered, so those
    /// must remain keys.
    /// </summary>
    private static void Known(string file, string where, string text, Dictionary<string, Dictionary<string, string>> tables,
        HashSet<(string, string)> missing, ICollection<string> problems)
    {
        string key = Strings.KeyOf(text)!;
        foreach (string lang in Strings.Languages)
        {
            bool has = tables.TryGetValue(lang, out var t) && t.ContainsKey(key);
            // The order matters: only a key that is lacking gets into the set, and Add returns
            // false when that key and language were already reported.
            if (has || !missing.Add((key, lang))) continue;
            problems.Add(lang == Strings.English
                ? $"{file}: {where}: \"@{key}\" has no entry in {Strings.Folder}/en.json; it shows as written"
                : $"{file}: {where}: \"@{key}\" has no entry in {Strings.Folder}/{lang}.json; it shows in English");
        }
    }

    /// <summary>Every key named in a text field of a component under <paramref name="root"/>, with where it is named.</summary>
    internal static IEnumerable<(string text, string where)> KeysIn(GameObject root)
    {
        foreach (Component c in root.GetComponentsInChildren<Component>(true))
        {
            // Only public instance fields are read, so a key kept in a private field or behind a
            // property is not seen by this loop.
            foreach (FieldInfo f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                object? v = f.GetValue(c);
                string where = $"object \"{PathOf(c.gameObject)}\", component {c.GetType().Name}, field \"{f.Name}\"";
                // Looks at strings and at the direct items of lists or arrays; objects nested
                // inside are not searched. A null field matches neither branch.
                if (v is string s && Strings.KeyOf(s) != null) yield return (s, where);
                else if (v is IEnumerable list and not string && f.FieldType != typeof(string))
                    foreach (object? item in list)
                        if (item is string e && Strings.KeyOf(e) != null) yield return (e, where);
            }
        }
        // These keys are constants in code that no field has to hold, so the field scan could miss
        // them. They are yielded for each button, whether or not its guide widget is set.
        foreach (Btn_GetCD cd in root.GetComponentsInChildren<Btn_GetCD>(true))
            yield return (GuideText.Start, $"object \"{PathOf(cd.gameObject)}\", component Btn_GetCD");
        foreach (Btn_SpawnItem sp in root.GetComponentsInChildren<Btn_SpawnItem>(true))
            yield return (GuideText.Find, $"object \"{PathOf(sp.gameObject)}\", component Btn_SpawnItem");
    }

    /// <summary>
    /// Builds the path from the object up to its root, putting each parent in front, as in
    /// "Canvas/Panel/Title".
    /// </summary>
    private static string PathOf(GameObject go)
    {
        string path = go.name;
        for (Transform? p = go.transform.parent; p != null; p = p.parent) path = p.gameObject.name + "/" + path;
        return path;
    }
}
