/*
 * Draws a stage backdrop from a palette, with one shared Draw routine behind the public methods.
 * Draw paints from back to front: sky, stars, moon or sun, skyline, wall, floor, speakers, then
 * truss and lamps, so moving a step changes what covers what. One generator seeded from the
 * palette feeds the stars first and the skyline second, which means an extra or missing random
 * call shifts everything drawn from it afterwards.
 */
namespace BeatDuel.ContentGen;

/// <summary>Full-screen stage backdrops. Mostly flat fills and row gradients so the PNGs stay small.</summary>
public static class StageArt
{
    public const int Width = 1280, Height = 720;
    /// <summary>
    /// The wall band fills the 70 pixels between these two. Many coordinates in Draw are literals
    /// fitted to this layout, such as the centre x of 640, and do not follow a change here.
    /// </summary>
    private const int Horizon = 430, FloorTop = 500;

    /// <summary>
    /// Arguments are passed by position and most share one type, so swapping two colours still
    /// compiles. Orb colours the moon or the sun, SkyLow also colours the sun's stripes, and City,
    /// darkened, becomes the wall.
    /// </summary>
    private sealed record Palette(
        Rgba SkyTop, Rgba SkyMid, Rgba SkyLow, Rgba Orb, bool Moon, int StarCount,
        Rgba City, Rgba Window, Rgba Floor, Rgba FloorLine, Rgba Edge, Rgba Light1, Rgba Light2, int Seed);

    private static readonly Palette Day = new(
        Rgba.Hex("#2a1b5c"), Rgba.Hex("#b34a7a"), Rgba.Hex("#ffb36b"), Rgba.Hex("#ffd36b"), false, 0,
        Rgba.Hex("#3b2550"), Rgba.Hex("#ffd27a"), Rgba.Hex("#5a3a2c"), Rgba.Hex("#40281f"), Rgba.Hex("#ffcf6b"),
        Rgba.Hex("#fff2c0"), Rgba.Hex("#ffb0d0"), 7);

    private static readonly Palette Night = new(
        Rgba.Hex("#03050f"), Rgba.Hex("#121a45"), Rgba.Hex("#3a2b74"), Rgba.Hex("#e9ecff"), true, 140,
        Rgba.Hex("#0b0f26"), Rgba.Hex("#6ef0ff"), Rgba.Hex("#1c1838"), Rgba.Hex("#2c2756"), Rgba.Hex("#3ef0ff"),
        Rgba.Hex("#7fb4ff"), Rgba.Hex("#ff5ce1"), 13);

    // The night drive's own stage (shipped in its asset pack): a dusk sky over a teal city.
    private static readonly Palette Highway = new(
        Rgba.Hex("#0b1026"), Rgba.Hex("#1d3b5c"), Rgba.Hex("#e0704a"), Rgba.Hex("#ffe2a8"), false, 40,
        Rgba.Hex("#0e2a33"), Rgba.Hex("#ffb04a"), Rgba.Hex("#1a2230"), Rgba.Hex("#303a52"), Rgba.Hex("#ffb04a"),
        Rgba.Hex("#ffe9b0"), Rgba.Hex("#4af0c0"), 29);

    public static Canvas HighwayStage() => Draw(Highway);

    public static Canvas Default() => Draw(Day);
    public static Canvas NightStage() => Draw(Night);

    private static Canvas Draw(Palette p)
    {
        var c = new Canvas(Width, Height);
        var rng = new Rng((ulong)p.Seed);

        // SkyMid is reached at row 260 and SkyLow at the horizon; row 345 is halfway, 85 / 170.
        // The clamp holds SkyLow for the rows below, which the wall and floor later cover.
        c.Paint((_, y) => y < 260
            ? Rgba.Lerp(p.SkyTop, p.SkyMid, y / 260f)
            : Rgba.Lerp(p.SkyMid, p.SkyLow, Math.Clamp((y - 260) / (float)(Horizon - 260), 0, 1)));

        for (int i = 0; i < p.StarCount; i++)
        {
            // Each star takes four random values, in the order x, y, radius, alpha, so changing
            // StarCount also changes the skyline of that palette.
            float x = (float)rng.Range(0, Width), y = (float)rng.Range(0, Horizon - 60), r = (float)rng.Range(0.8, 2.2);
            c.Fill(Shape.Circle(x, y, r), Rgba.White.WithAlpha((float)rng.Range(0.4, 1)));
        }

        if (p.Moon)
        {
            c.Glow(Shape.Circle(1010, 130, 54), p.Orb.WithAlpha(0.25f), 60);
            c.Fill(Shape.Circle(1010, 130, 54), p.Orb);
            c.Fill(Shape.Circle(990, 118, 10), p.Orb.Shade(-0.12f));
            c.Fill(Shape.Circle(1028, 150, 7), p.Orb.Shade(-0.12f));
            c.Fill(Shape.Circle(1022, 106, 5), p.Orb.Shade(-0.1f));
        }
        else
        {
            // The circle is centred 10 pixels above the horizon and cut by a half-plane at it. The
            // stripes are intersected with the same shape to stay inside the disc; they start at y
            // 350, 368, 386 and 404 and thicken from 5 to 8 pixels.
            var sun = Shape.Circle(640, Horizon - 10, 130).Intersect(Shape.HalfPlane(0, 1, Horizon, new RectF(500, 280, 780, Horizon)));
            c.Glow(sun, p.Orb.WithAlpha(0.35f), 80);
            c.Fill(sun, p.Orb);
            // Retro sun stripes.
            for (int i = 0; i < 4; i++)
                c.Fill(Shape.Rect(500, Horizon - 80 + i * 18, 280, 5 + i).Intersect(sun), p.SkyLow);
        }

        // Skyline: seeded building heights, a few lit windows each.
        for (float x = -10; x < Width; )
        {
            float w = (float)rng.Range(50, 120), h = (float)rng.Range(60, 190);
            // The extra 80 pixels take the building down to y 510, past the wall's lower edge, and
            // the wall and floor then hide its base.
            c.Fill(Shape.Rect(x, Horizon - h, w, h + 80), p.City);
            // Every window slot uses up a random value whether lit or not, so altering the spacing
            // or margins also reshapes the buildings that follow.
            for (float wy = Horizon - h + 14; wy < Horizon - 10; wy += 22)
                for (float wx = x + 10; wx < x + w - 14; wx += 20)
                    if (rng.Chance(0.28)) c.Fill(Shape.Rect(wx, wy, 8, 10), p.Window.WithAlpha(0.75f));
            x += w + (float)rng.Range(0, 14);
        }

        // Back wall band between the skyline and the stage.
        c.Fill(Shape.Rect(0, Horizon, Width, FloorTop - Horizon), p.City.Shade(-0.35f));

        // Stage floor with planks converging towards the centre.
        c.Fill(Shape.Rect(0, FloorTop, Width, Height - FloorTop), p.Floor);
        // Squaring i widens the gaps towards the viewer: the first line is about 4 pixels below
        // FloorTop and the sixth about 162. A seventh would land exactly on the bottom edge, y
        // 720.
        for (int i = 1; i < 7; i++)
        {
            float y = FloorTop + (Height - FloorTop) * (i * i) / 49f;
            c.Fill(Shape.Rect(0, y, Width, 3), p.FloorLine);
        }
        // Planks are 60 pixels apart at the back and 190 at the front, and end 10 pixels below the
        // canvas so their tips stay out of view.
        for (int i = -8; i <= 8; i++)
            c.Fill(Shape.Line(640 + i * 60, FloorTop, 640 + i * 190, Height + 10, 3), p.FloorLine);
        c.Fill(Shape.Rect(0, FloorTop - 4, Width, 8), p.Edge);
        c.Glow(Shape.Rect(0, FloorTop - 4, Width, 8), p.Edge.WithAlpha(0.35f), 14);

        Speaker(c, 60, 300, 210, 230);
        // Mirrors the left speaker, keeping the same 60-pixel margin from the right edge.
        Speaker(c, Width - 60 - 210, 300, 210, 230);

        // Lighting truss with lamps and soft beams onto the floor.
        c.Fill(Shape.Rect(0, 26, Width, 22), Rgba.Hex("#2a2a33"));
        // Forty braces of 32 pixels span exactly 1280.
        for (int i = 0; i < 40; i++) c.Fill(Shape.Line(i * 32, 28, i * 32 + 32, 46, 2), Rgba.Hex("#4a4a56"));
        for (int i = 0; i < 6; i++)
        {
            float lx = 160 + i * 192;
            var col = i % 2 == 0 ? p.Light1 : p.Light2;
            // Pulls each beam's landing point towards the centre, to 35% of the lamp's distance:
            // the lamp at 160 lights the floor at 640 - 480 * 0.35 = 472.
            float target = 640 + (lx - 640) * 0.35f;
            var beam = Shape.Polygon([new(lx - 10, 60), new(lx + 10, 60), new(target + 120, 640), new(target - 120, 640)]);
            c.Fill(beam, col.WithAlpha(0.10f), 24);
            c.Fill(Shape.Ellipse(target, 640, 120, 26), col.WithAlpha(0.12f), 18);
            // Housing and bulb come after the beam so that they cover its narrow top end.
            c.Fill(Shape.RoundRect(lx - 16, 44, 32, 24, 6), Rgba.Hex("#1a1a20"));
            c.Fill(Shape.Circle(lx, 64, 9), col);
            c.Glow(Shape.Circle(lx, 64, 9), col.WithAlpha(0.5f), 16);
        }
        return c;
    }

    private static void Speaker(Canvas c, float x, float y, float w, float h)
    {
        // Layers run from the floor shadow up to the cones, each fill covering part of the one
        // before. Cone radii scale with w but their heights with h, so a much flatter box would
        // push the large cone over its frame.
        var ink = Rgba.Hex("#0e0e14");
        c.Fill(Shape.Ellipse(x + w / 2, y + h + 4, w * 0.6f, 12), Rgba.Black.WithAlpha(0.35f), 4);
        c.Fill(Shape.RoundRect(x - 3, y - 3, w + 6, h + 6, 12), ink);
        c.Fill(Shape.RoundRect(x, y, w, h, 10), Rgba.Hex("#2e2e38"));
        c.Fill(Shape.RoundRect(x + 10, y + 10, w - 20, h - 20, 6), Rgba.Hex("#383844"));
        float cx = x + w / 2;
        c.Fill(Shape.Circle(cx, y + h * 0.64f, w * 0.3f), ink);
        c.Fill(Shape.Circle(cx, y + h * 0.64f, w * 0.24f), Rgba.Hex("#4c4c5a"));
        c.Fill(Shape.Circle(cx, y + h * 0.64f, w * 0.09f), Rgba.Hex("#6e6e7e"));
        c.Fill(Shape.Circle(cx, y + h * 0.22f, w * 0.12f), ink);
        c.Fill(Shape.Circle(cx, y + h * 0.22f, w * 0.07f), Rgba.Hex("#5a5a68"));
    }
}
