using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Conversions of remote texts. Numbers are machine values and are read with the invariant culture,
/// so a device's decimal comma never turns "0.5" into 5.
/// </summary>
public static class RemoteValueParser
{
    const NumberStyles IntStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
    // No group separators: "0,5" is refused rather than read as 5.
    const NumberStyles FloatStyle = NumberStyles.Float;

    /// <summary>A 32-bit decimal integer with optional blanks around and a leading sign; nothing else.</summary>
    public static bool TryParseInt(string? text, out int value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text) && int.TryParse(text, IntStyle, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A finite decimal number (point as separator, optional exponent); NaN and infinities are refused.</summary>
    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text) || !float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            return false;
        value = v;
        return true;
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" (alpha 1 when absent).</summary>
    public static bool TryParseColor(string? text, out Color value)
    {
        value = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        for (int i = 0; i < (text.Length - 1) / 2; i++)
        {
            int hi = Hex(text[1 + 2 * i]), lo = Hex(text[2 + 2 * i]);
            if (hi < 0 || lo < 0) return false;
            c[i] = (hi * 16 + lo) / 255f;
        }
        value = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    static int Hex(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };
}
