using System.Globalization;
using System.Text;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The texts the free-play search compares, as the catalogue folds them once when it reads its songs: names
/// and singers without diacritics, in lower case, with the letters and pairs of characters each holds.
/// </summary>
public static class SearchFold
{
    /// <summary>
    /// The text a search compares: Vietnamese letters folded to their plain letter ("Đ"/"đ" to d),
    /// any other combining accent stripped, lower case.
    /// </summary>
    public static string Key(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // A lone surrogate would make the normalisation below throw: it is searched as U+FFFD.
        string folded = StringUtils.ConvertStringToUnUnicode(StringUtils.WholeText(text));
        bool plain = true;
        for (int i = 0; i < folded.Length; i++)
            if (folded[i] > 0x7F) { plain = false; break; }
        if (!plain)
        {
            string d = folded.Normalize(NormalizationForm.FormD);
            var sb = new StringBuilder(d.Length);
            foreach (char c in d)
            {
                if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
                sb.Append(c switch { '\u0111' => 'd', '\u0110' => 'D', _ => c });
            }
            folded = sb.ToString().Normalize(NormalizationForm.FormC);
        }
        return folded.ToLowerInvariant();
    }

    /// <summary>A catalogue text as the search keeps it: its plain-letter form, then <see cref="Key"/>.</summary>
    public static string Folded(string? text) => text is null ? "" : Key(StringUtils.ConvertStringToUnUnicode(text));

    /// <summary><see cref="Folded"/> of a text whose plain-letter form (<see cref="StringUtils.ConvertStringToUnUnicode"/>) is <paramref name="plain"/>.</summary>
    public static string FoldedPlain(string? plain) => plain is null ? "" : Key(plain);

    /// <summary>
    /// One bit for each letter, digit and the space that a folded text holds (any other character sets one of
    /// the remaining bits by its code): a text lacking a bit of a key cannot hold the key, so most texts are
    /// passed over without being read. For a key of one letter, digit or space the bit alone answers.
    /// </summary>
    public static ulong Letters(string text)
    {
        ulong m = 0;
        foreach (char c in text) m |= LetterBit(c);
        return m;
    }

    static ulong LetterBit(char c) =>
        c is >= 'a' and <= 'z' ? 1UL << (c - 'a') :
        c is >= '0' and <= '9' ? 1UL << (26 + c - '0') :
        c == ' ' ? 1UL << 36 :
        1UL << (37 + c % 27);

    /// <summary>
    /// The same for the pairs of characters in a row a folded text holds, each setting one of 128 bits by a hash
    /// of the two: a text lacking a pair of a key cannot hold it (keys of two characters or more). A name's two
    /// dozen pairs set about a sixth of the bits, so most texts without a key's pair are passed over unread.
    /// </summary>
    public static UInt128 Pairs(string text)
    {
        // Two halves of plain words: a 128-bit shift and or per pair cost more than all the rest of the folding.
        ulong low = 0, high = 0;
        for (int i = 1; i < text.Length; i++)
        {
            int bit = PairBitOf(text[i - 1], text[i]);
            if (bit < 64) low |= 1UL << bit;
            else high |= 1UL << (bit - 64);
        }
        return new UInt128(high, low);
    }

    static int PairBitOf(char a, char b) => (int)(((uint)(a * 31 + b) * 0x9E3779B1u) >> 25);

    /// <summary>Whether the letter bit alone tells that a text holds <paramref name="key"/>.</summary>
    public static bool OneBitAnswers(string key) => key.Length == 1 && key[0] is (>= 'a' and <= 'z') or (>= '0' and <= '9') or ' ';
}
