using System.Text;

namespace BeatDuel.Engine;

/// <summary>Typing effects for UI texts.</summary>
public static class TextTweens
{
    /// <summary>
    /// Types <paramref name="end"/> into the text from its start over <paramref name="duration"/>:
    /// nothing stands in for the characters not yet typed. With <paramref name="richText"/> the
    /// tags are not typed: each shown prefix carries the tags met so far, so colours and sizes
    /// apply from the first character. The text is the tween's target.
    /// </summary>
    public static Tweener<float> TweenText(this Text text, string end, float duration, bool richText = true)
    {
        end ??= "";
        int visible = richText ? VisibleLength(end) : end.Length;
        var sb = new StringBuilder(end.Length);
        int shown = -1;
        return Tweens.Make(() => 0f, v =>
        {
            int n = Math.Clamp((int)MathF.Floor(v * visible + 1e-4f), 0, visible);
            if (n == shown) return;
            shown = n;
            text.text = richText ? Prefix(end, n, sb) : end.Substring(0, n);
        }, 1f, duration, TweenMath.Float, text);
    }

    /// <summary>Characters outside tags ("&lt;b&gt;", "&lt;color=#fff&gt;", "&lt;/b&gt;" and the like).</summary>
    public static int VisibleLength(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int close = TagEnd(s, i);
            if (close > i) { i = close; continue; }
            n++;
        }
        return n;
    }

    /// <summary>The first <paramref name="visible"/> characters with every tag before them, and the closing tags after them.</summary>
    public static string Prefix(string s, int visible, StringBuilder? sb = null)
    {
        sb ??= new StringBuilder(s.Length);
        sb.Clear();
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int close = TagEnd(s, i);
            if (close > i)
            {
                // Opening tags only count once a character follows them; closing tags always go in.
                bool closing = s[i + 1] == '/';
                if (closing || n < visible) sb.Append(s, i, close - i + 1);
                i = close;
                continue;
            }
            if (n < visible) sb.Append(s[i]);
            n++;
        }
        return sb.ToString();
    }

    // Index of the '>' ending a tag that starts at i, or -1.
    static int TagEnd(string s, int i)
    {
        if (s[i] != '<') return -1;
        int close = s.IndexOf('>', i + 1);
        if (close < 0 || close == i + 1) return -1;
        char c = s[i + 1];
        return char.IsLetter(c) || c == '/' ? close : -1;
    }
}
