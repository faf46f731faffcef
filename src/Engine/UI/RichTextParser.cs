/*
 * Turns a marked-up string into a list of runs that each carry one style. Tokenize cuts the string
 * into text and tag tokens, Match then marks the tags that pair up, and Parse walks the tokens
 * with a stack of open tags, collecting text until the style changes. Matching must come before
 * the walk, because an opening tag changes the style only if its closing tag exists further on.
 * Malformed markup raises no error: it stays in the output as typed. Working lists belong to each
 * call, and the only shared data is a colour table that is just read.
 */
using System.Globalization;
using System.Text;

namespace BeatDuel.Engine;

/// <summary>
/// Splits text with &lt;b&gt;, &lt;i&gt;, &lt;color=…&gt; and &lt;size=N&gt; tags into styled runs.
/// Tags nest; a tag that is unknown, malformed, never closed or closed out of order is shown as text.
/// </summary>
public static class RichTextParser
{
    enum Kind : byte { Text, Open, Close }
    enum Tag : byte { None, Bold, Italic, Color, Size }

    /// <summary>
    /// A slice of the source string. For tags, start and length include the angle brackets, so an
    /// unmatched tag can be copied out exactly as typed. The colour and size matter only on opening
    /// tags of that kind.
    /// </summary>
    struct Token
    {
        public Kind kind;
        public Tag tag;
        public int start, length;
        public bool matched;
        public Color color;
        public int size;
    }

    /// <summary>
    /// Largest value a size tag may ask for; with 1001 the tag is shown as text.
    /// </summary>
    public const int MaxSize = 1000;

    // Names the tags accept, with the values text tools commonly give them.
    static readonly Dictionary<string, uint> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = 0x00ffff, ["black"] = 0x000000, ["blue"] = 0x0000ff, ["brown"] = 0xa52a2a,
        ["cyan"] = 0x00ffff, ["darkblue"] = 0x0000a0, ["fuchsia"] = 0xff00ff, ["green"] = 0x008000,
        ["grey"] = 0x808080, ["gray"] = 0x808080, ["lightblue"] = 0xadd8e6, ["lime"] = 0x00ff00,
        ["magenta"] = 0xff00ff, ["maroon"] = 0x800000, ["navy"] = 0x000080, ["olive"] = 0x808000,
        ["orange"] = 0xffa500, ["purple"] = 0x800080, ["red"] = 0xff0000, ["silver"] = 0xc0c0c0,
        ["teal"] = 0x008080, ["white"] = 0xffffff, ["yellow"] = 0xffff00,
    };

    public static List<TextRun> Parse(string? text)
    {
        var list = new List<TextRun>();
        Parse(text, list);
        return list;
    }

    /// <summary>Replaces the contents of <paramref name="into"/> with the runs of <paramref name="text"/>.</summary>
    public static void Parse(string? text, List<TextRun> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // Without a '<' there can be no tag, so the whole text is one run and the passes below are
        // skipped.
        if (text.IndexOf('<') < 0) { into.Add(new TextRun(text)); return; }

        var tokens = Tokenize(text);
        Match(tokens);

        var sb = new StringBuilder(text.Length);
        // Open styles, innermost last; a closing tag always pops the top (matching made sure of it).
        var open = new List<Token>(4);
        var style = new TextRun("");
        foreach (var t in tokens)
        {
            if (t.kind == Kind.Text || !t.matched)
            {
                sb.Append(text, t.start, t.length);
                continue;
            }
            var next = t.kind == Kind.Open ? Push(open, t) : Pop(open);
            // The collected text belongs to the old style, so it is flushed before the switch. A
            // bold tag inside bold leaves the style as it was and does not split the run.
            if (!next.SameStyle(style))
            {
                Flush(sb, style, into);
                style = next;
            }
        }
        Flush(sb, style, into);
    }

    static TextRun Push(List<Token> open, in Token t)
    {
        open.Add(t);
        return StyleOf(open);
    }

    static TextRun Pop(List<Token> open)
    {
        // Matched tags nest properly, so the top entry is the partner of the closing tag being
        // handled.
        open.RemoveAt(open.Count - 1);
        return StyleOf(open);
    }

    /// <summary>
    /// Recomputes the style from all open tags, outermost first. Bold and italic add up, while an
    /// inner colour or size overrides an outer one; closing the inner tag therefore brings the
    /// outer value back. Size 0 means that no size tag is open.
    /// </summary>
    static TextRun StyleOf(List<Token> open)
    {
        bool bold = false, italic = false, hasColor = false;
        var color = Color.white;
        int size = 0;
        foreach (var t in open)
        {
            switch (t.tag)
            {
                case Tag.Bold: bold = true; break;
                case Tag.Italic: italic = true; break;
                case Tag.Color: hasColor = true; color = t.color; break;
                case Tag.Size: size = t.size; break;
            }
        }
        return new TextRun("", color, hasColor, bold, italic, size);
    }

    /// <summary>
    /// Moves the collected text into the list and empties the buffer; with nothing collected, no
    /// run is added. Take "a", an empty bold pair, then "c": "a" is flushed plain, the bold part
    /// adds nothing, and "c" joins the last run to give a single plain "ac".
    /// </summary>
    static void Flush(StringBuilder sb, in TextRun style, List<TextRun> into)
    {
        if (sb.Length == 0) return;
        string s = sb.ToString();
        sb.Clear();
        // Equal styles side by side (text after a tag shown as text) join into one run.
        if (into.Count > 0 && into[^1].SameStyle(style))
        {
            var last = into[^1];
            into[^1] = new TextRun(last.text + s, last.color, last.hasColor, last.bold, last.italic, last.size);
            return;
        }
        into.Add(new TextRun(s, style.color, style.hasColor, style.bold, style.italic, style.size));
    }

    /// <summary>
    /// The tokens cover the text in order, without gaps or overlaps. When no tag starts at a
    /// '&lt;', only that one character is passed over, so in "&lt;&lt;b&gt;" the first '&lt;'
    /// becomes text and the bold tag after it is still found.
    /// </summary>
    static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int textStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var tag, out int end))
            {
                if (i > textStart) tokens.Add(new Token { kind = Kind.Text, start = textStart, length = i - textStart });
                tag.start = i;
                tag.length = end - i;
                tokens.Add(tag);
                i = end;
                textStart = i;
                continue;
            }
            i++;
        }
        if (text.Length > textStart) tokens.Add(new Token { kind = Kind.Text, start = textStart, length = text.Length - textStart });
        return tokens;
    }

    /// <summary>Pairs every closing tag with the innermost open one of the same tag; the rest stays unmatched.</summary>
    static void Match(List<Token> tokens)
    {
        var stack = new List<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            // Only the innermost tag still open can be closed. With bold open, italic open, "x",
            // bold close, italic close, the bold close meets italic on top and stays unmatched;
            // the italic pair matches, and both bold tags appear as text.
            if (t.kind == Kind.Open) stack.Add(i);
            else if (t.kind == Kind.Close && stack.Count > 0 && tokens[stack[^1]].tag == t.tag)
            {
                int o = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                // Token is a struct, so the list hands out a copy that has to be written back.
                var ot = tokens[o]; ot.matched = true; tokens[o] = ot;
                t.matched = true; tokens[i] = t;
            }
        }
    }

    /// <summary>Reads a known tag at <paramref name="at"/> ('&lt;'); <paramref name="end"/> is just past its '&gt;'.</summary>
    static bool TryTag(string text, int at, out Token tag, out int end)
    {
        tag = default;
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var body = text.AsSpan(at + 1, end - at - 1);
        end++;
        if (body.Length == 0) return false;

        // Names must match exactly apart from case; a space inside the brackets makes the tag
        // plain text.
        bool closing = body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        var value = eq >= 0 ? Unquote(body[(eq + 1)..]) : ReadOnlySpan<char>.Empty;

        Tag kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = Tag.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = Tag.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = Tag.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = Tag.Size;
        else return false;

        tag.tag = kind;
        tag.kind = closing ? Kind.Close : Kind.Open;
        // A closing tag takes no value, so one with an '=' is rejected.
        if (closing) return eq < 0;
        switch (kind)
        {
            case Tag.Bold:
            case Tag.Italic:
                return eq < 0;
            case Tag.Color:
                return eq >= 0 && TryColor(value, out tag.color);
            default:
                // NumberStyles.None accepts digits only: signs, spaces and numbers too large for
                // an int all fail. Zero is refused below, as it stands for "no size" in a style.
                if (eq < 0 || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out tag.size)) return false;
                return tag.size > 0 && tag.size <= MaxSize;
        }
    }

    /// <summary>
    /// Strips one pair of equal quotes. The length check keeps a lone quote from counting as both
    /// ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        color = Color.white;
        if (v.Length == 0) return false;
        if (v[0] == '#')
        {
            // Only the long forms: #RRGGBB and #RRGGBBAA.
            if (v.Length != 7 && v.Length != 9) return false;
            // The length check above limits this to 8 hex digits, which fit a uint. "#FF8000"
            // gives 0xFF8000, and the shifts split it into 255, 128 and 0; in the longer form
            // alpha is the lowest byte.
            if (!uint.TryParse(v[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x)) return false;
            color = v.Length == 7
                ? Color.FromBytes((byte)(x >> 16), (byte)(x >> 8), (byte)x)
                : Color.FromBytes((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        // The alternate lookup searches by span, without building a string for the name; case is
        // ignored as in the table.
        if (!Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(v, out uint rgb)) return false;
        color = Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        return true;
    }
}
