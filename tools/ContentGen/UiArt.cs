/*
 * Draws the menu and HUD images from geometric shapes. The table pairs each image name with a
 * function that builds a new Canvas when called, so listing the images draws nothing. Painters
 * work in pixel coordinates with y growing downwards and lay fills back to front: many start with
 * an enlarged dark copy of the shape, which stays visible only as a rim once the face covers it.
 * Reordering fills therefore hides detail. The count-in images go through two steps, one building
 * each character from strokes and one joining and painting them.
 */
namespace BeatDuel.ContentGen;

/// <summary>Menu and HUD images. Plain white ones are meant to be tinted at draw time.</summary>
public static class UiArt
{
    private static readonly Rgba Ink = Rgba.Hex("#1b1b2a");
    private static readonly Rgba Gold = Rgba.Hex("#ffcc33");

    /// <summary>
    /// The parameterised painters are wrapped in lambdas to bind their argument; a count-in text
    /// with an unsupported character therefore throws when its image is drawn, not when this list
    /// is built.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<Canvas> Draw)> All { get; } =
    [
        ("button", Button),
        ("panel", Panel),
        ("circle", Circle),
        ("white", White),
        ("healthBar", HealthBar),
        ("star", () => Star(false)),
        ("starEmpty", () => Star(true)),
        ("lock", Lock),
        ("heart", Heart),
        ("coin", Coin),
        ("diamond", Diamond),
        ("logo", Logo),
        ("loading", Loading),
        // The count-in before a song: "3", "2", "1" and "GO", drawn as thick rounded strokes.
        ("count_3", () => CountGlyph("3")),
        ("count_2", () => CountGlyph("2")),
        ("count_1", () => CountGlyph("1")),
        ("count_go", () => CountGlyph("GO")),
    ];

    private const int GlyphWidth = 150, GlyphHeight = 220, GlyphGap = 40, GlyphMargin = 30;
    private const float GlyphStroke = 34;

    private static Canvas CountGlyph(string text)
    {
        // Margins on both sides, one box per character and a gap only between characters: "3"
        // gives 60 + 150 = 210, "GO" gives 60 + 300 + 40 = 400. The text needs at least one
        // character, because the loop below is what sets the shape.
        int w = GlyphMargin * 2 + text.Length * GlyphWidth + (text.Length - 1) * GlyphGap;
        var c = new Canvas(w, GlyphHeight + GlyphMargin * 2);
        Shape? all = null;
        for (int i = 0; i < text.Length; i++)
        {
            var g = Glyph(text[i], GlyphMargin + i * (GlyphWidth + GlyphGap), GlyphMargin);
            all = all is null ? g : all.Union(g);
        }
        var shape = all!;
        float top = GlyphMargin, bottom = GlyphMargin + GlyphHeight;
        // The characters are already one shape here, so the translucent glow is laid once for the
        // whole text. Glow, dark rim and face must stay in this order, and the margin of 30 leaves
        // room for the 7 pixel rim.
        c.Glow(shape, Gold.WithAlpha(0.55f), 14);
        c.Fill(shape.Offset(7), Ink);
        // The blend runs from 0 at the top of the character box (y = 30) to 1 at its bottom (y =
        // 250); y = 140 is the even mix.
        c.Fill(shape, (_, y) => Rgba.Lerp(Rgba.Hex("#fff1a8"), Rgba.Hex("#ff8a1f"), Math.Clamp((y - top) / (bottom - top), 0, 1)));
        // A thin light rim on the upper edges reads as a rounded, glossy stroke.
        c.Fill(shape.Offset(-GlyphStroke * 0.32f).Outline(1.5f).Translate(0, -3), Rgba.White.WithAlpha(0.45f));
        return c;
    }

    // One character of the count-in, as strokes between the corners of its box.
    private static Shape Glyph(char ch, float x, float y)
    {
        float h2 = GlyphStroke / 2;
        // Stroke centre lines are inset by half the stroke width, so the ink ends at the box edge
        // instead of spilling into the gap. With x = 30 the left and right lines lie at 47 and
        // 163, and the middle at 105.
        float l = x + h2, r = x + GlyphWidth - h2, t = y + h2, b = y + GlyphHeight - h2, m = y + GlyphHeight / 2f, cx = x + GlyphWidth / 2f;
        Shape L(float x0, float y0, float x1, float y1) => Shape.Line(x0, y0, x1, y1, GlyphStroke);
        // Each stroke starts or ends on, or touches, another stroke of the same character, which
        // keeps the joined glyph in one piece. A new count-in character needs its own arm here.
        Shape[] strokes = ch switch
        {
            '3' => [L(l, t, r, t), L(r, t, r, b), L(l + GlyphWidth * 0.25f, m, r, m), L(l, b, r, b)],
            '2' => [L(l, t, r, t), L(r, t, r, m), L(r, m, l, m), L(l, m, l, b), L(l, b, r, b)],
            '1' => [L(cx, t, cx, b), L(cx - GlyphWidth * 0.3f, t + GlyphHeight * 0.16f, cx, t), L(cx - GlyphWidth * 0.32f, b, cx + GlyphWidth * 0.32f, b)],
            'G' => [L(r, t, l, t), L(l, t, l, b), L(l, b, r, b), L(r, b, r, m), L(r, m, cx, m)],
            'O' => [L(l, t, r, t), L(r, t, r, b), L(r, b, l, b), L(l, b, l, t)],
            _ => throw new InvalidOperationException("no count-in glyph for '" + ch + "'"),
        };
        // Joining the strokes before any painting lets the caller offset and outline the whole
        // character without rims crossing at the joints.
        var shape = strokes[0];
        for (int i = 1; i < strokes.Length; i++) shape = shape.Union(strokes[i]);
        return shape;
    }

    private static Canvas Button()
    {
        var c = new Canvas(240, 72);
        // The face drawn over this has the same origin, width and corner radius but is 6 pixels
        // shorter, so the grey shows only along the bottom.
        var body = Shape.RoundRect(2, 2, 236, 68, 22);
        c.Fill(body, Rgba.Hex("#d9d9d9"));
        // Lighter face above a thin darker lip gives a pressed-key look that survives tinting.
        c.Fill(Shape.RoundRect(2, 2, 236, 62, 22), Rgba.White);
        return c;
    }

    private static Canvas Panel()
    {
        var c = new Canvas(256, 256);
        var outer = Shape.RoundRect(1, 1, 254, 254, 24);
        c.Fill(outer, Rgba.White.WithAlpha(0.5f));
        // Inset by 6 on each side, with the corner radius also cut by 6 (24 to 18), so the
        // half-transparent border keeps an even width round the corners.
        c.Fill(Shape.RoundRect(7, 7, 242, 242, 18), Rgba.White);
        return c;
    }

    private static Canvas Circle()
    {
        var c = new Canvas(64, 64);
        c.Fill(Shape.Circle(32, 32, 29), Rgba.White, 4f);
        return c;
    }

    private static Canvas White()
    {
        var c = new Canvas(4, 4);
        // Clearing fills the canvas to its edges, leaving no transparent border to blend in when
        // the image is stretched.
        c.Clear(Rgba.White);
        return c;
    }

    private static Canvas HealthBar()
    {
        var c = new Canvas(600, 24);
        // The radius of 11 is half the height of 22, which makes both ends full half circles.
        c.Fill(Shape.RoundRect(1, 1, 598, 22, 11), Rgba.White);
        return c;
    }

    private static Canvas Star(bool empty)
    {
        var c = new Canvas(64, 64);
        var star = Shape.Star(32, 34, 27, 11.5f).Offset(2);
        if (empty)
        {
            // Both fills are translucent, so this larger, darker star also shows faintly through
            // the one painted over it.
            c.Fill(star.Offset(2.5f), Rgba.Hex("#3a3a48").WithAlpha(0.9f));
            c.Fill(star, Rgba.Hex("#6a6a7a").WithAlpha(0.55f));
        }
        else
        {
            c.Fill(star.Offset(3), Rgba.Hex("#8a4b00"));
            c.Fill(star, (_, y) => Rgba.Lerp(Rgba.Hex("#fff08a"), Rgba.Hex("#ffa41f"), Math.Clamp((y - 8) / 50f, 0, 1)));
            c.Fill(Shape.Star(30, 30, 10, 4.5f), Rgba.White.WithAlpha(0.45f));
        }
        return c;
    }

    private static Canvas Lock()
    {
        var c = new Canvas(64, 64);
        // The legs stand at x = 19 and 45, the ring's centre 32 minus and plus its radius 13, so
        // they continue the arc. They run down to y = 34, past the body's top edge at 30, and the
        // body painted later hides their ends.
        var shackle = Shape.Ring(32, 26, 13, 6).Intersect(Shape.HalfPlane(0, 1, 30, new RectF(13, 7, 51, 31)))
            .Union(Shape.Line(19, 26, 19, 34, 6)).Union(Shape.Line(45, 26, 45, 34, 6));
        c.Fill(shackle.Offset(2.5f), Ink);
        c.Fill(shackle, Rgba.Hex("#b8bcc8"));
        var body = Shape.RoundRect(11, 30, 42, 30, 7);
        c.Fill(body.Offset(2.5f), Ink);
        c.Fill(body, (_, y) => Rgba.Lerp(Rgba.Hex("#ffd75a"), Rgba.Hex("#d9951c"), Math.Clamp((y - 30) / 30f, 0, 1)));
        c.Fill(Shape.Circle(32, 42, 4.5f).Union(Shape.Polygon([new(30, 43), new(34, 43), new(35.5f, 52), new(28.5f, 52)])), Ink);
        return c;
    }

    /// <summary>
    /// Every offset is multiplied by s, so the heart scales evenly about (cx, cy). At (32, 30) with
    /// s = 1 the lobes are centred at (21, 24) and (43, 24), their tops reach y = 11, and the lower
    /// point is at y = 54 before the small offset.
    /// </summary>
    public static Shape HeartShape(float cx, float cy, float s)
    {
        var l = Shape.Circle(cx - 11 * s, cy - 6 * s, 13 * s);
        var r = Shape.Circle(cx + 11 * s, cy - 6 * s, 13 * s);
        var tip = Shape.Polygon([new(cx - 23.5f * s, cy - 1 * s), new(cx + 23.5f * s, cy - 1 * s), new(cx, cy + 24 * s)]).Offset(1.5f * s);
        return l.Union(r).Union(tip);
    }

    private static Canvas Heart()
    {
        var c = new Canvas(64, 64);
        var h = HeartShape(32, 30, 1);
        c.Fill(h.Offset(2.5f), Ink);
        c.Fill(h, (_, y) => Rgba.Lerp(Rgba.Hex("#ff6b7d"), Rgba.Hex("#d01d3a"), Math.Clamp((y - 12) / 44f, 0, 1)));
        c.Fill(Shape.Ellipse(22, 22, 5, 3.5f), Rgba.White.WithAlpha(0.6f));
        return c;
    }

    private static Canvas Coin()
    {
        var c = new Canvas(48, 48);
        // The gold disc on top has a radius 2 smaller, which leaves this brown as the coin's rim.
        c.Fill(Shape.Circle(24, 24, 22), Rgba.Hex("#8a5a00"));
        c.Fill(Shape.Circle(24, 24, 20), Gold);
        c.Fill(Shape.Ring(24, 24, 14.5f, 2.5f), Rgba.Hex("#e09a14"));
        // A beamed-note mark: it is a music game's money after all.
        var mark = Shape.Circle(19, 30, 4).Union(Shape.Circle(29, 28, 4))
            .Union(Shape.Line(22.5f, 30, 22.5f, 15, 2.5f)).Union(Shape.Line(32.5f, 28, 32.5f, 13, 2.5f))
            .Union(Shape.Line(22.5f, 16, 32.5f, 14, 4));
        c.Fill(mark, Rgba.Hex("#b36f00"));
        c.Fill(Shape.Ellipse(16, 14, 5, 3), Rgba.White.WithAlpha(0.55f));
        return c;
    }

    private static Canvas Diamond()
    {
        var c = new Canvas(48, 48);
        // The facets below repeat these corners as literal numbers, so moving one means moving it
        // there too. The areas they leave uncovered, such as the triangle (18, 19), (30, 19), (24,
        // 43), show the base blue.
        Vec[] outline = [new(12, 8), new(36, 8), new(45, 19), new(24, 43), new(3, 19)];
        var gem = Shape.Polygon(outline);
        c.Fill(gem.Offset(2), Rgba.Hex("#0d3b66"));
        c.Fill(gem, Rgba.Hex("#5fd4ff"));
        // Facets: a lighter crown and a darker pavilion side.
        c.Fill(Shape.Polygon([new(12, 8), new(36, 8), new(30, 19), new(18, 19)]), Rgba.Hex("#b4eeff"));
        c.Fill(Shape.Polygon([new(30, 19), new(45, 19), new(24, 43)]), Rgba.Hex("#2a9fd6"));
        c.Fill(Shape.Polygon([new(3, 19), new(18, 19), new(24, 43)]), Rgba.Hex("#86e2ff"));
        c.Fill(Shape.Line(15, 12, 20, 12, 2), Rgba.White.WithAlpha(0.8f));
        return c;
    }

    private static Canvas Logo()
    {
        var c = new Canvas(512, 192);
        // Slanted banner behind the arrows.
        var banner = Shape.Polygon([new(30, 40), new(492, 18), new(482, 160), new(20, 176)]).Offset(10);
        c.Fill(banner.Offset(6), Ink);
        c.Fill(banner, (x, y) => Rgba.Lerp(Rgba.Hex("#3b1d6e"), Rgba.Hex("#1d3d8f"), Math.Clamp(x / 512f, 0, 1)));
        c.Fill(banner.Offset(-8).Outline(2), Rgba.White.WithAlpha(0.35f));
        // Equalizer-style bars hint at "music".
        for (int i = 0; i < 18; i++)
        {
            // Heights vary between 18 and 32, and subtracting h from 150 below keeps all bars on
            // one baseline. The first bar has sine 0 and so height 18; the second comes to about
            // 31.9.
            float x = 48 + i * 24, h = 18 + 14 * MathF.Abs(DetMath.Sin(i * 1.7f));
            c.Fill(Shape.RoundRect(x, 150 - h, 12, h, 4), Rgba.White.WithAlpha(0.12f));
        }
        // Indexed by the same l as NoteArt.LaneColors, so the order here decides which lane colour
        // each arrow gets.
        float[] angles = [-MathF.PI / 2, MathF.PI, 0, MathF.PI / 2];
        for (int l = 0; l < 4; l++)
        {
            // Centres fall at x = 106, 206, 306 and 406, with y alternating between 90 and 102.
            float cx = 106 + l * 100, cy = 96 + (l % 2 == 0 ? -6 : 6);
            var a = NoteArt.Arrow(cx, cy, 42, angles[l] - 0.12f);
            c.Glow(a, NoteArt.LaneColors[l].WithAlpha(0.6f), 12);
            c.Fill(a.Offset(5), Ink);
            c.Fill(a, (_, y) => Rgba.Lerp(NoteArt.LaneColors[l].Shade(0.35f), NoteArt.LaneColors[l].Shade(-0.2f), Math.Clamp((y - 50) / 90f, 0, 1)));
            c.Fill(a.Offset(-5).Outline(1.5f), Rgba.White.WithAlpha(0.5f));
        }
        foreach (var (x, y, r) in new[] { (52f, 40f, 9f), (470f, 150f, 11f), (300f, 28f, 7f) })
            c.Fill(Shape.Star(x, y, r, r * 0.35f, 4), Rgba.White);
        return c;
    }

    private static Canvas Loading()
    {
        var c = new Canvas(128, 128);
        var ring = Shape.Ring(64, 64, 48, 14);
        // Opacity sweeps once around the ring so rotating it reads as a spinner.
        c.Fill(ring, (x, y) =>
        {
            // The angle jumps from pi to -pi at the left of the ring, so t runs from 0 just above
            // that point, over the top, round to 1 just below it. Squaring t keeps most of the
            // ring dim: alpha is about 0.20 at the top, 0.36 at the right and 0.63 at the bottom.
            float a = DetMath.Atan2(y - 64, x - 64);
            float t = (a + MathF.PI) / (2 * MathF.PI);
            return Rgba.White.WithAlpha(0.15f + 0.85f * t * t);
        });
        // The radius of 7 is half the ring's width of 14, so the dot covers the seam between full
        // and lowest opacity and rounds off the end.
        c.Fill(Shape.Circle(64 - 48, 64, 7), Rgba.White); // the bright head, where the fade ends
        return c;
    }
}
