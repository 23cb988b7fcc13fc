namespace Plink.Platform.Tests.UI;

public class TextWrapTests
{
    /// <summary>Every character 10 wide, wide (Chinese) ones 20, lines 12 high.</summary>
    private sealed class Fixed : ITextMeasure
    {
        public float lineHeight => 12f;

        public float Width(string text, int start, int length)
        {
            float w = 0f;
            for (int i = start; i < start + length; i++) w += TextWrap.IsWide(text[i]) ? 20f : 10f;
            return w;
        }
    }

    private static string[] Lines(string text, float width, out TextBlock block)
    {
        var lines = new List<TextLine>();
        block = TextWrap.Layout(text, width, new Fixed(), lines);
        return lines.Select(l => text.Substring(l.start, l.length)).ToArray();
    }

    public static TheoryData<string, float, string[]> Cases => new()
    {
        { "one two three", 200f, ["one two three"] },
        { "one two three", 80f, ["one two", "three"] },
        { "one two three", 70f, ["one two", "three"] },          // the breaking space is not counted
        { "one  two", 40f, ["one", "two"] },                        // nor the spaces that start the next line
        { "one\ntwo three", 200f, ["one", "two three"] },
        { "a\r\n\nb", 200f, ["a", "", "b"] },
        { "点击人物开始游戏", 100f, ["点击人物开", "始游戏"] },     // Chinese breaks between characters
        { "你好，世界。再见", 60f, ["你好，", "世界。", "再见"] },  // closing marks stay with what they close
        { "我说“你好”", 60f, ["我说", "“你好”"] },                 // an opening mark goes with what follows
        { "Press 空格 to go", 90f, ["Press 空", "格 to go"] },
        { "well-known fact", 60f, ["well-", "known", "fact"] },
        { "one two", 0f, ["one two"] },                             // no width: breaks only at "\n"
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_at_spaces_between_wide_characters_and_at_newlines(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width, out TextBlock block));
        Assert.False(block.brokeWord);
        Assert.Equal(expected.Length, block.lines);
        Assert.Equal(12f * expected.Length, block.height);
    }

    [Fact]
    public void A_word_wider_than_the_box_is_cut_between_letters_and_said_so()
    {
        Assert.Equal(["abcde", "fghij", "ok"], Lines("abcdefghij ok", 50f, out TextBlock block));
        Assert.True(block.brokeWord);
        Assert.Equal(50f, block.width);
    }

    [Fact]
    public void Line_spacing_spreads_all_but_the_last_line()
    {
        var lines = new List<TextLine>();
        TextBlock block = TextWrap.Layout("a\nb\nc", 100f, new Fixed(), lines, lineSpacing: 1.5f);
        Assert.Equal(12f * (2 * 1.5f + 1f), block.height);
    }

    [Fact]
    public void A_line_being_typed_is_laid_out_whole_so_its_words_keep_their_lines()
    {
        var go = new GameObject("Line");
        Text t = go.AddComponent<Text>();
        const string whole = "one two three";
        t.wrapAs = whole;
        t.text = "one two th";
        Assert.Same(whole, t.layoutText);
        // Laid out alone the prefix would keep "th" on the first line at width 110; laid out whole it starts the second.
        Assert.Equal(["one two th"], Lines(t.text, 110f, out _));
        Assert.Equal(["one two", "three"], Lines(t.layoutText, 110f, out _));
        // Another line, or none, is laid out as it stands.
        t.text = "other";
        Assert.Equal("other", t.layoutText);
        t.wrapAs = null;
        t.text = "one";
        Assert.Equal("one", t.layoutText);
    }
}
