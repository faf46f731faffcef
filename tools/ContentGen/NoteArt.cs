namespace BeatDuel.ContentGen;

/// <summary>Arrow notes, lane keys and hold trails for the four lanes.</summary>
public static class NoteArt
{
    public const int NoteSize = 96, HoldSize = 32;

    public static readonly Rgba[] LaneColors =
    [
        Rgba.Hex("#a64dff"), // purple
        Rgba.Hex("#22d0ee"), // cyan
        Rgba.Hex("#3fdc5a"), // green
        Rgba.Hex("#f5363f"), // red
    ];

    // Rotation that turns the up-pointing master arrow into each lane's direction.
    private static readonly float[] LaneAngle = [-MathF.PI / 2, MathF.PI, 0, MathF.PI / 2];

    private static readonly Rgba Ink = Rgba.Hex("#161622");

    /// <summary>A chunky arrow pointing up in a unit box, rotated and scaled to (cx, cy, half-size).</summary>
    public static Shape Arrow(float cx, float cy, float half, float angle)
    {
        Vec[] unit =
        [
            new(0, -0.86f), new(0.84f, -0.04f), new(0.34f, -0.04f), new(0.34f, 0.8f),
            new(-0.34f, 0.8f), new(-0.34f, -0.04f), new(-0.84f, -0.04f),
        ];
        float round = half * 0.1f;
        // Shrink by the corner radius first, then grow back: same size, rounded corners.
        var pts = unit.Select(p => p.Rotate(angle) * (half - round) + new Vec(cx, cy)).ToArray();
        return Shape.Polygon(pts).Offset(round);
    }

    public static SpriteSheetBuilder Sheet()
    {
        var sheet = new SpriteSheetBuilder();
        for (int l = 0; l < 4; l++) sheet.Add("arrow" + l, NoteFrame(l));
        for (int l = 0; l < 4; l++) sheet.Add("tap" + l, LaneKey(l, 0));
        for (int l = 0; l < 4; l++) sheet.Add("press" + l, LaneKey(l, 1));
        for (int l = 0; l < 4; l++) sheet.Add("confirm" + l, LaneKey(l, 2));
        for (int l = 0; l < 4; l++) sheet.Add("hold" + l, Hold(l, false));
        for (int l = 0; l < 4; l++) sheet.Add("holdEnd" + l, Hold(l, true));
        return sheet;
    }

    private const float C = NoteSize / 2f, Half = 38f;

    private static Canvas NoteFrame(int lane)
    {
        var c = new Canvas(NoteSize, NoteSize);
        var col = LaneColors[lane];
        var arrow = Arrow(C, C, Half, LaneAngle[lane]);
        c.Fill(arrow.Offset(4.5f), Ink);
        c.Fill(arrow, (_, y) => Rgba.Lerp(col.Shade(0.3f), col.Shade(-0.25f), Math.Clamp((y - 10) / 76f, 0, 1)));
        c.Fill(arrow.Offset(-4).Outline(1.5f), Rgba.White.WithAlpha(0.45f));
        return c;
    }

    /// <summary>Lane key states: 0 idle (grey), 1 pressed (lighter, slightly smaller), 2 hit (glowing).</summary>
    private static Canvas LaneKey(int lane, int state)
    {
        var c = new Canvas(NoteSize, NoteSize);
        var col = LaneColors[lane];
        float half = state == 1 ? Half * 0.9f : Half;
        var arrow = Arrow(C, C, half, LaneAngle[lane]);
        switch (state)
        {
            case 0:
                c.Fill(arrow.Offset(4.5f), Ink.WithAlpha(0.85f));
                c.Fill(arrow, Rgba.Hex("#878c9c"));
                c.Fill(arrow.Offset(-5), Rgba.Hex("#6b7080"));
                break;
            case 1:
                var light = Rgba.Lerp(col, Rgba.White, 0.55f);
                c.Fill(arrow.Offset(4.5f), col.Shade(-0.55f));
                c.Fill(arrow, light);
                c.Fill(arrow.Offset(-5), Rgba.Lerp(col, Rgba.White, 0.4f));
                break;
            default:
                c.Glow(arrow.Offset(3), col.WithAlpha(0.75f), 9);
                c.Fill(arrow.Offset(4), Rgba.White);
                c.Fill(arrow, col.Shade(0.25f));
                c.Fill(arrow.Offset(-6), Rgba.Lerp(col, Rgba.White, 0.75f));
                break;
        }
        return c;
    }

    /// <summary>
    /// Hold body tiles vertically (no variation along y); the end cap matches it at the top
    /// edge and rounds off at the bottom, i.e. for tails hanging below notes that rise to the
    /// lane keys. Flip it vertically when notes fall instead.
    /// </summary>
    private static Canvas Hold(int lane, bool end)
    {
        var c = new Canvas(HoldSize, HoldSize);
        var col = LaneColors[lane];
        float x0 = 7, w = 18;
        var bar = end ? Shape.RoundRect(x0, -12, w, 12 + 28, 9) : Shape.Rect(x0, -2, w, HoldSize + 4);
        c.Fill(bar.Offset(2), Ink.WithAlpha(0.9f));
        c.Fill(bar, (x, _) => Rgba.Lerp(col.Shade(0.25f), col.Shade(-0.2f), Math.Clamp((x - x0) / w, 0, 1)));
        c.Fill(Shape.Rect(x0 + 4, -2, 3, end ? 20 : HoldSize + 4), Rgba.White.WithAlpha(0.35f));
        return c;
    }
}
