using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Paints the disc of a song that brings no picture of its own (a backend song): a dark vinyl with
/// grooves and a light streak, a label whose colour and emblem follow the song's id, and the centre
/// hole. The same id always gives the same disc, in any run.
/// </summary>
public static class SongDiscPainter
{
    public const int Size = 160;

    /// <summary>The disc picture of <paramref name="songId"/> (made once per world and kept under the song's disc path).</summary>
    public static Sprite? For(string songId)
    {
        var world = World.Current;
        if (world is null || string.IsNullOrEmpty(songId)) return null;
        string path = SongDiscAvatar.DiscPrefix + songId;
        if (!world.Resources.Exists(path))
        {
            var sprite = Paint(songId);
            world.Resources.Register(path, () => sprite);
        }
        return world.Resources.Load<Sprite>(path);
    }

    /// <summary>A new disc sprite for the id.</summary>
    public static Sprite Paint(string songId)
    {
        uint h = Hash(songId);
        float hue = (h & 0xFFFF) / 65536f;
        int points = 3 + (int)((h >> 16) % 5);
        float turn = ((h >> 20) & 0xFF) / 256f * MathF.Tau;
        var label = Hsv(hue, 0.7f, 0.95f);
        var emblem = Hsv(hue + 0.5f, 0.35f, 1f);

        var px = new byte[Size * Size * 4];
        const float c = Size / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Edge smoothing over one pixel.
                float a = Math.Clamp(76.5f - r, 0f, 1f);
                if (a <= 0f) continue;
                Vector3 col;
                if (r < 5f) col = new Vector3(0.08f, 0.07f, 0.12f);
                else if (r < 32f)
                {
                    col = InStar(dx, dy, points, turn) ? emblem : label * (1f - 0.35f * Math.Clamp((dy + 32f) / 64f, 0f, 1f));
                }
                else
                {
                    float shade = Math.Clamp((x + y) / (2f * Size), 0f, 1f);
                    col = Vector3.Lerp(new Vector3(0.165f, 0.157f, 0.22f), new Vector3(0.08f, 0.07f, 0.12f), shade);
                    // Grooves every 5 pixels, and a streak of light across them.
                    if (r > 34f && r < 74f && MathF.Abs((r - 34f) % 5f - 2.5f) < 0.6f) col += new Vector3(0.06f);
                    if (MathF.Abs(dx + dy) < 9f) col += new Vector3(0.05f);
                    if (r > 73.5f) col = Vector3.Lerp(col, Vector3.One, 0.35f);
                }
                int i = (y * Size + x) * 4;
                px[i] = Byte(col.X);
                px[i + 1] = Byte(col.Y);
                px[i + 2] = Byte(col.Z);
                px[i + 3] = Byte(a);
            }
        }
        var tex = new Texture2D(Size, Size) { name = "disc-" + songId };
        tex.SetPixels(px);
        return Sprite.Create(tex, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100f);
    }

    // A star (or a triangle for three points) on the label.
    static bool InStar(float dx, float dy, int points, float turn)
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 22f) return false;
        float angle = MathF.Atan2(dy, dx) - turn;
        float sector = MathF.Tau / points;
        float t = MathF.Abs(((angle % sector) + sector) % sector / sector - 0.5f) * 2f;
        // From the inner radius between the points (t = 1) to the tip (t = 0).
        float inner = points == 3 ? 11f : 10f;
        float edge = inner + (22f - inner) * (1f - t);
        return r <= edge;
    }

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // FNV-1a: the same in every run (the runtime's string hash is not).
    static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s)
        {
            h ^= ch;
            h *= 16777619;
        }
        return h;
    }

    static Vector3 Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Vector3(r + m, g + m, b + m);
    }
}
