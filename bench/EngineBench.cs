/*
 * Measures what World.Step costs when a thousand objects each run a small Update. The scene's
 * builder creates the objects, a warm-up follows, and then time and allocations are taken over the
 * same 3000 steps.
 */
using System.Diagnostics;
using BeatDuel.Engine;

namespace BeatDuel.Bench;

/// <summary>Frame cost of the engine loop with 1,000 active objects, one component each.</summary>
public static class EngineBench
{
    sealed class Spinner : Behaviour
    {
        float angle;
        protected internal override void Update()
        {
            // Turns 90 degrees a second, so a deltaTime of 1/60 s adds 1.5 degrees. The new
            // position is written back below, which makes each object change its transform in each
            // Update.
            angle += Time.deltaTime * 90f;
            var p = transform.localPosition;
            p.X = MathF.Sin(angle * Mathf.Deg2Rad);
            transform.localPosition = p;
        }
    }

    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-" + Environment.ProcessId);
        var clock = new FakeClock();
        var world = new World(new WorldOptions { DataDir = dir, Clock = clock, Headless = true });
        world.Scenes.Register("Bench", _ =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("obj" + i).AddComponent<Spinner>();
        });
        world.Scenes.LoadScene("Bench");
        // These unmeasured steps absorb the scene's creation and the first runs of the code.
        for (int i = 0; i < 300; i++) world.Step(1.0 / 60);

        var samples = new List<double>(3000);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 3000;
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(1.0 / 60);
            samples.Add(BenchRunner.Micros(Stopwatch.GetTimestamp() - t0));
        }
        // Counts this thread's allocations only; the percentiles are worked out afterwards so that
        // they stay outside the figure.
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // The sample list was sized up front, so it does not count against the frame.
        BenchRunner.Print("frame_update_us_p50", BenchRunner.Percentile(samples, 50));
        BenchRunner.Print("frame_update_us_p99", BenchRunner.Percentile(samples, 99));
        BenchRunner.Print("alloc_bytes_per_frame", alloc / (double)frames);
        world.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}
