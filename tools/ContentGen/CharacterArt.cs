/*
 * Draws the singers, the sidekick and the health icons from filled shapes on a Canvas. SingerSheet
 * takes a drawing method such as Hero or Rival, runs it once per Pose on a fresh canvas and names
 * each result as a frame; SidekickSheet does the same with its own bob and speaker values. Heads
 * are methods of their own with a centre and a scale, so Icon can reuse them at a smaller size.
 * Later shapes cover earlier ones, so the order of statements is the depth order. Y grows
 * downwards: a negative offset lifts.
 */
namespace BeatDuel.ContentGen;

/// <summary>
/// Chooses the mouth and where the eyes look; Sad also adds brows and lowers the rival's glasses.
/// </summary>
public enum Expression { Smile, Sing, Sad }

/// <summary>Offsets that turn one rest pose into idle bobs, sing leans and a slumped miss.</summary>
public readonly record struct Pose(float BodyX, float BodyY, float HeadX, float HeadY, float Arm, Expression Face)
{
    /// <summary>
    /// Shrinks the movement towards the rest pose; the face is no amount and stays as it is.
    /// </summary>
    public Pose Scale(float k) => new(BodyX * k, BodyY * k, HeadX * k, HeadY * k, Arm * k, Face);
}

/// <summary>Cartoon characters drawn from simple outlined shapes, all facing right.</summary>
public static class CharacterArt
{
    /// <summary>
    /// Hero and Rival use fixed pixel positions made for this size: their shadow, centred at y 195
    /// with radius 5, ends exactly at the bottom edge.
    /// </summary>
    public const int FrameWidth = 160, FrameHeight = 200;

    private static readonly Rgba Ink = Rgba.Hex("#1b1b2a");
    private const float InkWidth = 2.5f;

    /// <summary>Fills a shape over a slightly larger dark copy of itself: a cartoon outline.</summary>
    private static void Inked(Canvas c, Shape s, Rgba color, float ink = InkWidth)
    {
        // The ink goes first and the colour covers its middle, leaving a dark rim as wide as the
        // offset. In the other order the ink would hide the colour.
        c.Fill(s.Offset(ink), Ink);
        c.Fill(s, color);
    }

    /// <summary>The shared frame set of both singers: idle, four sing directions, miss.</summary>
    public static SpriteSheetBuilder SingerSheet(Action<Canvas, Pose> draw, Pose[] singPoses)
    {
        var sheet = new SpriteSheetBuilder();
        // Down and back up, so frame 3 leads smoothly into frame 0. The head's own half is added
        // to the body's movement when drawn: at 4 the body sinks 4 pixels and the head 6.
        float[] bob = [0, 2, 4, 2];
        for (int i = 0; i < 4; i++)
            sheet.Add($"idle{i:0000}", Frame(draw, new Pose(0, bob[i], 0, bob[i] * 0.5f, 0, Expression.Smile)));
        // The index is both the lane number in the frame name and the place in singPoses, which
        // therefore needs at least four entries in lane order.
        for (int d = 0; d < 4; d++)
        {
            sheet.Add($"sing{d}_0000", Frame(draw, singPoses[d]));
            // The second frame relaxes to 70% of the pose: a lean of 8 pixels becomes 5.6.
            sheet.Add($"sing{d}_0001", Frame(draw, singPoses[d].Scale(0.7f)));
        }
        var miss = new Pose(-3, 6, -1, 4, -0.4f, Expression.Sad);
        for (int i = 0; i < 2; i++)
        {
            // The second frame rises a little, from 6 to 4 for the body, so the slump moves
            // instead of freezing.
            var f = Frame(draw, i == 0 ? miss : miss with { BodyY = 4, HeadY = 3 });
            // Tinting the finished frame greys outline, skin and clothes alike without the drawing
            // methods knowing about misses.
            f.Map(MissTint);
            sheet.Add($"miss{i:0000}", f);
        }
        return sheet;
    }

    /// <summary>
    /// The order is the lane order that SingerSheet relies on. Head offsets come on top of the
    /// body's: in lane 2 the body rises 6 pixels and the head 11.
    /// </summary>
    public static readonly Pose[] DefaultSingPoses =
    [
        new(-8, 2, -5, 1, 0, Expression.Sing),   // lane 0, left: lean back
        new(0, 10, 2, 4, -0.6f, Expression.Sing), // lane 1, down: crouch
        new(0, -6, 1, -5, 1, Expression.Sing),   // lane 2, up: stretch, mic raised
        new(8, 1, 5, 0, 0.3f, Expression.Sing),  // lane 3, right: lean in
    ];

    /// <summary>
    /// Each frame gets its own transparent canvas, so nothing of one pose remains in the next.
    /// </summary>
    private static Canvas Frame(Action<Canvas, Pose> draw, Pose p)
    {
        var c = new Canvas(FrameWidth, FrameHeight);
        draw(c, p);
        return c;
    }

    /// <summary>Washed-out bluish grey used for missed notes and "die" icons.</summary>
    public static Rgba MissTint(Rgba p)
    {
        // The grey adds a floor and favours blue, so luma 0 gives (0.08, 0.08, 0.15) and even
        // black ink lightens. Luma 1 gives a blue of 1.05, which ToRgba8 clamps later. Alpha is
        // passed on, so soft edges survive.
        float l = p.Luma;
        var grey = new Rgba(l * 0.8f + 0.08f, l * 0.8f + 0.08f, l * 0.9f + 0.15f, p.A);
        return Rgba.Lerp(p, grey, 0.7f);
    }

    /// <summary>
    /// Takes no pose: the shadow stays on the ground while the body leans and bobs. It has no ink
    /// and a softer edge than the figure.
    /// </summary>
    private static void Shadow(Canvas c, float cx, float rx) =>
        c.Fill(Shape.Ellipse(cx, 195, rx, 5), Rgba.Black.WithAlpha(0.25f), 1.5f);

    /// <summary>
    /// Takes the lower end of the handle. The head sits 14 pixels higher at arm 0, 18 at arm 1 and
    /// 11.6 at arm -0.6. Callers draw the fist afterwards so that it closes over the handle.
    /// </summary>
    private static void Mic(Canvas c, float hx, float hy, float arm)
    {
        // Handle points up and forward from the hand; raising the arm tilts it up more.
        float mx = hx + 8, my = hy - 14 - 4 * arm;
        Inked(c, Shape.Line(hx, hy, mx, my, 6), Rgba.Hex("#3a3a44"));
        Inked(c, Shape.Circle(mx + 1, my - 4, 7.5f), Rgba.Hex("#b9bcc8"));
        c.Fill(Shape.Circle(mx - 1, my - 6, 2.5f), Rgba.White.WithAlpha(0.7f));
    }

    /// <summary>
    /// The position is already scaled by the caller; s scales only the sizes and offsets in here.
    /// </summary>
    private static void Mouth(Canvas c, float x, float y, float s, Expression e)
    {
        switch (e)
        {
            case Expression.Sing:
                Inked(c, Shape.Ellipse(x + 1 * s, y + 2 * s, 6 * s, 8 * s), Rgba.Hex("#5a1424"), 1.5f * s);
                c.Fill(Shape.Ellipse(x + 1 * s, y + 6 * s, 4 * s, 3 * s), Rgba.Hex("#e0566a"));
                break;
            case Expression.Sad:
                // A ring centred below the mouth, cut so that only its upper arc remains: an arch
                // with its ends down. The rectangle gives the half plane an extent that encloses
                // that arc.
                var frown = Shape.Ring(x, y + 8 * s, 7 * s, 2.6f * s)
                    .Intersect(Shape.HalfPlane(0, 1, y + 6 * s, new RectF(x - 10 * s, y - 2 * s, x + 10 * s, y + 9 * s)));
                c.Fill(frown, Ink);
                break;
            default:
                // The mirror case: the ring's centre lies above and the negative normal keeps its
                // lower arc, with the ends up.
                var smile = Shape.Ring(x, y - 3 * s, 7 * s, 2.6f * s)
                    .Intersect(Shape.HalfPlane(0, -1, -(y - 1 * s), new RectF(x - 10 * s, y - 2 * s, x + 10 * s, y + 6 * s)));
                c.Fill(smile, Ink);
                break;
        }
    }

    /// <summary>
    /// The centre comes in already scaled, while rx and ry are unscaled and multiplied by s here.
    /// </summary>
    private static void Eye(Canvas c, float x, float y, float rx, float ry, float s, Expression e)
    {
        Inked(c, Shape.Ellipse(x, y, rx * s, ry * s), Rgba.White, 1.5f * s);
        // How far the pupil moves, positive downwards: a sad eye looks down, a singing one
        // slightly up.
        float py = e == Expression.Sad ? 2.5f : e == Expression.Sing ? -1f : 0;
        // Pupil and highlight sit right of the eye's centre, which turns the gaze the way the
        // figure faces.
        c.Fill(Shape.Circle(x + 1.5f * s, y + py * s, 3.5f * s), Ink);
        c.Fill(Shape.Circle(x + 2.5f * s, y + (py - 1.5f) * s, 1.2f * s), Rgba.White);
    }

    // ------------------------------------------------------------------ the player

    private static readonly Rgba HeroSkin = Rgba.Hex("#ffd6ad");
    private static readonly Rgba HeroHoodie = Rgba.Hex("#23a99c");
    private static readonly Rgba HeroCap = Rgba.Hex("#ff8a1f");
    private static readonly Rgba HeroHair = Rgba.Hex("#4a2f23");

    /// <summary>Head with cap; shared by the sprite (s = 1) and the health icon.</summary>
    public static void HeroHead(Canvas c, float cx, float cy, float s, Expression e)
    {
        // Hair tuft sticking out at the back, under the cap.
        Inked(c, Shape.Polygon([new(cx - 30 * s, cy - 10 * s), new(cx - 40 * s, cy + 2 * s), new(cx - 28 * s, cy + 4 * s),
            new(cx - 36 * s, cy + 14 * s), new(cx - 22 * s, cy + 12 * s)]), HeroHair, InkWidth * s);
        // Covers the inner part of the tuft, so the hair seems to come from behind the head.
        Inked(c, Shape.Circle(cx, cy, 30 * s), HeroSkin, InkWidth * s);
        Inked(c, Shape.Ellipse(cx - 19 * s, cy + 6 * s, 5 * s, 7.5f * s), HeroSkin.Shade(-0.04f), 2 * s);
        c.Fill(Shape.Ellipse(cx - 18.5f * s, cy + 6.5f * s, 2 * s, 4 * s), HeroSkin.Shade(-0.25f));
        // Cap: the top of a slightly larger disc, plus a brim pointing forward.
        var dome = Shape.Circle(cx, cy - 1 * s, 32 * s)
            .Intersect(Shape.HalfPlane(0, 1, cy - 8 * s, new RectF(cx - 33 * s, cy - 34 * s, cx + 33 * s, cy - 7 * s)));
        Inked(c, dome, HeroCap, InkWidth * s);
        // Drawn after the dome so that it overlaps the cap's edge. It reaches 50 units right of
        // the centre, further than any other part of the head.
        Inked(c, Shape.Ellipse(cx + 30 * s, cy - 9 * s, 20 * s, 5 * s), HeroCap.Shade(-0.2f), InkWidth * s);
        Inked(c, Shape.Circle(cx + 2 * s, cy - 22 * s, 7 * s), Rgba.White, 1.5f * s);
        c.Fill(Shape.Star(cx + 2 * s, cy - 22 * s, 5 * s, 2.2f * s), HeroCap);

        Eye(c, cx + 11 * s, cy + 2 * s, 5.5f, 8, s, e);
        // The eye on the far side is narrower and lower in height, which makes the round head look
        // turned to the right.
        Eye(c, cx + 24 * s, cy + 2 * s, 4.5f, 7, s, e);
        // Only the sad face has brows. Their inner ends (cy - 6) lie lower than the outer ones (cy
        // - 9), so they slope towards the nose.
        if (e == Expression.Sad)
        {
            c.Fill(Shape.Line(cx + 6 * s, cy - 9 * s, cx + 15 * s, cy - 6 * s, 2.5f * s), Ink);
            c.Fill(Shape.Line(cx + 21 * s, cy - 6 * s, cx + 28 * s, cy - 9 * s, 2.5f * s), Ink);
        }
        Mouth(c, cx + 18 * s, cy + 18 * s, s, e);
    }

    /// <summary>
    /// Paints from back to front: shadow, legs, shoes, rear arm, torso, head, then the mic arm.
    /// Shoes and shadow ignore the pose, so the figure bends over planted feet instead of sliding.
    /// </summary>
    public static void Hero(Canvas c, Pose p)
    {
        float bx = p.BodyX, by = p.BodyY;
        Shadow(c, 82, 44);
        var jeans = Rgba.Hex("#2d3a6e");
        // Legs run from fixed feet up to hips that follow the body.
        Inked(c, Shape.Line(70 + bx * 0.5f, 150 + by, 68, 184, 17), jeans);
        // Hips take half of the sideways lean and the whole vertical offset, while the ankles stay
        // put; the legs slant and shorten by themselves.
        Inked(c, Shape.Line(94 + bx * 0.5f, 150 + by, 98, 184, 17), jeans);
        foreach (float fx in new float[] { 72, 102 })
        {
            Inked(c, Shape.Ellipse(fx, 188, 15, 7.5f), Rgba.Hex("#e23c3c"));
            c.Fill(Shape.Rect(fx - 14, 190, 28, 3), Rgba.White);
        }
        // Back arm hangs behind the body.
        Inked(c, Shape.Line(60 + bx, 110 + by, 52 + bx * 0.6f, 140 + by, 13), HeroHoodie.Shade(-0.15f));
        // The hand follows 60% of the lean and the shoulder all of it, so the arm swings: at -8
        // the shoulder moves 8 pixels back and the hand 4.8.
        Inked(c, Shape.Circle(52 + bx * 0.6f, 143 + by, 6.5f), HeroSkin);

        // The torso comes after legs and rear arm to hide their upper ends.
        Inked(c, Shape.RoundRect(52 + bx, 98 + by, 58, 58, 16), HeroHoodie);
        c.Fill(Shape.RoundRect(60 + bx, 132 + by, 42, 14, 6), HeroHoodie.Shade(-0.12f));
        c.Fill(Shape.Line(78 + bx, 102 + by, 74 + bx, 118 + by, 2.5f), Rgba.White.WithAlpha(0.8f));
        c.Fill(Shape.Line(86 + bx, 102 + by, 88 + bx, 118 + by, 2.5f), Rgba.White.WithAlpha(0.8f));

        // The head rides on the body and adds its own offset; painted after the hoodie, it
        // overlaps the collar.
        HeroHead(c, 82 + bx + p.HeadX, 64 + by + p.HeadY, 1f, p.Face);

        // Mic arm in front: raising lifts the hand towards the mouth.
        float hx = 120 + bx + 2 * p.Arm, hy = 114 + by - 18 * p.Arm;
        // Arm 1 lifts the hand 18 pixels and moves it 2 forward; a negative arm lowers it. The
        // sleeve stops 4 pixels short of the hand's centre, where the fist covers its end.
        Inked(c, Shape.Line(98 + bx, 110 + by, hx - 4, hy + 2, 13), HeroHoodie);
        Mic(c, hx, hy - 4, p.Arm);
        // Last of all, so the fingers lie over both sleeve and handle.
        Inked(c, Shape.Circle(hx, hy, 7), HeroSkin);
    }

    // ------------------------------------------------------------------ the rival

    private static readonly Rgba RvSkin = Rgba.Hex("#e8b088");
    private static readonly Rgba RvSuit = Rgba.Hex("#6a3fa6");
    private static readonly Rgba RvHair = Rgba.Hex("#8c1c2c");

    /// <summary>
    /// Has the same parameters as HeroHead, which is what lets Icon take either. All offsets are in
    /// units of s from the centre of the face.
    /// </summary>
    public static void RivalHead(Canvas c, float cx, float cy, float s, Expression e)
    {
        // Tall swept-back quiff.
        Inked(c, Shape.Polygon([new(cx - 26 * s, cy - 4 * s), new(cx - 30 * s, cy - 28 * s), new(cx - 8 * s, cy - 40 * s),
            new(cx + 30 * s, cy - 40 * s), new(cx + 18 * s, cy - 34 * s), new(cx + 26 * s, cy - 18 * s), new(cx, cy - 20 * s)])
            .Offset(2 * s), RvHair, InkWidth * s);
        // The face hides the foot of the quiff drawn before it.
        Inked(c, Shape.Ellipse(cx, cy, 24 * s, 29 * s), RvSkin, InkWidth * s);
        // The hairline has no ink of its own, so it merges with the quiff behind instead of
        // showing a seam.
        c.Fill(Shape.Polygon([new(cx - 24 * s, cy - 6 * s), new(cx - 22 * s, cy - 28 * s), new(cx + 20 * s, cy - 30 * s), new(cx + 6 * s, cy - 18 * s)]), RvHair);
        Inked(c, Shape.Ellipse(cx - 17 * s, cy + 5 * s, 4.5f * s, 7 * s), RvSkin.Shade(-0.05f), 2 * s);
        c.Fill(Shape.Ellipse(cx - 16.5f * s, cy + 5.5f * s, 1.8f * s, 3.8f * s), RvSkin.Shade(-0.25f));
        // Sunglasses sit forward (we face right); sad ones slip down the nose.
        float gy = cy - 2 * s + (e == Expression.Sad ? 4 * s : 0);
        var lensA = Shape.RoundRect(cx - 2 * s, gy - 5 * s, 14 * s, 10 * s, 4 * s);
        var lensB = Shape.RoundRect(cx + 15 * s, gy - 5 * s, 12 * s, 10 * s, 4 * s);
        // Temple and bridge go first because the lenses must cover their ends. Everything on the
        // glasses hangs on gy and slides with them.
        c.Fill(Shape.Line(cx - 14 * s, gy - 2 * s, cx, gy - 2 * s, 2.5f * s), Ink);
        c.Fill(Shape.Line(cx + 10 * s, gy - 1 * s, cx + 17 * s, gy - 1 * s, 3 * s), Ink);
        Inked(c, lensA, Rgba.Hex("#101018"), 1.5f * s);
        Inked(c, lensB, Rgba.Hex("#101018"), 1.5f * s);
        c.Fill(Shape.Line(cx + 2 * s, gy - 1 * s, cx + 6 * s, gy - 4 * s, 1.8f * s), Rgba.White.WithAlpha(0.75f));
        c.Fill(Shape.Line(cx + 18 * s, gy - 1 * s, cx + 22 * s, gy - 4 * s, 1.8f * s), Rgba.White.WithAlpha(0.75f));
        // The brows are placed from gy too, so they drop by the same 4 units as the glasses.
        if (e == Expression.Sad)
        {
            c.Fill(Shape.Line(cx + 1 * s, gy - 12 * s, cx + 10 * s, gy - 9 * s, 2.5f * s), Ink);
            c.Fill(Shape.Line(cx + 17 * s, gy - 9 * s, cx + 25 * s, gy - 12 * s, 2.5f * s), Ink);
        }
        // Pointed chin/nose bump forward.
        Inked(c, Shape.Polygon([new(cx + 22 * s, cy + 2 * s), new(cx + 30 * s, cy + 10 * s), new(cx + 21 * s, cy + 12 * s)]), RvSkin, 1.5f * s);
        // The mouth is a tenth smaller than the head's scale: with the sprite's 0.9 it is drawn at
        // 0.81.
        Mouth(c, cx + 12 * s, cy + 17 * s, s * 0.9f, e);
    }

    /// <summary>
    /// Follows the same back-to-front order and pose rules as Hero, with higher hips (138 against
    /// 150) and a higher head (46 against 64).
    /// </summary>
    public static void Rival(Canvas c, Pose p)
    {
        float bx = p.BodyX, by = p.BodyY;
        Shadow(c, 80, 40);
        var trousers = Rgba.Hex("#22222c");
        Inked(c, Shape.Line(72 + bx * 0.5f, 138 + by, 70, 184, 14), trousers);
        Inked(c, Shape.Line(90 + bx * 0.5f, 138 + by, 94, 184, 14), trousers);
        foreach (float fx in new float[] { 74, 100 })
            Inked(c, Shape.Ellipse(fx, 189, 14, 6), Rgba.Hex("#111116"));
        Inked(c, Shape.Line(64 + bx, 84 + by, 56 + bx * 0.6f, 130 + by, 12), RvSuit.Shade(-0.2f));
        Inked(c, Shape.Circle(56 + bx * 0.6f, 133 + by, 6), RvSkin);

        // Long jacket: a tapered block, wider at the shoulders.
        var jacket = Shape.Polygon([new(58 + bx, 80 + by), new(104 + bx, 80 + by), new(100 + bx, 146 + by), new(62 + bx, 146 + by)]).Offset(5);
        // The offset of 5 rounds the corners and extends the block past the hips at y 138, so the
        // trouser tops stay hidden.
        Inked(c, jacket, RvSuit);
        c.Fill(Shape.Polygon([new(73 + bx, 76 + by), new(89 + bx, 76 + by), new(81 + bx, 100 + by)]), Rgba.White);
        c.Fill(Shape.Polygon([new(79 + bx, 80 + by), new(83 + bx, 80 + by), new(85 + bx, 110 + by), new(81 + bx, 116 + by), new(77 + bx, 110 + by)]), Rgba.Hex("#d8263a"));
        c.Fill(Shape.Line(81 + bx, 118 + by, 81 + bx, 146 + by, 1.5f), Ink.WithAlpha(0.6f));
        // Neck then head, high up: this one is tall.
        Inked(c, Shape.Rect(74 + bx + p.HeadX * 0.5f, 60 + by + p.HeadY * 0.5f, 14, 18), RvSkin);
        // Covers the top of the neck. The neck takes half of the head's offset, so it keeps
        // bridging the gap when the head moves away from the body.
        RivalHead(c, 80 + bx + p.HeadX, 46 + by + p.HeadY, 0.9f, p.Face);

        // The same arm rule as for Hero. In lane 2 the body is at -6 and the arm at 1, so the hand
        // is at y 102 - 6 - 18 = 78.
        float hx = 116 + bx + 2 * p.Arm, hy = 102 + by - 18 * p.Arm;
        Inked(c, Shape.Line(98 + bx, 88 + by, hx - 4, hy + 2, 12), RvSuit);
        Mic(c, hx, hy - 4, p.Arm);
        Inked(c, Shape.Circle(hx, hy, 6.5f), RvSkin);
    }

    // ------------------------------------------------------------------ the sidekick

    public const int SidekickSize = 200;

    /// <summary>
    /// Has idle frames only. Both arrays are read with the same index: the body sinks deepest in
    /// the frame where the woofer is smallest.
    /// </summary>
    public static SpriteSheetBuilder SidekickSheet()
    {
        var sheet = new SpriteSheetBuilder();
        float[] bob = [0, 2, 3.5f, 1.5f];
        float[] cone = [1.0f, 0.9f, 0.86f, 0.94f];
        for (int i = 0; i < 4; i++)
        {
            var c = new Canvas(SidekickSize, SidekickSize);
            Sidekick(c, bob[i], cone[i]);
            sheet.Add($"idle{i:0000}", c);
        }
        return sheet;
    }

    /// <summary>
    /// Of the whole picture, only the woofer's inner discs and the upper body move; cabinet, legs
    /// and hands hold still between frames.
    /// </summary>
    private static void Sidekick(Canvas c, float bob, float cone)
    {
        var skin = Rgba.Hex("#ffdcc0");
        var dress = Rgba.Hex("#e5344e");
        var hair = Rgba.Hex("#6e3427");
        c.Fill(Shape.Ellipse(100, 195, 66, 5), Rgba.Black.WithAlpha(0.25f), 1.5f);
        // Speaker cabinet with a woofer that pumps on the beat.
        Inked(c, Shape.RoundRect(38, 104, 124, 88, 8), Rgba.Hex("#2c2c36"));
        c.Fill(Shape.RoundRect(44, 110, 112, 76, 5), Rgba.Hex("#3a3a46"));
        Inked(c, Shape.Circle(100, 154, 27), Rgba.Hex("#191920"));
        // The scale changes the radius from 20 down to 17.2 inside a fixed rim of 27, which reads
        // as the woofer moving in and out.
        c.Fill(Shape.Circle(100, 154, 20 * cone), Rgba.Hex("#4b4b58"));
        c.Fill(Shape.Circle(100, 154, 8 * cone), Rgba.Hex("#6d6d7c"));
        Inked(c, Shape.Circle(60, 122, 5), Rgba.Hex("#191920"));
        Inked(c, Shape.Circle(140, 122, 5), Rgba.Hex("#191920"));

        float b = bob;
        // Long hair behind, then body sitting on the lid, legs dangling over the front.
        Inked(c, Shape.RoundRect(72, 30 + b, 56, 66, 22), hair);
        // The legs do not take the bob because she sits on the cabinet; moving them would make her
        // hover.
        Inked(c, Shape.Line(88, 104, 84, 134, 10), skin);
        Inked(c, Shape.Line(112, 104, 116, 134, 10), skin);
        Inked(c, Shape.Ellipse(82, 137, 8, 5), Rgba.Hex("#2b2b33"));
        Inked(c, Shape.Ellipse(118, 137, 8, 5), Rgba.Hex("#2b2b33"));
        // The hem stays at 108 while the shoulders take 60% of the bob, so the dress squashes: at
        // 3.5 its top moves from 68 to 70.1.
        Inked(c, Shape.Polygon([new(84, 68 + b * 0.6f), new(116, 68 + b * 0.6f), new(132, 108), new(68, 108)]).Offset(3), dress);
        // The shoulder moves with the dress but the hand stays at y 100, resting just above the
        // lid, so the arm flexes.
        Inked(c, Shape.Line(84, 74 + b * 0.6f, 70, 100, 8), skin);
        Inked(c, Shape.Line(116, 74 + b * 0.6f, 130, 100, 8), skin);
        Inked(c, Shape.Circle(100, 46 + b, 24), skin);
        // Fringe and a bow.
        c.Fill(Shape.Circle(100, 40 + b, 25).Intersect(Shape.HalfPlane(0, 1, 36 + b, new RectF(74, 14 + b, 126, 37 + b))), hair);
        Inked(c, Shape.Polygon([new(100, 22 + b), new(86, 12 + b), new(86, 30 + b)]), dress, 2);
        Inked(c, Shape.Polygon([new(100, 22 + b), new(114, 12 + b), new(114, 30 + b)]), dress, 2);
        // The knot comes after both loops to hide the point where they meet.
        Inked(c, Shape.Circle(100, 22 + b, 4), dress.Shade(-0.2f), 2);
        foreach (float ex in new float[] { 91, 109 })
        {
            c.Fill(Shape.Ellipse(ex, 48 + b, 3.5f, 5), Ink);
            c.Fill(Shape.Circle(ex + 1, 46.5f + b, 1.2f), Rgba.White);
        }
        // A softness of 2 and half alpha blur the cheeks into the skin; ink would make them look
        // like buttons.
        c.Fill(Shape.Circle(84, 56 + b, 4), Rgba.Hex("#ff8fa0").WithAlpha(0.5f), 2);
        c.Fill(Shape.Circle(116, 56 + b, 4), Rgba.Hex("#ff8fa0").WithAlpha(0.5f), 2);
        Mouth(c, 100, 58 + b, 0.7f, Expression.Smile);
    }

    // ------------------------------------------------------------------ icons

    public const int IconSize = 64;

    // The cap brim and the quiff set how far each head can be scaled into the square.
    public static Canvas HeroIcon(bool die) => Icon(HeroHead, 29, 35, 0.7f, die);
    /// <summary>
    /// The scale is set by the height: the hair polygon starts at 37 - 40 * 0.84 = 3.4 and the chin
    /// ends near 61.4 of 64 pixels.
    /// </summary>
    public static Canvas RivalIcon(bool die) => Icon(RivalHead, 31, 37, 0.84f, die);

    private static Canvas Icon(Action<Canvas, float, float, float, Expression> head, float cx, float cy, float s, bool die)
    {
        var c = new Canvas(IconSize, IconSize);
        head(c, cx, cy, s, die ? Expression.Sad : Expression.Smile);
        // Tinted after drawing, as the miss frames are, so a losing icon matches the look of its
        // singer's missed notes.
        if (die) c.Map(MissTint);
        return c;
    }
}
