using BeatDuel.Engine;

namespace BeatDuel.Desktop;

public sealed partial class RaylibRenderer
{
    // Set while a frame is only worked out: every quad and state change is recorded, nothing reaches raylib.
    bool dry;
    // The quads of the frame last shown, and of the one just worked out.
    DrawRecording shownFrame = new(), nextFrame = new();
    int shownTextureChanges = -1, shownW, shownH;
    bool shownValid;

    /// <summary>
    /// Works out the frame of <paramref name="world"/> without drawing it (pictures first met are uploaded) and
    /// tells how much of it differs from the frame last marked <see cref="Shown"/>: nothing, the pixels in
    /// <paramref name="rect"/> (see <see cref="DirtyRect"/>), or the whole (nothing known shown, another screen
    /// size, or a texture uploaded or refilled since: the quads drawn from it may show other pixels anywhere).
    /// </summary>
    public FrameChange Compare(World world, out PixelRect rect)
    {
        var outer = Recording;
        nextFrame.Clear();
        Recording = nextFrame;
        dry = true;
        try { Draw(world); }
        finally
        {
            dry = false;
            Recording = outer;
        }
        rect = default;
        if (!shownValid || textures.Changes != shownTextureChanges || screenW != shownW || screenH != shownH) return FrameChange.Whole;
        return DirtyRect.Find(shownFrame, nextFrame, screenW, screenH, out rect);
    }

    /// <summary>Draws the frame last worked out by <see cref="Compare"/> inside <paramref name="rect"/> only, over the frame shown.</summary>
    public void DrawPart(PixelRect rect) => nextFrame.ReplayWithin(rect);

    /// <summary>The frame last worked out by <see cref="Compare"/> is the one on screen now (drawn whole, or its changed part).</summary>
    public void Shown()
    {
        (shownFrame, nextFrame) = (nextFrame, shownFrame);
        shownTextureChanges = textures.Changes;
        shownW = screenW;
        shownH = screenH;
        shownValid = true;
    }

    /// <summary>What is on screen is not known (a drawing fault): the next frame is drawn whatever it holds.</summary>
    public void ForgetShown() => shownValid = false;
}
