/*
 * Checks text from markup to placed lines: rich text is parsed into styled runs, runs are wrapped
 * and aligned into a layout, and layouts are cached until something they depend on changes. Most
 * expected values are worked out by hand from the approximate measurer, which the first class
 * selects in its constructor. Describe and Lines flatten runs and layouts into short strings so
 * that a whole result fits in one expected value. The second class covers text set from character
 * buffers, where strings are made late, and needs no canvas. Font loading and glyph coverage are
 * checked as well.
 */
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Ui;

public sealed class UiTextTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly Canvas canvas;

    public UiTextTests()
    {
        canvas = UiKit.Canvas();
        // The measurer is static and outlives a test, so it is reset here before each one.
        TextMeasurer.Current = null!; // the approximation: 0.55 em per character, 1.2 em lines
    }

    public void Dispose() => tw.Dispose();

    /// <summary>Runs as "text{flags}" joined by '|': b, i, s=N, c=RRGGBBAA.</summary>
    static string Describe(IReadOnlyList<TextRun> runs) => string.Join("|", runs.Select(r =>
    {
        var flags = new List<string>();
        // The flags are added in a fixed order, so equal styles give equal strings, for example
        // "rb{b,c=FF0000FF}".
        if (r.bold) flags.Add("b");
        if (r.italic) flags.Add("i");
        // A size of zero means that the run has no size of its own, so it is left out.
        if (r.size > 0) flags.Add("s=" + r.size.ToString(CultureInfo.InvariantCulture));
        if (r.hasColor) flags.Add("c=" + r.color.R8.ToString("X2", CultureInfo.InvariantCulture) + r.color.G8.ToString("X2", CultureInfo.InvariantCulture) + r.color.B8.ToString("X2", CultureInfo.InvariantCulture) + r.color.A8.ToString("X2", CultureInfo.InvariantCulture));
        return r.text + (flags.Count > 0 ? "{" + string.Join(",", flags) + "}" : "");
    }));

    /// <summary>
    /// Closing an inner colour brings back the outer one, and neighbours of equal style become one
    /// run ("abc{i}"). Six colour digits get the alpha FF. A closing tag has to match the innermost
    /// open one: in "&lt;b&gt;&lt;i&gt;x&lt;/b&gt;&lt;/i&gt;" the &lt;/b&gt; meets an open
    /// &lt;i&gt;, so it stays as text inside the italic run, and &lt;b&gt; is left unclosed and is
    /// shown too.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a<b>b</b>c", "a|b{b}|c")]
    [InlineData("<color=#ff0000>r<b>rb</b></color>", "r{c=FF0000FF}|rb{b,c=FF0000FF}")]
    [InlineData("<color=#00FF0080>half</color>", "half{c=00FF0080}")]
    [InlineData("<color=orange>o</color><color=\"teal\">t</color>", "o{c=FFA500FF}|t{c=008080FF}")]
    [InlineData("<color=red>a<color=#0000ff>b</color>c</color>", "a{c=FF0000FF}|b{c=0000FFFF}|c{c=FF0000FF}")]
    [InlineData("<size=20>big</size> small", "big{s=20}| small")]
    [InlineData("<i>a<i>b</i>c</i>", "abc{i}")]
    [InlineData("<B>loud</B>", "loud{b}")]
    [InlineData("<b></b>", "")]
    // Broken or unknown tags are shown as they were typed.
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color=#fff>x</color>", "<color=#fff>x</color>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("closed</b> never opened", "closed</b> never opened")]
    [InlineData("<b><i>x</b></i>", "<b>|x</b>{i}")]
    [InlineData("1 < 2 > 0 <u>u</u> <", "1 < 2 > 0 <u>u</u> <")]
    [InlineData("<b>a <color=#112233>b</color></b> <color", "a {b}|b{b,c=112233FF}| <color")]
    public void Rich_text_splits_into_styled_runs(string input, string expected)
    {
        Assert.Equal(expected, Describe(RichTextParser.Parse(input)));
    }

    [Fact]
    public void Runs_are_parsed_once_per_change_and_plain_without_rich_text()
    {
        var t = UiKit.Add<Text>(canvas, "t", new Rect(0, 0, 100, 100));
        t.text = "<b>x</b>";
        // Parsed once before the measurement, so that what is measured is the reuse of these runs.
        var runs = t.GetRuns();
        Assert.Equal("x{b}", Describe(runs));
        Assert.Equal(0, TestWorld.SteadyAllocation(() =>
        {
            t.text = "<b>x</b>"; // same text: nothing to do
            t.GetRuns();
        }));
        // Changing the setting must discard the parsed runs although the text is the same. The
        // tags then show as plain text.
        t.supportRichText = false;
        Assert.Equal("<b>x</b>", Describe(t.GetRuns()));
    }

    [Fact]
    public void A_text_set_from_characters_every_frame_is_laid_out_without_making_a_string()
    {
        // The score line: two lines, a number that changes on every hit, wrapped in a narrow box.
        var live = MakeText("", 120, 100);
        // Gets the same characters as a string at the end, to compare the two ways of setting a
        // text.
        var reference = MakeText("", 120, 100);
        var buf = new char[64];
        int Format(int score)
        {
            int n = 0;
            "Bench | Dense\n Score:".AsSpan().CopyTo(buf);
            // The first part is 21 characters, counting the line break and the space after it; the
            // last part is 11. Even an int of 11 characters gives 43, which fits in the 64.
            n += 21;
            score.TryFormat(buf.AsSpan(n), out int w, default, CultureInfo.InvariantCulture);
            n += w;
            " | Misses:0".AsSpan().CopyTo(buf.AsSpan(n));
            return n + 11;
        }
        // A first text and layout before measuring, so that the first-time work is not counted.
        live.SetText(buf.AsSpan(0, Format(1)));
        live.GetLayout();

        int score = 1000;
        Assert.Equal(0, TestWorld.SteadyAllocation(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // The score goes up on each pass, so the text differs and an earlier layout cannot
                // simply be returned.
                live.SetText(buf.AsSpan(0, Format(++score)));
                live.GetLayout();
            }
        }));
        // What was laid out from the characters is what the same text as a string gives.
        reference.text = new string(buf, 0, Format(score));
        Assert.Equal(Lines(reference.GetLayout()), Lines(live.GetLayout()));
        // The text has one line break but gives three lines. " Score:1050 | Misses:0" is 22
        // characters, 22 × 5.5 = 121 px, just over the width of 120, so it wraps once.
        Assert.Equal(3, live.GetLayout().lines.Count);
        Assert.Equal(reference.text, live.text);
    }

    /// <summary>
    /// Joins the run texts of each line and puts '/' between lines. Styles are lost, and an empty
    /// line shows as nothing between two slashes, as in "a//b".
    /// </summary>
    static string Lines(TextLayout l) => string.Join("/", l.lines.Select(line =>
        string.Concat(Enumerable.Range(line.firstRun, line.runCount).Select(i => l.runs[i].text))));

    /// <summary>
    /// The default size of 10 gives the round 5.5 px and 12 px that the expected values are built
    /// on.
    /// </summary>
    Text MakeText(string s, float w, float h, int size = 10)
    {
        var t = UiKit.Add<Text>(canvas, "t", new Rect(0, 0, w, h));
        t.fontSize = size;
        t.text = s;
        return t;
    }

    /// <summary>
    /// "hello world" is 11 × 5.5 = 60.5 px, so it fits in 62 but not in 60. Spaces at a wrap are
    /// dropped. A word wider than the box is split: 28 px holds five characters (27.5). In the bold
    /// case, "ab" is 11 px and a bold character is 6, so "c" ends at 17 and "d" would end at 23,
    /// over 22.
    /// </summary>
    [Theory]
    // size 10: 5.5 px per character, 12 px per line
    [InlineData("hello world foo", 62f, HorizontalWrapMode.Wrap, "hello world/foo", false)]
    [InlineData("hello world foo", 60f, HorizontalWrapMode.Wrap, "hello/world foo", false)]
    [InlineData("hello world foo", 60f, HorizontalWrapMode.Overflow, "hello world foo", false)]
    [InlineData("abcdefghijkl", 28f, HorizontalWrapMode.Wrap, "abcde/fghij/kl", true)]
    [InlineData("a\n\nb", 100f, HorizontalWrapMode.Wrap, "a//b", false)]
    [InlineData("go   now", 22f, HorizontalWrapMode.Wrap, "go/now", false)]
    [InlineData("", 100f, HorizontalWrapMode.Wrap, "", false)]
    [InlineData("ab<b>cd</b>ef gh", 22f, HorizontalWrapMode.Wrap, "abc/def/gh", true)]  // a word across runs, broken between characters
    public void Words_wrap_at_the_rectangle_width(string s, float width, HorizontalWrapMode mode, string expected, bool brokeWord)
    {
        // The height of 500 leaves room for the lines of each case, so truncation does not
        // interfere.
        var t = MakeText(s, width, 500);
        t.horizontalOverflow = mode;
        var l = t.GetLayout();
        Assert.Equal(expected, Lines(l));
        Assert.Equal(brokeWord, l.brokeWord);
    }

    [Fact]
    public void Lines_are_placed_by_alignment_from_the_lower_left_corner()
    {
        var t = MakeText("hello world foo", 62, 100);
        var l = t.GetLayout();
        // y is the top of a line, measured upwards from the bottom of the box. The first line
        // starts at 100 and the second is 12 px lower.
        Assert.Equal(100f, l.lines[0].y, 3);
        Assert.Equal(88f, l.lines[1].y, 3);
        Assert.Equal(0f, l.lines[1].x, 3);

        t.alignment = TextAnchor.MiddleCenter;
        l = t.GetLayout();
        Assert.Equal(62f, l.lines[0].y, 3); // (100 + 24) / 2
        // "foo" is 3 × 5.5 = 16.5 px wide. Centring leaves half of the free width on its left, and
        // right alignment leaves the whole of it.
        Assert.Equal((62 - 16.5f) / 2, l.lines[1].x, 3);

        t.alignment = TextAnchor.LowerRight;
        l = t.GetLayout();
        // With the two lines resting on the bottom, the top of the first is at 2 × 12 = 24.
        Assert.Equal(24f, l.lines[0].y, 3);
        Assert.Equal(62 - 16.5f, l.lines[1].x, 3);
        // A run's x already includes the offset of its line.
        Assert.Equal(62 - 16.5f, l.runs[l.lines[1].firstRun].x, 3);
    }

    [Fact]
    public void Styled_runs_sit_side_by_side_and_smaller_ones_share_the_line_bottom()
    {
        var t = MakeText("<b>Big</b> <size=5>tiny</size>", 500, 100);
        var l = t.GetLayout();
        Assert.Single(l.lines);
        var runs = l.runs;
        // The space between the tags is a run of its own, which is why "tiny" starts at 18 + 5.5 =
        // 23.5.
        Assert.Equal(new[] { "Big", " ", "tiny" }, runs.Select(r => r.text).ToArray());
        Assert.True(runs[0].bold);
        Assert.Equal(18f, runs[0].width, 3);  // 3 × 0.6 em bold
        Assert.Equal(18f, runs[1].x, 3);
        Assert.Equal(23.5f, runs[2].x, 3);
        Assert.Equal(5f, runs[2].fontSize);
        Assert.Equal(100f, runs[0].y, 3);
        Assert.Equal(100f - 6f, runs[2].y, 3); // line box 12, its own box 6, bottoms aligned
        Assert.Equal(12f, l.lines[0].height, 3);
    }

    [Fact]
    public void Vertical_truncation_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        // At 28 px each word needs its own line. The height of 20 holds one line of 12 but not
        // two, which take 24.
        var t = MakeText("one two three", 28, 20);
        var l = t.GetLayout();
        Assert.Equal("one", Lines(l));
        Assert.True(l.truncated);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        l = t.GetLayout();
        Assert.Equal("one/two/three", Lines(l));
        Assert.False(l.truncated);
        // The height covers the three lines, 3 × 12, although the box is just 20 high.
        Assert.Equal(36f, l.height, 3);
    }

    /// <summary>
    /// A size fits when the wrapped text stays within the height and no word is split. In the first
    /// case 17 fails both ways: one line is 102.85 px wide, and two lines are 40.8 px high. In the
    /// second, 26 needs 62.4 px of height for its two lines.
    /// </summary>
    [Theory]
    [InlineData("hello world", 100f, 30f, 16, "hello world")]  // one line: 11 × 0.55 × 16 = 96.8 ≤ 100
    [InlineData("hello world", 100f, 60f, 25, "hello/world")]  // two lines beat one: 2 × 1.2 × 25 = 60
    [InlineData("hello world", 10f, 5f, 6, "")]                // nothing fits: the minimum (and truncation shows nothing)
    [InlineData("a", 1000f, 1000f, 40, "a")]                   // everything fits: the maximum
    public void Best_fit_picks_the_largest_size_that_fits(string s, float w, float h, int expected, string lines)
    {
        var t = MakeText(s, w, h);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 6;
        t.resizeTextMaxSize = 40;
        var l = t.GetLayout();
        Assert.Equal(expected, (int)l.fontSize);
        Assert.Equal(lines, Lines(l));
        Assert.Equal(10, t.fontSize); // the set size is kept

        // Checked against plain layouts: the chosen size fits (unless it is the minimum), one more does not (unless it is the maximum).
        bool Fits(int size)
        {
            // A plain text at a fixed size. Overflow keeps the lines that do not fit, so the
            // height is that of the whole text and can be compared with the box.
            var probe = MakeText(s, w, h, size);
            probe.verticalOverflow = VerticalWrapMode.Overflow;
            var pl = probe.GetLayout();
            // The small margin absorbs float rounding where the height comes out equal to the box,
            // as with 60 at size 25.
            return pl.height <= h + 0.001f && !pl.brokeWord;
        }
        if (expected > 6) Assert.True(Fits(expected));
        if (expected < 40) Assert.False(Fits(expected + 1));
    }

    [Fact]
    public void The_layout_is_cached_until_text_settings_size_or_measurer_change()
    {
        var t = MakeText("some words here", 50, 100);
        var l = t.GetLayout();
        // Copied to an array now, before the changes below lead to new layouts, and compared at
        // the end.
        var firstRuns = l.runs.Select(r => r.text).ToArray();
        Assert.Same(l, t.GetLayout());
        Assert.Equal("some/words/here", Lines(l));

        // The three words are 15 × 5.5 = 82.5 px, too wide for 50 but not for 200.
        t.rectTransform.sizeDelta = new Vector2(200, 100);
        Assert.Equal("some words here", Lines(t.GetLayout()));

        // At 25 px per character, two words with a space take 250 px, which is over the 200, so
        // the words separate again.
        var wide = new FixedMeasurer(25);
        TextMeasurer.Current = wide;
        // The finally puts the static measurer back even if the assert fails. The line after it
        // checks that this change is noticed as well.
        try { Assert.Equal("some/words/here", Lines(t.GetLayout())); }
        finally { TextMeasurer.Current = null!; }
        Assert.Equal("some words here", Lines(t.GetLayout()));
        Assert.Equal(new[] { "some", "words", "here" }, firstRuns);
    }

    [Fact]
    public void Preferred_sizes_come_from_unwrapped_width_and_wrapped_height()
    {
        // The box is lower than a single line of 12 px, yet the preferred height is that of both
        // wrapped lines. The preferred width ignores the 62.
        var t = MakeText("hello world foo", 62, 10);
        Assert.Equal(15 * 5.5f, t.preferredWidth, 3);
        Assert.Equal(24f, t.preferredHeight, 3);
    }

    [Fact]
    public void The_packaged_font_loads_with_its_glyph_coverage_and_a_missing_one_logs()
    {
        var font = Resources.Load<Font>("fonts/DejaVuSans");
        Assert.NotNull(font);
        Assert.True(font!.HasGlyph('A'));
        Assert.True(font.HasGlyph(0x1EC7)); // ệ, Vietnamese
        Assert.False(font.HasGlyph(0x4E2D)); // 中
        Assert.False(font.HasGlyph(0x10FFFF));
        Assert.True(font.glyphCount > 3000);
        Assert.EndsWith("DejaVuSans.ttf", font.filePath);
        Assert.EndsWith("DejaVuSans-Bold.ttf", font.boldFilePath);
        // The index counts from zero and points to the first character without a glyph, here the
        // one after the space. The line break at index 3 is not reported as missing.
        Assert.Equal(9, font.FirstMissing("Xin\nchào 中文"));
        Assert.Equal(-1, font.FirstMissing("Tiếng Việt"));
        // A second load returns the same object.
        Assert.Same(font, Resources.Load<Font>("fonts/DejaVuSans"));

        Assert.Null(Resources.Load<Font>("fonts/NoSuchFont"));
        // A missing font gives null and a warning, while the unusable file below is logged as an
        // error.
        Assert.True(Debug.HistoryContains("no Font at 'fonts/NoSuchFont'", LogLevel.Warning));

        // A file that is not a font is refused with a log line, not an exception.
        string bad = Path.Combine(tw.DataDir, "fake.ttf");
        File.WriteAllBytes(bad, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 });
        Assert.Null(Font.LoadFile("fake", bad));
        Assert.True(Debug.HistoryContains("no usable character map", LogLevel.Error));
    }

    sealed class FixedMeasurer : ITextMeasurer
    {
        readonly float perChar;
        public FixedMeasurer(float perChar) => this.perChar = perChar;
        /// <summary>
        /// Ignores size and weight, so where lines break depends on the number of characters alone.
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> s, float fontSize, bool bold) => s.Length * perChar;
        public float LineHeight(float fontSize) => fontSize;
    }
}

/// <summary>
/// Covers SetText, which takes characters instead of a string. The text component keeps its own
/// copy of them and makes a string when the text property is read. The tests check that both ways
/// of setting a text can be mixed, that a cloned object gets the text without sharing it, and that
/// repeated setting allocates nothing.
/// </summary>
public sealed class UiTextSetTextTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    static Text NewText()
    {
        var go = new GameObject("Label", typeof(RectTransform));
        return go.AddComponent<Text>();
    }

    [Fact]
    public void Characters_set_from_a_buffer_read_back_as_the_text_and_feed_its_runs()
    {
        var t = NewText();
        t.text = "old";
        Span<char> buf = stackalloc char[16];
        "a<b>b</b>".AsSpan().CopyTo(buf);
        // The nine characters of the text without the unused rest of the buffer.
        t.SetText(buf[..9]);
        buf.Fill('x');                       // the buffer is not kept
        Assert.Equal(2, t.GetRuns().Count);
        Assert.Equal("a<b>b</b>", t.text);
        // The string is built once and then returned again until the text changes.
        Assert.Same(t.text, t.text);

        // Longer than the text before, so the component has to make room. The plain string set
        // next must replace it completely.
        t.SetText("longer text than before, past the first buffer".AsSpan());
        t.text = "plain";
        Assert.Equal("plain", t.text);
        // The same characters as the current string, which must leave the text as it is.
        t.SetText("plain".AsSpan());
        Assert.Equal("plain", t.text);
        t.SetText(ReadOnlySpan<char>.Empty);
        Assert.Equal("", t.text);
    }

    [Fact]
    public void A_copy_of_a_text_set_from_characters_has_the_same_text()
    {
        var t = NewText();
        t.SetText("Score: 12".AsSpan());
        // Copied before the text has been read as a string, so the clone has to carry over the
        // characters themselves.
        var copy = EngineObject.Instantiate(t.gameObject).GetComponent<Text>()!;
        Assert.Equal("Score: 12", copy.text);
        copy.SetText("Score: 13".AsSpan());
        // Shows that the two objects do not share one character buffer.
        Assert.Equal("Score: 12", t.text);
    }

    [Fact]
    public void Setting_changing_characters_makes_no_string_until_the_text_is_read()
    {
        var t = NewText();
        Span<char> buf = stackalloc char[16];
        // A warm-up, so that one-time costs such as compiling the method and creating the first
        // buffer fall before the measurement.
        for (int i = 0; i < 3; i++) { i.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture); t.SetText(buf[..n]); }
        // Counts allocations of this thread alone, so tests running in parallel do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 100; i < 200; i++) { i.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture); t.SetText(buf[..n]); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read after the measurement because reading is what makes the string. 199 is the last
        // value of the loop.
        Assert.Equal("199", t.text);
    }
}
