/*
 * Builds one world and the silent audio on the same fake clock, starts it, then steps it until it
 * asks to quit or the frame limit is reached. The loop itself never waits, so 600 frames make 10 s
 * of stepped time however long they take to run. The result is the process's exit code as the
 * world gave it, or 0.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Desktop;

/// <summary>No window: fixed 1/60 s steps on a fake clock, silent audio. For CI and scripted checks.</summary>
public static class HeadlessHost
{
    public const double FrameTime = 1.0 / 60.0;

    public static int Run(LaunchOptions opts)
    {
        if (opts.Screenshot is not null)
            Debug.LogWarning("--screenshot needs a window; ignored in --headless");

        var clock = new FakeClock();
        var world = GameSetup.CreateWorld(opts, headless: true, clock, new SilentAudioBackend(clock));
        Debug.Log("Audio: silent (headless)");
        int exitCode = 0;
        var wall = Stopwatch.StartNew();
        int frames = 0;
        var map = opts.UiMap is null ? null : new UiMap(opts.UiMap);
        var watch = map is null ? null : new SongWatch();
        try
        {
            // Inside the try, so a start that throws still logs the stop line and disposes the
            // world.
            GameSetup.Start(world, opts);
            while (true)
            {
                watch?.BeforeStep();
                world.Step(FrameTime);
                world.Audio.Update();
                watch?.Update();
                map?.Update(world, world.ScreenWidth, world.ScreenHeight);
                frames++;
                // Tested before the frame limit: a quit asked for on the last allowed frame keeps
                // its own exit code.
                if (world.QuitRequested) { exitCode = world.ExitCode; break; }
                if (opts.Frames is int n && frames >= n) break;
            }
        }
        finally
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Stopped after {0} frames ({1:F0} ms of wall time), exit code {2}",
                frames, wall.Elapsed.TotalMilliseconds, exitCode));
            world.Dispose();
        }
        return exitCode;
    }
}
