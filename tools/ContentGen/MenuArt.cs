namespace BeatDuel.ContentGen;

/// <summary>
/// Pictures of the menus that differ per song or week: a disc for every catalogue song (its own label
/// colour and emblem), a picture for every story week, and the picture of the arrow-theme reward.
/// </summary>
public static class MenuArt
{
    private static readonly Rgba Ink = Rgba.Hex("#15131f");

    /// <summary>A colour from hue (turns), saturation and value.</summary>
    public static Rgba Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        (float r, float g, float b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Rgba(r + m, g + m, b + m);
    }

    /// <summary>
    /// The disc of the song at <paramref name="index"/> of <paramref name="count"/>: a vinyl with grooves, a
    /// label whose hue is spread round the colour wheel by the song's place, and an emblem whose number of
    /// points and turn also follow it, so no two discs look alike.
    /// </summary>
    public static Canvas Disc(int index, int count)
    {
        const int size = 160;
        const float c = size / 2f;
        var canvas = new Canvas(size, size);
        canvas.Fill(Shape.Circle(c, c, 76), (x, y) => Rgba.Lerp(Rgba.Hex("#2a2838"), Ink, Math.Clamp((x + y) / (2f * size), 0, 1)));
        for (int r = 34; r < 74; r += 5) canvas.Fill(Shape.Ring(c, c, r, 1.2f), Rgba.White.WithAlpha(0.08f + 0.04f * (r % 3)));
        // A light streak across the grooves.
        canvas.Fill(Shape.Circle(c, c, 74).Intersect(Shape.Line(30, 130, 130, 30, 18)), Rgba.White.WithAlpha(0.07f));

        float hue = count <= 0 ? 0 : (float)index / count;
        var label = Hsv(hue, 0.7f, 0.95f);
        canvas.Fill(Shape.Circle(c, c, 32), (x, y) => Rgba.Lerp(label, label.Shade(-0.35f), Math.Clamp((y - c + 32) / 64f, 0, 1)));
        int points = 3 + index % 5;
        float turn = index * 0.37f;
        var emblem = points == 3 ? Triangle(c, c, 20, turn) : Shape.Star(c, c, 22, 22 * (0.45f + 0.05f * (index % 3)), points);
        canvas.Fill(emblem, Hsv(hue + 0.5f, 0.35f, 1f));
        canvas.Fill(Shape.Circle(c, c, 5), Ink);
        canvas.Fill(Shape.Ring(c, c, 76, 2.5f), Rgba.White.WithAlpha(0.35f));
        return canvas;
    }

    private static Shape Triangle(float cx, float cy, float r, float turn)
    {
        var pts = new Vec[3];
        for (int i = 0; i < 3; i++)
        {
            float a = turn + i * 2 * MathF.PI / 3;
            pts[i] = new Vec(cx + r * DetMath.Sin(a), cy - r * DetMath.Cos(a));
        }
        return Shape.Polygon(pts).Offset(2);
    }

    /// <summary>
    /// The picture of a story week, 600x300: week 0 a sunrise over hills (the lesson), week 1 a city
    /// skyline at dusk, week 2 a moonlit highway; later weeks a starfield with one star per week.
    /// </summary>
    public static Canvas Week(int week)
    {
        const int w = 600, h = 300;
        var canvas = new Canvas(w, h);
        var frame = Shape.RoundRect(2, 2, w - 4, h - 4, 28);
        (Rgba top, Rgba bottom) = week switch
        {
            0 => (Rgba.Hex("#ffb36b"), Rgba.Hex("#ff6f91")),
            1 => (Rgba.Hex("#6a4c93"), Rgba.Hex("#f25f5c")),
            2 => (Rgba.Hex("#0b1d3a"), Rgba.Hex("#3a2e6e")),
            3 => (Rgba.Hex("#140f3a"), Rgba.Hex("#e36b5a")),
            _ => (Rgba.Hex("#101020"), Rgba.Hex("#303060")),
        };
        canvas.Fill(frame, (x, y) => Rgba.Lerp(top, bottom, y / h));
        switch (week)
        {
            case 0:
                canvas.Glow(Shape.Circle(300, 210, 70), Rgba.Hex("#fff3b0").WithAlpha(0.6f), 40);
                canvas.Fill(Shape.Circle(300, 210, 70).Intersect(frame), Rgba.Hex("#fff3b0"));
                for (int i = 0; i < 9; i++)
                {
                    float a = -MathF.PI / 2 + (i - 4) * 0.32f;
                    canvas.Fill(Shape.Line(300 + 90 * DetMath.Cos(a), 210 + 90 * DetMath.Sin(a), 300 + 130 * DetMath.Cos(a), 210 + 130 * DetMath.Sin(a), 6).Intersect(frame),
                        Rgba.Hex("#fff3b0").WithAlpha(0.8f));
                }
                canvas.Fill(Shape.Ellipse(140, 320, 240, 110).Intersect(frame), Rgba.Hex("#5d8f4e"));
                canvas.Fill(Shape.Ellipse(470, 330, 260, 120).Intersect(frame), Rgba.Hex("#3f6e3a"));
                break;
            case 1:
                canvas.Fill(Shape.Circle(470, 90, 36).Intersect(frame), Rgba.Hex("#ffd56b"));
                var rng = new Rng(1001);
                for (int x = 10; x < w - 10;)
                {
                    int bw = 40 + rng.Next(50), bh = 80 + rng.Next(150);
                    var building = Shape.Rect(x, h - bh, bw - 6, bh).Intersect(frame);
                    canvas.Fill(building, Rgba.Hex("#2b1d4a"));
                    for (int wy = h - bh + 12; wy < h - 16; wy += 22)
                        for (int wx = x + 8; wx < x + bw - 16; wx += 14)
                            if (rng.Chance(0.55)) canvas.Fill(Shape.Rect(wx, wy, 7, 10), Rgba.Hex("#ffd56b").WithAlpha(0.9f));
                    x += bw;
                }
                break;
            case 2:
                var stars = new Rng(2002);
                for (int i = 0; i < 40; i++) canvas.Fill(Shape.Circle(stars.Next(w), stars.Next(150), 1.5f), Rgba.White.WithAlpha(0.8f));
                canvas.Glow(Shape.Circle(120, 80, 34), Rgba.Hex("#e8ecff").WithAlpha(0.5f), 30);
                canvas.Fill(Shape.Circle(120, 80, 34), Rgba.Hex("#e8ecff"));
                canvas.Fill(Shape.Circle(134, 72, 30), Rgba.Hex("#0b1d3a"));
                var road = Shape.Polygon([new Vec(270, 170), new Vec(330, 170), new Vec(520, 298), new Vec(80, 298)]).Intersect(frame);
                canvas.Fill(road, Rgba.Hex("#22223a"));
                for (int i = 0; i < 4; i++)
                {
                    float t0 = 0.12f + i * 0.24f, t1 = t0 + 0.1f;
                    canvas.Fill(Shape.Line(300, 170 + t0 * 128, 300, 170 + t1 * 128, 4 + 6 * t0), Rgba.Hex("#ffd56b"));
                }
                canvas.Fill(Shape.Rect(2, 168, w - 4, 4).Intersect(frame), Rgba.Hex("#6a5acd").WithAlpha(0.6f));
                break;
            case 3:
                // The harbour festival: lanterns on a string over the water, a paper boat below.
                canvas.Fill(Shape.Rect(2, 200, w - 4, 96).Intersect(frame), Rgba.Hex("#1b2f5c"));
                for (int i = 0; i < 9; i++)
                {
                    float lx = 50 + i * 62, ly = 60 + 22 * DetMath.Sin(i * 0.7f);
                    var col = i % 2 == 0 ? Rgba.Hex("#ff9a3c") : Rgba.Hex("#ff4f5e");
                    canvas.Glow(Shape.Circle(lx, ly, 16), col.WithAlpha(0.45f), 14);
                    canvas.Fill(Shape.Ellipse(lx, ly, 15, 19), col);
                    canvas.Fill(Shape.Ellipse(lx, 236 + 10 * (i % 3), 12, 3), col.WithAlpha(0.4f));
                }
                canvas.Fill(Shape.Polygon([new Vec(230, 230), new Vec(370, 230), new Vec(345, 262), new Vec(255, 262)]), Rgba.Hex("#fff1d6"));
                canvas.Fill(Shape.Polygon([new Vec(300, 170), new Vec(300, 228), new Vec(350, 228)]), Rgba.Hex("#ffd9a0"));
                break;
            default:
                for (int i = 0; i <= week; i++)
                    canvas.Fill(Shape.Star(60 + i * 480f / Math.Max(1, week), 150, 24, 10), Rgba.Hex("#ffd56b"));
                break;
        }
        canvas.Fill(frame.Outline(3), Rgba.White.WithAlpha(0.6f));
        return canvas;
    }

    /// <summary>The arrow-theme reward: four glowing arrows in the lanes' colours on a dark round tile.</summary>
    public static Canvas ArrowReward()
    {
        const int size = 128;
        var canvas = new Canvas(size, size);
        canvas.Fill(Shape.RoundRect(4, 4, size - 8, size - 8, 26), Rgba.Hex("#1d1a33"));
        float[] angles = [-MathF.PI / 2, MathF.PI, 0, MathF.PI / 2];
        (float X, float Y)[] at = [(38, 40), (90, 40), (38, 90), (90, 90)];
        for (int l = 0; l < 4; l++)
        {
            var arrow = NoteArt.Arrow(at[l].X, at[l].Y, 20, angles[l]);
            canvas.Glow(arrow, NoteArt.LaneColors[l].WithAlpha(0.7f), 8);
            canvas.Fill(arrow, NoteArt.LaneColors[l]);
            canvas.Fill(arrow.Outline(1.2f), Rgba.White.WithAlpha(0.8f));
        }
        canvas.Fill(Shape.RoundRect(4, 4, size - 8, size - 8, 26).Outline(2), Rgba.Hex("#8be9fd"));
        return canvas;
    }
}
