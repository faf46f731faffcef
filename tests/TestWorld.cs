using BeatDuel.Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// The tests use Unix file modes and the Linux build of the window library.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

namespace BeatDuel.Tests;

/// <summary>A headless world on a fake clock with its own temporary data folder.</summary>
public sealed class TestWorld : IDisposable
{
    public World World { get; }
    public FakeClock Clock { get; } = new();
    public string DataDir { get; }
    public const double Frame = 1.0 / 60.0;

    public TestWorld(string? dataDir = null, IAudioBackend? audio = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        Debug.KeepHistory = true;
        Debug.ClearHistory();
        World = new World(new WorldOptions
        {
            DataDir = DataDir,
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            Headless = true,
            Clock = Clock,
            Audio = audio,
        });
    }

    public void Step(int frames = 1, double dt = Frame)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>
    /// Steps until the condition holds; fails after <paramref name="maxFrames"/>. Work that runs off the
    /// main thread (track reads, pack copies, ad events) may lag behind the frames on a busy machine: once
    /// the frames are spent, the world keeps stepping in real time for a few seconds before the test fails.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            World.Step(Frame);
        }
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && wall.Elapsed.TotalSeconds < SlowMachineSeconds)
        {
            Thread.Sleep(1);
            World.Step(Frame);
        }
        if (!condition()) throw new Xunit.Sdk.XunitException("Condition not met after " + maxFrames + " frames");
    }

    /// <summary>How long a busy machine may take past a wait's frames for work off the main thread.</summary>
    public const double SlowMachineSeconds = 5;

    public void Dispose()
    {
        World.Dispose();
        Debug.KeepHistory = false;
        if (DataDir.Contains("beatduel-test-"))
            try { Directory.Delete(DataDir, true); } catch { }
    }
}
