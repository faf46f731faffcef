using BeatDuel.Engine;

namespace BeatDuel.Tests;

/// <summary>A headless world on a fake clock with its own temporary data folder and its own log history, seen only from its own flow.</summary>
public sealed class TestWorld : IDisposable
{
    public World World { get; }
    public FakeClock Clock { get; } = new();
    public string DataDir { get; }
    public const double Frame = 1.0 / 60.0;

    /// <param name="dataDir">The data folder; null makes a fresh one in the temporary folder.</param>
    /// <param name="audio">The sound device; null leaves the world its own.</param>
    /// <param name="seenOutsideFlows">Whether threads outside every flow see this world (as the game's one world is);
    /// off, so that tests side by side never reach each other's world from such a thread or before they made their own.</param>
    public TestWorld(string? dataDir = null, IAudioBackend? audio = null, bool seenOutsideFlows = false)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        // This test's own log: lines of tests running beside it go to theirs.
        Debug.BeginHistory();
        World = new World(new WorldOptions
        {
            DataDir = DataDir,
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Headless = true,
            Clock = Clock,
            Audio = audio,
            SeenOutsideFlows = seenOutsideFlows,
        });
    }

    public void Step(int frames = 1, double dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>
    /// How long a wait may spend in real time on work off the main thread (pool threads, a local server,
    /// ad workers, track reads) before the test fails. Only a failing test spends all of it.
    /// </summary>
    public static readonly TimeSpan OffThreadAllowance = TimeSpan.FromSeconds(30);

    /// <summary><see cref="OffThreadAllowance"/> in milliseconds, for waits that take a count.</summary>
    public static int OffThreadMilliseconds => (int)OffThreadAllowance.TotalMilliseconds;

    /// <summary>Steps until the condition holds: up to <paramref name="maxFrames"/> frames back to back, then
    /// (for work off the main thread) on in real time within <see cref="OffThreadAllowance"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, Func<string>? context = null) =>
        Until(() => World.Step(Frame), condition, maxFrames, context);

    /// <summary>Steps until the condition holds with real time between the frames from the first one on:
    /// for waits on a server, a download or another worker.</summary>
    public void WaitReal(Func<bool> condition, Func<string>? context = null) =>
        Until(() => World.Step(Frame), condition, 0, context);

    /// <summary>
    /// Steps until no web exchange of the world is under way and nothing waits in its main-thread
    /// queue, and at least <paramref name="frames"/> frames have run: for checks that nothing (more)
    /// happens, without guessing how long the workers need.
    /// </summary>
    public void Settle(int frames = 3)
    {
        int quiet = 0, stepped = 0;
        Until(() => { World.Step(Frame); stepped++; }, () =>
        {
            // Quiet for two frames in a row: a callback run in the last frame may have started new work.
            quiet = World.BackgroundWork == 0 && World.MainQueue.Pending == 0 ? quiet + 1 : 0;
            return quiet >= 2 && stepped >= frames;
        }, frames);
    }

    /// <summary>
    /// Bytes <paramref name="window"/> allocates on this thread in its steady state: the least of three
    /// runs. The runtime's own one-time work (a method moving to optimised code, a reflection invoker
    /// built) can land in any one run, but work that allocates on every call shows in all three.
    /// </summary>
    public static long SteadyAllocation(Action window)
    {
        long least = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// The one stepping loop of the tests: runs <paramref name="step"/> until <paramref name="condition"/>
    /// holds, the first <paramref name="maxFrames"/> times back to back, then a millisecond apart so
    /// workers off the main thread get the machine, for at most <see cref="OffThreadAllowance"/>. A failure
    /// names what was awaited and ends with the last log lines.
    /// </summary>
    public static void Until(Action step, Func<bool> condition, int maxFrames, Func<string>? context = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            step();
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (wall.Elapsed > OffThreadAllowance)
            {
                var tail = Debug.History.TakeLast(15).Select(e => e.Level + " " + e.Message);
                throw new Xunit.Sdk.XunitException("Condition not met after " + maxFrames + " frames and " +
                    OffThreadAllowance.TotalSeconds + " s more" + (context is null ? "" : " (" + context() + ")") +
                    "\n" + string.Join("\n", tail));
            }
            Thread.Sleep(1);
            step();
        }
    }

    public void Dispose()
    {
        World.Dispose();
        Debug.KeepHistory = false;
        if (DataDir.Contains("beatduel-test-"))
            try { Directory.Delete(DataDir, true); } catch { }
    }
}
