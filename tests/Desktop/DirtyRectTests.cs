/*
 * Compares pairs of recorded frames through DirtyRect.Find and checks its verdict (nothing, a part
 * or the whole frame) and, for a part, the rectangle. Frame makes a recording by clearing it and
 * then running the small steps that Sprite, Ui, Clip and ClipOff supply, in the order given. Cases
 * pairs a frame already shown with the next one, and PartToPaintAgain runs every pair.
 */
using System.Numerics;
using BeatDuel.Desktop;
using Raylib_cs;
using Xunit;
using RlColor = Raylib_cs.Color;

namespace BeatDuel.Tests.Desktop;

/// <summary>
/// The part of a frame painted again over the picture shown: every pixel a changed quad covered or covers
/// must be in it (else the screen keeps a stale pixel), and lists that do not line up quad for quad give the
/// whole frame.
/// </summary>
public sealed class DirtyRectTests
{
    /// <summary>
    /// The expected rectangles are cut to this screen, and the share of it that changed (of 20000
    /// pixels) decides between a part and the whole, so another size would need new numbers.
    /// </summary>
    const int W = 200, H = 100;
    static readonly RlColor White = new(255, 255, 255, 255), Red = new(255, 0, 0, 255);

    /// <summary>The steps of a frame: a clear, then each step adding its quad or state change.</summary>
    static DrawRecording Frame(params Action<DrawRecording>[] steps) => Frame(new RlColor(10, 10, 10, 255), steps);

    /// <summary>
    /// The clear is recorded before the steps, so two frames built here can differ in their clear
    /// colour alone, which must give the whole frame.
    /// </summary>
    static DrawRecording Frame(RlColor clear, params Action<DrawRecording>[] steps)
    {
        var r = new DrawRecording();
        r.ClearScreen(clear);
        foreach (var s in steps) s(r);
        return r;
    }

    /// <summary>A sprite's quad: texture <paramref name="tex"/> at (x, y) by w x h, turned by <paramref name="rot"/> degrees about its corner.</summary>
    static Action<DrawRecording> Sprite(uint tex, float x, float y, float w, float h, float rot = 0, RlColor? c = null) =>
        r => r.Texture(new Texture2D { Id = tex, Width = 16, Height = 16, Mipmaps = 1 }, new Rectangle(0, 0, 16, 16),
                       new Rectangle(x, y, w, h), Vector2.Zero, rot, c ?? White);

    /// <summary>A UI quad with corners (x0, y0) and (x1, y1).</summary>
    static Action<DrawRecording> Ui(float x0, float y0, float x1, float y1, RlColor? c = null) =>
        r => r.Quad(1, c ?? White, new(x0, y0), new(0, 0), new(x0, y1), new(0, 1), new(x1, y1), new(1, 1), new(x1, y0), new(1, 0));

    /// <summary>
    /// The mask holds for the quads recorded after it until ClipOff, so a step's place in the list
    /// matters.
    /// </summary>
    static Action<DrawRecording> Clip(int x, int y, int w, int h) => r => r.Scissor(x, y, w, h);
    static readonly Action<DrawRecording> ClipOff = r => r.ScissorOff();

    /// <summary>
    /// A part is the box round the old and new places, rounded out to whole pixels, widened by one
    /// and cut to the screen. For the moved quad, x runs 10 to 30 and then 15 to 35: the box is 10
    /// to 35, widened to 9 to 36, so 27 wide. Size matters too: the two far-apart quads give 111 x
    /// 51 = 5661 pixels and stay a part, while 151 x 91 = 13741 gives the whole. Rows with an empty
    /// array have no rectangle to check.
    /// </summary>
    public static TheoryData<string, DrawRecording, DrawRecording, FrameChange, int[]> Cases => new()
    {
        // case, frame shown, new frame, what changes, the part (x, y, w, h) when in part
        { "the same quads", Frame(Sprite(2, 10, 10, 20, 20), Ui(50, 50, 60, 60)), Frame(Sprite(2, 10, 10, 20, 20), Ui(50, 50, 60, 60)), FrameChange.None, new int[0] },
        { "a quad moved: where it was and where it is, a pixel round", Frame(Sprite(2, 10, 10, 20, 20)), Frame(Sprite(2, 15, 12, 20, 20)), FrameChange.Part, new[] { 9, 9, 27, 24 } },
        { "a colour changed: the quad's own place", Frame(Sprite(2, 10, 10, 20, 20), Ui(50, 50, 60, 60)), Frame(Sprite(2, 10, 10, 20, 20), Ui(50, 50, 60, 60, Red)), FrameChange.Part, new[] { 49, 49, 12, 12 } },
        { "another texture in the same place", Frame(Sprite(2, 10, 10, 20, 20)), Frame(Sprite(3, 10, 10, 20, 20)), FrameChange.Part, new[] { 9, 9, 22, 22 } },
        { "only the quad under others changed: its place all the same", Frame(Sprite(2, 0, 0, 50, 50), Ui(10, 10, 20, 20)), Frame(Sprite(2, 0, 0, 50, 50, 0, Red), Ui(10, 10, 20, 20)), FrameChange.Part, new[] { 0, 0, 51, 51 } },
        { "fractional corners rounded out", Frame(Ui(10.5f, 20.25f, 30.75f, 40.9f)), Frame(Ui(10.5f, 20.25f, 30.75f, 41.2f)), FrameChange.Part, new[] { 9, 19, 23, 24 } },
        { "two quads changed far apart: the box round both", Frame(Ui(0, 0, 10, 10), Ui(100, 40, 110, 50)), Frame(Ui(0, 0, 10, 10, Red), Ui(100, 40, 110, 50, Red)), FrameChange.Part, new[] { 0, 0, 111, 51 } },
        { "a quad turned a quarter about its corner", Frame(Sprite(2, 100, 50, 20, 10)), Frame(Sprite(2, 100, 50, 20, 10, 90)), FrameChange.Part, new[] { 89, 49, 32, 22 } },
        { "partly off the screen: cut at its edge", Frame(Sprite(2, -10, 90, 20, 20)), Frame(Sprite(2, -8, 90, 20, 20)), FrameChange.Part, new[] { 0, 89, 13, 11 } },
        { "wholly off the screen: nothing shows the change", Frame(Sprite(2, -50, 10, 20, 20)), Frame(Sprite(2, -45, 10, 20, 20)), FrameChange.None, new int[0] },
        { "a mask moved: where either reaches", Frame(Clip(10, 10, 20, 20), Ui(0, 0, 50, 50), ClipOff), Frame(Clip(12, 10, 20, 20), Ui(0, 0, 50, 50), ClipOff), FrameChange.Part, new[] { 9, 9, 24, 22 } },
        { "a quad added", Frame(Sprite(2, 10, 10, 20, 20)), Frame(Sprite(2, 10, 10, 20, 20), Ui(50, 50, 60, 60)), FrameChange.Whole, new int[0] },
        { "a quad removed", Frame(Sprite(2, 10, 10, 20, 20), Ui(50, 50, 60, 60)), Frame(Sprite(2, 10, 10, 20, 20)), FrameChange.Whole, new int[0] },
        { "a quad in another place of the order (lists of different kinds)", Frame(Sprite(2, 10, 10, 20, 20), Ui(50, 50, 60, 60)), Frame(Ui(50, 50, 60, 60), Sprite(2, 10, 10, 20, 20)), FrameChange.Whole, new int[0] },
        { "a mask added (lists of different length)", Frame(Ui(0, 0, 50, 50)), Frame(Clip(10, 10, 20, 20), Ui(0, 0, 50, 50), ClipOff), FrameChange.Whole, new int[0] },
        { "another clear colour", Frame(Ui(0, 0, 5, 5)), Frame(Red, Ui(0, 0, 5, 5)), FrameChange.Whole, new int[0] },
        { "most of the screen changed", Frame(Sprite(2, 0, 0, 150, 90)), Frame(Sprite(2, 0, 0, 150, 90, 0, Red)), FrameChange.Whole, new int[0] },
        { "a corner not a number", Frame(Ui(0, 0, 5, 5)), Frame(Ui(0, 0, float.NaN, 5)), FrameChange.Whole, new int[0] },
        { "a corner infinitely far", Frame(Ui(0, 0, 5, 5)), Frame(Ui(0, 0, float.PositiveInfinity, 5)), FrameChange.Whole, new int[0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PartToPaintAgain(string name, DrawRecording shown, DrawRecording next, FrameChange expected, int[] part)
    {
        var change = DirtyRect.Find(shown, next, W, H, out var rect);
        // Compared by hand rather than with Assert.Equal so that a failure names its case.
        Assert.True(expected == change, name + ": " + change);
        if (expected == FrameChange.Part) Assert.True(new PixelRect(part[0], part[1], part[2], part[3]) == rect, name + ": " + rect);
    }

    [Fact]
    public void EmptyFramesAreTheSameAndAScreenOfNoSizeIsWhole()
    {
        Assert.Equal(FrameChange.None, DirtyRect.Find(new DrawRecording(), new DrawRecording(), W, H, out _));
        // The same change on a 200 wide screen would be a small part. With no width, cutting to
        // the screen would leave nothing, as for a quad wholly off it, yet the answer must be the
        // whole frame and not None.
        Assert.Equal(FrameChange.Whole, DirtyRect.Find(Frame(Ui(0, 0, 5, 5)), Frame(Ui(0, 0, 6, 5)), 0, H, out _));
    }
}
