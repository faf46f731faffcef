using System.Diagnostics;
using BeatDuel.Desktop;
using BeatDuel.Engine;

namespace BeatDuel.Bench;

/// <summary>
/// A real window drawn by the desktop renderer for a bench figure. Without a display of its own the
/// bench starts a virtual one (Xvfb) for the run, when that is installed; a figure that cannot be
/// drawn is skipped with its reason.
/// </summary>
public static class WindowedDraw
{
    /// <summary>
    /// Opens a <paramref name="width"/> x <paramref name="height"/> window without a frame cap and runs
    /// <paramref name="body"/> with a renderer over <paramref name="content"/>; the window and the
    /// renderer go after it. <paramref name="bench"/> and <paramref name="figure"/> name a skip.
    /// </summary>
    public static void Run(string bench, string figure, int width, int height, string content, Action<RaylibRenderer> body)
    {
        Process? xvfb = null;
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                xvfb = VirtualDisplay.Start(width, height, out string? why);
                if (xvfb is null)
                {
                    Console.Error.WriteLine(bench + ": " + figure + " skipped: no DISPLAY to draw on, and " + why);
                    return;
                }
            }
            if (DisplayProbe.Problem() is string problem)
            {
                Console.Error.WriteLine(bench + ": " + figure + " skipped: " + problem);
                return;
            }
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            Raylib_cs.Raylib.InitWindow(width, height, "BeatDuel bench");
            if (!Raylib_cs.Raylib.IsWindowReady())
            {
                Console.Error.WriteLine(bench + ": " + figure + " skipped: the window did not open");
                return;
            }
            Raylib_cs.Raylib.SetTargetFPS(0);
            RaylibRenderer? renderer = null;
            try
            {
                renderer = new RaylibRenderer(content);
                body(renderer);
            }
            finally
            {
                renderer?.Dispose();
                Raylib_cs.Raylib.CloseWindow();
            }
        }
        finally
        {
            if (xvfb is not null)
            {
                VirtualDisplay.Stop(xvfb);
                VirtualDisplay.SetDisplay(null);
            }
        }
    }

    /// <summary>Draws the world's frame and presents it (no vsync wait).</summary>
    public static void Frame(RaylibRenderer renderer, World world)
    {
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world);
        Raylib_cs.Raylib.EndDrawing();
    }
}
