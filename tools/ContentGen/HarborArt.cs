using System.Globalization;

namespace BeatDuel.ContentGen;

/// <summary>
/// The third story week, the harbour festival: the parallax layers of its stages (a sky, a far shore and a
/// near quay, drawn to be laid over each other), the turning lantern wheel, the props sheet (fireworks,
/// cheering lanterns, a paper boat and the buoy it rings, the festival director's frames, the second
/// meter's gauge, the lose and game-over pictures), the letter tiles of the spell-the-word game and the
/// frames of the film-show video. Flat fills and few gradients, so the PNGs stay small.
/// </summary>
public static class HarborArt
{
    public const int SkyW = 640, SkyH = 360;
    public const int LayerW = 1280, LayerH = 360;

    static readonly Rgba Ink = Rgba.Hex("#120e1c");
    static readonly Rgba Lantern = Rgba.Hex("#ff9a3c");
    static readonly Rgba LanternRed = Rgba.Hex("#ff4f5e");
    static readonly Rgba Paper = Rgba.Hex("#fff1d6");

    /// <summary>The far sky: a dusk gradient with a few stars, drawn small and shown scaled up (it has no edges to blur).</summary>
    public static Canvas Sky()
    {
        var c = new Canvas(SkyW, SkyH);
        c.Paint((_, y) => Rgba.Lerp(Rgba.Hex("#140f3a"), Rgba.Hex("#e36b5a"), Math.Clamp(y / (float)SkyH, 0, 1) * 0.9f));
        var rng = new Rng(3001);
        for (int i = 0; i < 60; i++)
        {
            float x = (float)rng.Range(0, SkyW), y = (float)rng.Range(0, SkyH * 0.55);
            c.Fill(Shape.Circle(x, y, (float)rng.Range(0.6, 1.4)), Rgba.White.WithAlpha((float)rng.Range(0.3, 0.9)));
        }
        c.Glow(Shape.Circle(470, 80, 26), Rgba.Hex("#ffe9c2").WithAlpha(0.3f), 30);
        c.Fill(Shape.Circle(470, 80, 26), Rgba.Hex("#ffe9c2"));
        return c;
    }

    /// <summary>The far shore: hills and pagoda roofs with lit windows, transparent above.</summary>
    public static Canvas Shore()
    {
        var c = new Canvas(LayerW, LayerH);
        var hill = Rgba.Hex("#2b1f4f");
        c.Fill(Shape.Ellipse(250, 380, 420, 170), hill);
        c.Fill(Shape.Ellipse(900, 400, 520, 180), hill.Shade(-0.1f));
        var rng = new Rng(3002);
        for (float x = 40; x < LayerW - 60; x += (float)rng.Range(110, 190))
        {
            float h = (float)rng.Range(70, 140), w = (float)rng.Range(50, 80), baseY = LayerH - 40;
            c.Fill(Shape.Rect(x, baseY - h, w, h + 40), Rgba.Hex("#1d1538"));
            // A curved roof a little wider than the house.
            c.Fill(Shape.Polygon([new(x - 14, baseY - h), new(x + w + 14, baseY - h), new(x + w / 2, baseY - h - 26)]), Rgba.Hex("#3a2358"));
            for (float wy = baseY - h + 14; wy < baseY - 8; wy += 24)
                c.Fill(Shape.Rect(x + w / 2 - 5, wy, 10, 12), Lantern.WithAlpha(0.85f));
        }
        return c;
    }

    /// <summary>The near quay: the water, its reflections and the wooden quay the singers stand on, transparent above.</summary>
    public static Canvas Quay()
    {
        var c = new Canvas(LayerW, LayerH);
        c.Fill(Shape.Rect(0, 60, LayerW, 130), Rgba.Hex("#1b2f5c"));
        for (int i = 0; i < 14; i++)
            c.Fill(Shape.RoundRect(40 + i * 92, 90 + (i % 3) * 28, 46, 5, 2.5f), Lantern.WithAlpha(0.35f));
        c.Fill(Shape.Rect(0, 190, LayerW, LayerH - 190), Rgba.Hex("#5b3a26"));
        for (int i = 0; i < 5; i++) c.Fill(Shape.Rect(0, 205 + i * 32, LayerW, 3), Rgba.Hex("#3e2618"));
        for (int i = 0; i < 10; i++) c.Fill(Shape.Rect(60 + i * 130, 185, 14, 40), Rgba.Hex("#3e2618"));
        c.Fill(Shape.Rect(0, 186, LayerW, 6), Rgba.Hex("#ffcf6b"));
        return c;
    }

    /// <summary>The lantern wheel: a rim with spokes and eight lanterns, turned by the stage.</summary>
    public static Canvas Wheel()
    {
        const int size = 200;
        const float m = size / 2f;
        var c = new Canvas(size, size);
        c.Fill(Shape.Ring(m, m, 78, 6), Rgba.Hex("#d9c7a0"));
        c.Fill(Shape.Ring(m, m, 40, 4), Rgba.Hex("#d9c7a0"));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            float x = m + 78 * DetMath.Cos(a), y = m + 78 * DetMath.Sin(a);
            c.Fill(Shape.Line(m, m, x, y, 4), Rgba.Hex("#b8a37c"));
            var col = i % 2 == 0 ? Lantern : LanternRed;
            c.Glow(Shape.Circle(x, y, 12), col.WithAlpha(0.45f), 10);
            c.Fill(Shape.Ellipse(x, y, 11, 14), col);
            c.Fill(Shape.Rect(x - 6, y - 16, 12, 4), Ink);
        }
        c.Fill(Shape.Circle(m, m, 12), Rgba.Hex("#8d6b3f"));
        return c;
    }

    /// <summary>Frames of the props sheet, "name0000" on: every prop the week's stages animate.</summary>
    public static SpriteSheetBuilder Props()
    {
        var b = new SpriteSheetBuilder();
        for (int i = 0; i < 5; i++) b.Add(Frame("firework", i), Firework(i));
        for (int i = 0; i < 2; i++) b.Add(Frame("crowdIdle", i), CrowdLantern(i * 0.5f, cheer: false));
        for (int i = 0; i < 4; i++) b.Add(Frame("crowdCheer", i), CrowdLantern(i / 3f, cheer: true));
        b.Add(Frame("boat", 0), Boat());
        for (int i = 0; i < 3; i++) b.Add(Frame("buoy", i), Buoy(i));
        for (int i = 0; i < 2; i++) b.Add(Frame("directorIdle", i), Director(i, cue: false));
        for (int i = 0; i < 4; i++) b.Add(Frame("directorCue", i), Director(i, cue: true));
        for (int i = 0; i < 5; i++) b.Add(Frame("gauge", i), Gauge(i));
        for (int i = 0; i < 4; i++) b.Add(Frame("curtain", i), Curtain(i));
        for (int i = 0; i < 4; i++) b.Add(Frame("sink", i), Sink(i));
        for (int i = 0; i < 4; i++) b.Add(Frame("flame", i), Flame(i));
        b.Add(Frame("banner", 0), Banner());
        // Nothing: the last frame of a clip that leaves no trace when it ends.
        b.Add(Frame("blank", 0), new Canvas(4, 4));
        return b;
    }

    static string Frame(string name, int i) => name + i.ToString("D4", CultureInfo.InvariantCulture);

    static Canvas Firework(int step)
    {
        const int size = 128;
        const float m = size / 2f;
        var c = new Canvas(size, size);
        float t = (step + 1) / 5f;
        float r = 10 + 48 * t;
        float alpha = 1f - 0.75f * t;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            var col = i % 2 == 0 ? Rgba.Hex("#ffe27a") : Rgba.Hex("#ff6fb0");
            c.Fill(Shape.Line(m + r * 0.55f * DetMath.Cos(a), m + r * 0.55f * DetMath.Sin(a), m + r * DetMath.Cos(a), m + r * DetMath.Sin(a), 4), col.WithAlpha(alpha));
        }
        c.Fill(Shape.Circle(m, m, 8 * (1 - t) + 2), Rgba.White.WithAlpha(alpha));
        return c;
    }

    static Canvas CrowdLantern(float phase, bool cheer)
    {
        const int w = 96, h = 128;
        var c = new Canvas(w, h);
        float lift = cheer ? 18 * DetMath.Sin(phase * MathF.PI) : 3 * phase;
        float cy = 64 - lift;
        c.Fill(Shape.Line(48, cy - 40, 48, 10, 3), Ink);
        if (cheer) c.Glow(Shape.Ellipse(48, cy, 30, 36), Lantern.WithAlpha(0.5f), 16);
        c.Fill(Shape.Ellipse(48, cy, 30, 36), cheer ? LanternRed : Lantern);
        c.Fill(Shape.Rect(30, cy - 38, 36, 6), Ink);
        c.Fill(Shape.Rect(30, cy + 32, 36, 6), Ink);
        // A face: calm when idle, a wide smile when cheering.
        c.Fill(Shape.Circle(38, cy - 6, 3.5f), Ink);
        c.Fill(Shape.Circle(58, cy - 6, 3.5f), Ink);
        if (cheer) c.Fill(Shape.Ellipse(48, cy + 10, 10, 7), Ink);
        else c.Fill(Shape.Rect(42, cy + 9, 12, 3), Ink);
        return c;
    }

    static Canvas Boat()
    {
        const int w = 128, h = 80;
        var c = new Canvas(w, h);
        c.Fill(Shape.Polygon([new(6, 46), new(122, 46), new(100, 72), new(28, 72)]), Paper);
        c.Fill(Shape.Polygon([new(62, 8), new(62, 44), new(100, 44)]), Rgba.Hex("#ffd9a0"));
        c.Fill(Shape.Line(62, 6, 62, 46, 3), Ink);
        c.Glow(Shape.Circle(44, 36, 8), Lantern.WithAlpha(0.6f), 10);
        c.Fill(Shape.Circle(44, 36, 7), Lantern);
        return c;
    }

    static Canvas Buoy(int step)
    {
        const int w = 80, h = 120;
        var c = new Canvas(w, h);
        c.Fill(Shape.Ellipse(40, 96, 30, 16), Rgba.Hex("#d8423c"));
        c.Fill(Shape.Rect(30, 40, 20, 56), Rgba.Hex("#f2efe6"));
        c.Fill(Shape.Rect(30, 60, 20, 12), Rgba.Hex("#d8423c"));
        // The bell on top: swung and lit while it rings.
        float swing = step == 0 ? 0 : step == 1 ? -8 : 8;
        var bell = Rgba.Hex("#ffd34a");
        if (step > 0) c.Glow(Shape.Circle(40 + swing, 26, 14), bell.WithAlpha(0.6f), 18);
        c.Fill(Shape.Ellipse(40 + swing, 26, 14, 16), step > 0 ? bell : bell.Shade(-0.35f));
        c.Fill(Shape.Circle(40 + swing, 42, 4), Ink);
        return c;
    }

    static Canvas Director(int step, bool cue)
    {
        const int w = 140, h = 180;
        var c = new Canvas(w, h);
        float bob = cue ? 0 : step * 2;
        c.Fill(Shape.RoundRect(40, 70 + bob, 60, 90, 18), Rgba.Hex("#2f6f8f"));
        c.Fill(Shape.Circle(70, 52 + bob, 26), Rgba.Hex("#f2c79a"));
        c.Fill(Shape.RoundRect(40, 20 + bob, 60, 16, 6), Ink);
        c.Fill(Shape.Rect(52, 4 + bob, 36, 20), Ink);
        c.Fill(Shape.Circle(61, 50 + bob, 3), Ink);
        c.Fill(Shape.Circle(79, 50 + bob, 3), Ink);
        c.Fill(Shape.Ellipse(70, 64 + bob, cue ? 7 : 5, cue ? 6 : 2), Ink);
        // The clapperboard: raised and snapping shut on a cue.
        float armY = cue ? 40 - step * 6 : 110;
        c.Fill(Shape.Line(96, 110 + bob, 118, armY, 8), Rgba.Hex("#2f6f8f"));
        c.Fill(Shape.RoundRect(104, armY - 22, 34, 24, 3), Rgba.Hex("#f4f4f4"));
        float open = cue ? (3 - step) * 5 : 10;
        c.Fill(Shape.Line(104, armY - 24, 138, armY - 24 - open, 5), Ink);
        return c;
    }

    /// <summary>The second meter of the market stage: five lamps, <paramref name="level"/> of them lit... from 4 (full) down to 0.</summary>
    static Canvas Gauge(int level)
    {
        const int w = 300, h = 56;
        var c = new Canvas(w, h);
        c.Fill(Shape.RoundRect(2, 2, w - 4, h - 4, 16), Ink.WithAlpha(0.85f));
        // Level 0: five lamps lit; each level after puts one more out, from the right.
        int lit = 5 - level;
        for (int i = 0; i < 5; i++)
        {
            float x = 34 + i * 58;
            bool on = i < lit;
            var col = lit <= 1 ? LanternRed : Rgba.Hex("#6fe0a0");
            if (on) c.Glow(Shape.Circle(x, h / 2f, 16), col.WithAlpha(0.5f), 10);
            c.Fill(Shape.Circle(x, h / 2f, 16), on ? col : Rgba.Hex("#3a3548"));
        }
        return c;
    }

    static Canvas Curtain(int step)
    {
        const int w = 320, h = 180;
        var c = new Canvas(w, h);
        float open = step / 3f;
        float half = w / 2f * (1 - open);
        var red = Rgba.Hex("#a3123a");
        c.Fill(Shape.Rect(0, 0, half, h), red);
        c.Fill(Shape.Rect(w - half, 0, half, h), red);
        for (int i = 0; i < 6; i++)
        {
            c.Fill(Shape.Rect(half * i / 6f, 0, 3, h), red.Shade(-0.3f));
            c.Fill(Shape.Rect(w - half + half * i / 6f, 0, 3, h), red.Shade(-0.3f));
        }
        c.Fill(Shape.Rect(0, 0, w, 22), Rgba.Hex("#ffcf6b"));
        return c;
    }

    /// <summary>The festival banner: a string of pennants in the lantern colours under a sagging rope.</summary>
    static Canvas Banner()
    {
        const int w = 480, h = 90;
        var c = new Canvas(w, h);
        float Sag(float x) => 10 + 22 * DetMath.Sin(x / w * MathF.PI);
        for (int x = 0; x < w - 8; x += 8) c.Fill(Shape.Line(x, Sag(x), x + 8, Sag(x + 8), 3), Ink);
        for (int i = 0; i < 11; i++)
        {
            float x0 = 12 + i * 42, x1 = x0 + 34;
            var col = (i % 3) switch { 0 => Lantern, 1 => LanternRed, _ => Rgba.Hex("#ffe27a") };
            c.Fill(Shape.Polygon([new(x0, Sag(x0)), new(x1, Sag(x1)), new((x0 + x1) / 2, Sag((x0 + x1) / 2) + 48)]), col);
        }
        return c;
    }

    /// <summary>The lose pictures: the paper boat sinking, step by step.</summary>
    static Canvas Sink(int step)
    {
        const int w = 200, h = 120;
        var c = new Canvas(w, h);
        var boat = Boat();
        int dy = 10 + step * 14;
        for (int y = 0; y < boat.Height; y++)
            for (int x = 0; x < boat.Width; x++)
                if (y + dy < 84) c.Blend(x + 36, y + dy, boat[x, y], 1f);
        c.Fill(Shape.Rect(0, 84, w, 36), Rgba.Hex("#1b2f5c"));
        for (int i = 0; i < 3; i++) c.Fill(Shape.Ring(100, 84, 20 + i * 18 + step * 6, 3), Rgba.Hex("#9ec8ff").WithAlpha(0.6f - 0.15f * i));
        return c;
    }

    /// <summary>The custom health bar's lantern flame: from a tall bright flame (frame 0) down to an ember (frame 3).</summary>
    static Canvas Flame(int step)
    {
        const int w = 64, h = 80;
        var c = new Canvas(w, h);
        float k = 1f - step / 4f;
        var col = Rgba.Lerp(Rgba.Hex("#ff5a3c"), Rgba.Hex("#ffe27a"), k);
        c.Glow(Shape.Ellipse(32, 56 - 12 * k, 10 + 8 * k, 12 + 20 * k), col.WithAlpha(0.5f), 10);
        c.Fill(Shape.Ellipse(32, 56 - 12 * k, 8 + 8 * k, 10 + 20 * k), col);
        c.Fill(Shape.RoundRect(20, 66, 24, 10, 3), Ink);
        return c;
    }

    // ---- letters ----------------------------------------------------------------------------

    /// <summary>The letters the word table uses (and the fallback word's), plus the question mark.</summary>
    public const string Letters = "ABCDEGHILMNORSTUW";
    public const string QuestionFrame = "1QUESTION";

    // Strokes on a 4 x 6 grid (x right, y down), one polyline per stroke.
    static readonly Dictionary<char, float[][]> Strokes = new()
    {
        ['A'] = [[0, 6, 2, 0, 4, 6], [1, 3.6f, 3, 3.6f]],
        ['B'] = [[0, 0, 0, 6, 3, 6, 4, 5, 4, 4, 3, 3, 0, 3], [0, 0, 3, 0, 3.6f, 0.8f, 3.6f, 2.2f, 3, 3]],
        ['C'] = [[4, 0.6f, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5.4f]],
        ['D'] = [[0, 0, 0, 6, 2.5f, 6, 4, 4.5f, 4, 1.5f, 2.5f, 0, 0, 0]],
        ['E'] = [[4, 0, 0, 0, 0, 6, 4, 6], [0, 3, 3, 3]],
        ['G'] = [[4, 0.8f, 3, 0, 1, 0, 0, 1, 0, 5, 1, 6, 3, 6, 4, 5, 4, 3.4f, 2.4f, 3.4f]],
        ['H'] = [[0, 0, 0, 6], [4, 0, 4, 6], [0, 3, 4, 3]],
        ['I'] = [[2, 0, 2, 6], [1, 0, 3, 0], [1, 6, 3, 6]],
        ['L'] = [[0, 0, 0, 6, 4, 6]],
        ['M'] = [[0, 6, 0, 0, 2, 3.4f, 4, 0, 4, 6]],
        ['N'] = [[0, 6, 0, 0, 4, 6, 4, 0]],
        ['O'] = [[1, 0, 3, 0, 4, 1, 4, 5, 3, 6, 1, 6, 0, 5, 0, 1, 1, 0]],
        ['R'] = [[0, 6, 0, 0, 3, 0, 4, 1, 4, 2, 3, 3, 0, 3], [2, 3, 4, 6]],
        ['S'] = [[4, 0.8f, 3, 0, 1, 0, 0, 1, 0, 2, 1, 3, 3, 3, 4, 4, 4, 5, 3, 6, 1, 6, 0, 5.2f]],
        ['T'] = [[0, 0, 4, 0], [2, 0, 2, 6]],
        ['U'] = [[0, 0, 0, 5, 1, 6, 3, 6, 4, 5, 4, 0]],
        ['W'] = [[0, 0, 0.8f, 6, 2, 2.6f, 3.2f, 6, 4, 0]],
        ['?'] = [[0.4f, 1, 1.2f, 0, 2.8f, 0, 3.6f, 1, 3.6f, 2, 2, 3.2f, 2, 4.2f], [2, 5.6f, 2, 5.8f]],
    };

    /// <summary>Letter tiles: two frames per letter ("A0000", "A0001": the second with a brighter rim), "1QUESTION..." for "?".</summary>
    public static SpriteSheetBuilder LetterSheet()
    {
        var b = new SpriteSheetBuilder();
        foreach (char ch in Letters + "?")
        {
            string name = ch == '?' ? QuestionFrame : ch.ToString();
            for (int i = 0; i < 2; i++) b.Add(name + i.ToString("D4", CultureInfo.InvariantCulture), LetterTile(ch, i == 1));
        }
        return b;
    }

    static Canvas LetterTile(char ch, bool bright)
    {
        const int w = 56, h = 72;
        var c = new Canvas(w, h);
        c.Fill(Shape.RoundRect(2, 2, w - 4, h - 4, 10), Paper);
        c.Fill(Shape.RoundRect(2, 2, w - 4, h - 4, 10).Outline(2), bright ? Lantern : Rgba.Hex("#c9a77a"));
        const float ox = 14, oy = 12, cell = 7f;
        foreach (var stroke in Strokes[ch])
            for (int i = 0; i + 3 < stroke.Length; i += 2)
                c.Fill(Shape.Line(ox + stroke[i] * cell, oy + stroke[i + 1] * cell, ox + stroke[i + 2] * cell, oy + stroke[i + 3] * cell, 5), Ink);
        return c;
    }

    // ---- the film-show video ----------------------------------------------------------------

    /// <summary>"reel": a film countdown leader, a ring sweeping round and the number of the pass; 16 frames at 8 fps, 96x64, looping.</summary>
    public const int ReelFrames = 16, ReelFps = 8, ReelW = 96, ReelH = 64;

    public static Canvas Reel(int frame)
    {
        var c = new Canvas(ReelW, ReelH);
        c.Clear(Rgba.Hex("#e8dcc0"));
        float m = ReelH / 2f, cx = ReelW / 2f;
        float sweep = frame / (float)ReelFrames * 2 * MathF.PI;
        c.Fill(Shape.Ring(cx, m, 26, 2), Ink);
        c.Fill(Shape.Ring(cx, m, 20, 1.5f), Ink);
        c.Fill(Shape.Line(cx, m, cx + 26 * DetMath.Sin(sweep), m - 26 * DetMath.Cos(sweep), 3), Ink);
        c.Fill(Shape.Line(0, m, ReelW, m, 1), Ink.WithAlpha(0.5f));
        c.Fill(Shape.Line(cx, 0, cx, ReelH, 1), Ink.WithAlpha(0.5f));
        // Film perforations along both edges, moving down a little each frame.
        for (int i = -1; i < 5; i++)
        {
            float y = i * 16 + frame % 4 * 4;
            c.Fill(Shape.RoundRect(3, y, 8, 10, 2), Ink);
            c.Fill(Shape.RoundRect(ReelW - 11, y, 8, 10, 2), Ink);
        }
        // A flicker of light on every fourth frame.
        if (frame % 4 == 0) c.Fill(Shape.Rect(0, 0, ReelW, ReelH), Rgba.White.WithAlpha(0.18f));
        return c;
    }
}
