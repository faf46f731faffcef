/*
 * Stores a colour as four floats and converts it to and from 8-bit channels and HTML-style text.
 * Construction and multiplication do not clamp, so a component may leave 0..1 between steps; the
 * byte properties clamp on the way out. The text parser builds its hex results through FromBytes
 * and takes its names from the static colours.
 */
using System.Globalization;

namespace BeatDuel.Engine;

/// <summary>Linear RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92f, 0.016f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping t keeps the result between the two ends: black to white at t = 2 gives white.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha as well: white * 0.5 is half transparent, not opaque grey.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance. A trip through bytes can break equality: 0.5 becomes
    /// 128, which reads back as about 0.502.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// The clamp comes before the cast because a cast would wrap: 1.2 gives 306, which clamps to
    /// 255 but would wrap to 50.
    /// </summary>
    public readonly byte R8 => (byte)Math.Clamp((int)MathF.Round(r * 255f), 0, 255);
    public readonly byte G8 => (byte)Math.Clamp((int)MathF.Round(g * 255f), 0, 255);
    public readonly byte B8 => (byte)Math.Clamp((int)MathF.Round(b * 255f), 0, 255);
    public readonly byte A8 => (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" and a few colour names. False leaves <paramref name="color"/> white.</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string s = text.Trim();
        if (s[0] != '#')
        {
            switch (s.ToLowerInvariant())
            {
                case "white": color = white; return true;
                case "black": color = black; return true;
                case "red": color = red; return true;
                case "green": color = green; return true;
                case "blue": color = blue; return true;
                case "yellow": color = yellow; return true;
                case "grey": case "gray": color = gray; return true;
                case "cyan": color = cyan; return true;
                case "magenta": color = magenta; return true;
                case "clear": color = clear; return true;
                default: return false;
            }
        }
        string hex = s.Substring(1);
        // Checking each digit first means the conversions below cannot throw on bad characters.
        foreach (char ch in hex)
            if (!Uri.IsHexDigit(ch)) return false;
        uint v;
        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    // Times 17 doubles a hex digit: F is 15 * 17 = 255 and 8 is 136, or 88 in hex,
                    // so "#F80" equals "#FF8800".
                    byte Nib(int i) => (byte)(Convert.ToInt32(hex.Substring(i, 1), 16) * 17);
                    color = FromBytes(Nib(0), Nib(1), Nib(2), hex.Length == 4 ? Nib(3) : (byte)255);
                    return true;
                }
            case 6:
                v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // The byte casts drop the higher channels: for "#FF8000" the shifts give 255, then
                // FF80 cut to 80 (128), then 0.
                color = FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            case 8:
                v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                // With eight digits red is the top byte and alpha the lowest: "#FF000080" is red
                // with alpha 128.
                color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                return true;
            default:
                // Other lengths fail, including a lone "#", which leaves no digits.
                return false;
        }
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}
