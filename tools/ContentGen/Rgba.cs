/*
 * Holds a colour as an immutable value whose methods return new colours, parsed from hex, blended
 * or shaded, and leave the receiver unchanged.
 */
using System.Globalization;

namespace BeatDuel.ContentGen;

/// <summary>Straight (non-premultiplied) colour with float channels in [0, 1].</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        // Reads the two hex digits at i and scales them, so "80" gives 128 / 255, about 0.502.
        float C(int i) => int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Rgba(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha is blended like the other channels, and t is not clamped: 0 gives a, 1 gives b, and
    /// 1.5 overshoots b.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Mixes towards white (t &gt; 0) or black (t &lt; 0), keeping alpha.</summary>
    public Rgba Shade(float t) => t >= 0
        ? new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A)
        : new(R * (1 + t), G * (1 + t), B * (1 + t), A);

    public float Luma => 0.299f * R + 0.587f * G + 0.114f * B;
}
