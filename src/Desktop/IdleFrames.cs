using System.Diagnostics;
using BeatDuel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace BeatDuel.Desktop;

/// <summary>
/// The window's frame rhythm when only changed pictures are drawn. Each frame is first worked out without
/// drawing; when it gives the quads of the frame on screen from the same textures, nothing is drawn or
/// presented (the window keeps showing it) and only the input is read; when only some quads differ, only the
/// pixels they cover (before and after) are painted again, over the picture the back buffer keeps. A software
/// rasteriser spends nearly all of an idle menu's CPU filling pixels, so this is where a menu left alone (or
/// one whose logo swings) rests.
/// The frames are paced here (raylib's own pacing is off, and a drawn frame is ended here as raylib ends one): a frame that is not presented has no buffer swap
/// to pace it, and the world's step takes the time measured here.
/// </summary>
public sealed class IdleFrames
{
    /// <summary>A whole frame at least this often, whatever it holds: a window uncovered, or a back buffer that lost its picture, gets it back soon.</summary>
    public const double RedrawEverySeconds = 0.5;

    readonly Stopwatch clock = Stopwatch.StartNew();
    double frameStart = -1, lastDrawn = double.NegativeInfinity;
    int target;

    public IdleFrames(int fps) => SetTarget(fps);

    /// <summary>Frames not drawn since the start.</summary>
    public long Skipped { get; private set; }

    /// <summary>The frame rate asked for; 0 or less: as fast as vsync allows, every frame drawn.</summary>
    public void SetTarget(int fps)
    {
        target = fps;
        Raylib.SetTargetFPS(0);
    }

    /// <summary>Starts a frame; the seconds since the last one started (0 for the first), the step's time.</summary>
    public float BeginFrame()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = frameStart < 0 ? 0f : (float)(now - frameStart);
        frameStart = now;
        return dt;
    }

    /// <summary>
    /// What this frame must draw: nothing (the same picture), the part in <paramref name="rect"/> over the
    /// picture kept in the back buffer, or the whole frame: asked for (<paramref name="force"/>), one due
    /// (<see cref="RedrawEverySeconds"/>), the window's focus changed, the back buffer does not keep its
    /// picture, or the frame cannot be compared.
    /// </summary>
    public FrameChange Decide(RaylibRenderer renderer, World world, bool force, out PixelRect rect)
    {
        rect = default;
        if (target <= 0) return FrameChange.Whole;
        FrameChange change;
        try { change = renderer.Compare(world, out rect); }
        catch (Exception)
        {
            // The drawing itself reports the fault.
            renderer.ForgetShown();
            return FrameChange.Whole;
        }
        bool focused = Raylib.IsWindowFocused();
        bool focusChanged = focused != wasFocused;
        wasFocused = focused;
        if (force || focusChanged || clock.Elapsed.TotalSeconds - lastDrawn >= RedrawEverySeconds) return FrameChange.Whole;
        if (change != FrameChange.Part) return change;
        if (!WholeFramesOnly && BackBufferStillHoldsShown()) return FrameChange.Part;
        rect = default;
        return FrameChange.Whole;
    }

    bool wasFocused = true;

    /// <summary>Every changed frame drawn whole (the back buffer's picture is not relied on).</summary>
    public bool WholeFramesOnly { get; set; }

    /// <summary>Frames drawn in part since the start.</summary>
    public long Parts { get; private set; }

    // The bottom-left pixel of the back buffer as the last presented frame left it, read before its swap.
    RlColor cornerShown;
    bool cornerKnown;

    /// <summary>
    /// Whether the buffers keep their pictures across a swap, tried once after the window opens: a colour
    /// cleared and presented must still be in the back buffer, twice with two colours (a driver that flips
    /// two buffers shows the first colour back the second time). The colours are the window's own
    /// background, one step apart. Where it fails, every changed frame is drawn whole.
    /// </summary>
    public void ProbeBackBuffer()
    {
        bool kept = true;
        for (int k = 0; k < 2; k++)
        {
            var c = new RlColor((byte)38, (byte)38, (byte)(42 + k), (byte)255);
            Raylib.BeginDrawing();
            RaylibRenderer.ClearColour(c);
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            var got = ReadCorner();
            kept &= got.R == c.R && got.G == c.G && got.B == c.B;
        }
        Raylib.PollInputEvents();
        if (!kept)
        {
            WholeFramesOnly = true;
            BeatDuel.Engine.Debug.Log("The window's back buffer does not keep its picture across a swap: changed frames are drawn whole");
        }
    }

    /// <summary>The back buffer still holds the corner read before the last swap (checked before each part drawn over it).</summary>
    bool BackBufferStillHoldsShown()
    {
        if (!cornerKnown) return false;
        var now = ReadCorner();
        if (now.R == cornerShown.R && now.G == cornerShown.G && now.B == cornerShown.B) return true;
        WholeFramesOnly = true;
        BeatDuel.Engine.Debug.Log("The window's back buffer lost its picture after a swap: changed frames are drawn whole from now on");
        return false;
    }

    static unsafe RlColor ReadCorner()
    {
        byte* p = Rlgl.ReadScreenPixels(1, 1);
        if (p == null) return default;
        var c = new RlColor(p[0], p[1], p[2], (byte)255);
        Raylib.MemFree(p);
        return c;
    }

    /// <summary>
    /// Ends a drawn frame in raylib's own order: the last quads drawn, the buffers swapped (where a software
    /// rasteriser does its work), the wait for the frame's end, then the input read for the next frame.
    /// </summary>
    public void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        if (target > 0 && !WholeFramesOnly)
        {
            cornerShown = ReadCorner();
            cornerKnown = true;
        }
        Raylib.SwapScreenBuffer();
        WaitForFrameEnd();
        Raylib.PollInputEvents();
    }

    void WaitForFrameEnd()
    {
        if (target <= 0) return;
        double left = frameStart + 1.0 / target - clock.Elapsed.TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
    }

    /// <summary>A frame drawn (<paramref name="ok"/>: as worked out, whole or in part) and presented.</summary>
    public void Drawn(RaylibRenderer renderer, bool ok, bool part = false)
    {
        // A part relies on the picture kept: only a whole frame counts for the redraw due.
        if (part) Parts++;
        else lastDrawn = clock.Elapsed.TotalSeconds;
        if (target <= 0) return;
        if (ok) renderer.Shown();
        else renderer.ForgetShown();
    }

    /// <summary>A frame that shows the same picture: nothing presented; its wait, then the input raylib would read at its end.</summary>
    public void Skip()
    {
        Skipped++;
        WaitForFrameEnd();
        Raylib.PollInputEvents();
    }
}
