using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace BeatDuel.Game.Core;

/// <summary>Text helpers for song search (accent folding) and score labels (grouped numbers).</summary>
public static partial class StringUtils
{
    // Vietnamese letters with diacritics, lower case, grouped by the plain letter they fold to.
    static readonly (char plain, string letters)[] Table =
    {
        ('a', "\u00E1\u00E0\u1EA3\u00E3\u1EA1\u00E2\u1EA5\u1EA7\u1EA9\u1EAB\u1EAD\u0103\u1EAF\u1EB1\u1EB3\u1EB5\u1EB7"),
        ('d', "\u0111"),
        ('e', "\u00E9\u00E8\u1EBB\u1EBD\u1EB9\u00EA\u1EBF\u1EC1\u1EC3\u1EC5\u1EC7"),
        ('i', "\u00ED\u00EC\u1EC9\u0129\u1ECB"),
        ('o', "\u00F3\u00F2\u1ECF\u00F5\u1ECD\u00F4\u1ED1\u1ED3\u1ED5\u1ED7\u1ED9\u01A1\u1EDB\u1EDD\u1EDF\u1EE1\u1EE3"),
        ('u', "\u00FA\u00F9\u1EE7\u0169\u1EE5\u01B0\u1EE9\u1EEB\u1EED\u1EEF\u1EF1"),
        ('y', "\u00FD\u1EF3\u1EF7\u1EF9\u1EF5"),
    };

    // Every replacement yields a plain ASCII letter that is not in the table, so one pass over a
    // lookup gives the same text as replacing letter by letter in table order.
    // Built once from the table above and never written: a read-only view.
    static readonly IReadOnlyDictionary<char, char> Fold = BuildFold();
    // The same as a table by character (0: not folded), read per character of every catalogue name.
    static readonly char[] FoldByChar = BuildFoldByChar();

    static char[] BuildFoldByChar()
    {
        var t = new char[Fold.Keys.Max() + 1];
        foreach (var (c, p) in Fold) t[c] = p;
        return t;
    }

    static bool Folds(char c, out char plain)
    {
        var t = FoldByChar;
        plain = c < t.Length ? t[c] : '\0';
        return plain != '\0';
    }

    // Generated at build time: building a compiled pattern when the class is first touched cost the start-up
    // about 15 ms, for a pattern the start never uses.
    [GeneratedRegex(@"\p{IsCombiningDiacriticalMarks}+", RegexOptions.CultureInvariant)]
    private static partial Regex CombiningMarks();

    static Dictionary<char, char> BuildFold()
    {
        var map = new Dictionary<char, char>();
        foreach (var (plain, letters) in Table)
            foreach (char c in letters)
            {
                map[c] = plain;
                map[char.ToUpperInvariant(c)] = char.ToUpperInvariant(plain);
            }
        return map;
    }

    /// <summary>
    /// The text with every lone surrogate (half of a pair without its other half) replaced by U+FFFD: a
    /// catalogue text from a file or a backend may hold one, and normalising such a text throws. The same
    /// instance when there is none.
    /// </summary>
    public static string WholeText(string text)
    {
        int bad = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            bad = i;
            break;
        }
        if (bad < 0) return text;
        var chars = text.ToCharArray();
        for (int i = bad; i < chars.Length; i++)
        {
            char c = chars[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    /// <summary>Whole number with the current culture's digit grouping: 1234567 → "1,234,567" or "1.234.567".</summary>
    public static string getNumberDot(double value) => string.Format(CultureInfo.CurrentCulture, "{0:#,###0}", value);

    /// <summary>Folds the Vietnamese letters of the table to plain Latin letters; precomposed letters only.</summary>
    public static string ConvertStringToUnUnicode(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // Every folded letter is outside ASCII.
        if (System.Text.Ascii.IsValid(text)) return text;
        int first = -1;
        for (int i = 0; i < text.Length; i++)
            if (Folds(text[i], out _)) { first = i; break; }
        if (first < 0) return text;
        return string.Create(text.Length, (text, first), static (into, state) =>
        {
            var (t, from) = state;
            t.AsSpan(0, from).CopyTo(into);
            for (int i = from; i < t.Length; i++) into[i] = Folds(t[i], out char p) ? p : t[i];
        });
    }

    /// <summary>Strips every combining accent (after canonical decomposition) and folds đ/Đ; the result is not recomposed.</summary>
    public static string convertToUnSign3(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string decomposed = WholeText(text).Normalize(NormalizationForm.FormD);
        return CombiningMarks().Replace(decomposed, "").Replace('\u0111', 'd').Replace('\u0110', 'D');
    }
}
