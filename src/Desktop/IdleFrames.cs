using System.Diagnostics;
using BeatDuel.Engine;
using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>
/// The window's frame rhythm when only changed pictures are drawn. Each frame is first worked out without
/// drawing; when it gives the quads of the frame on screen from the same textures, nothing is drawn or
/// presented (the window keeps showing it) and only the input is read. A software rasteriser spends nearly
/// all of an idle menu's CPU filling the same pixels again, so this is where a menu left alone rests.
/// The frames are paced here (raylib's own pacing is off, and a drawn frame is ended here as raylib ends one): a frame that is not presented has no buffer swap
/// to pace it, and the world's step takes the time measured here.
/// </summary>
public sealed class IdleFrames
{
    /// <summary>A whole frame at least this often, whatever it holds: a window uncovered gets its picture back soon.</summary>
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

    /// <summary>Whether this frame must be drawn: it changed, it is asked for (<paramref name="force"/>), or one is due.</summary>
    public bool ShouldDraw(RaylibRenderer renderer, World world, bool force)
    {
        if (target <= 0) return true;
        bool changed;
        try { changed = renderer.FrameChanged(world); }
        catch (Exception)
        {
            // The drawing itself reports the fault.
            renderer.ForgetShown();
            return true;
        }
        return changed || force || clock.Elapsed.TotalSeconds - lastDrawn >= RedrawEverySeconds;
    }

    /// <summary>
    /// Ends a drawn frame in raylib's own order: the last quads drawn, the buffers swapped (where a software
    /// rasteriser does its work), the wait for the frame's end, then the input read for the next frame.
    /// </summary>
    public void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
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

    /// <summary>A frame drawn (<paramref name="ok"/>: whole) and presented.</summary>
    public void Drawn(RaylibRenderer renderer, bool ok)
    {
        lastDrawn = clock.Elapsed.TotalSeconds;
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
