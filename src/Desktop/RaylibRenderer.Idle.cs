using BeatDuel.Engine;

namespace BeatDuel.Desktop;

public sealed partial class RaylibRenderer
{
    // Set while a frame is only worked out: every quad and state change is recorded, nothing reaches raylib.
    bool dry;
    // The quads of the frame last shown, and of the one just worked out.
    DrawRecording shownFrame = new(), nextFrame = new();
    int shownTextureChanges = -1;
    bool shownValid;

    /// <summary>
    /// Works out the frame of <paramref name="world"/> without drawing it (pictures first met are uploaded) and
    /// tells whether it differs from the frame last marked <see cref="Shown"/>: other quads, other state changes,
    /// or a texture uploaded or refilled since. The same quads from the same textures are the same picture.
    /// </summary>
    public bool FrameChanged(World world)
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
        return !shownValid || textures.Changes != shownTextureChanges || !nextFrame.SameAs(shownFrame);
    }

    /// <summary>The frame last worked out by <see cref="FrameChanged"/> is the one on screen now (it was drawn whole).</summary>
    public void Shown()
    {
        (shownFrame, nextFrame) = (nextFrame, shownFrame);
        shownTextureChanges = textures.Changes;
        shownValid = true;
    }

    /// <summary>What is on screen is not known (a drawing fault): the next frame is drawn whatever it holds.</summary>
    public void ForgetShown() => shownValid = false;
}
