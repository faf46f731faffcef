/*
 * Measures allocation by difference: each scene is built in its own headless world, stepped at a
 * fixed frame time, and the cost of frames without the measured work is subtracted. Run makes one
 * temporary data folder that the worlds use in turn, and deletes it at the end. Byte counts come
 * from the calling thread's allocation counter, so work done on other threads is not included.
 */
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Ui;

namespace BeatDuel.Bench;

/// <summary>
/// The shared widgets' cost per frame: managed bytes per frame over 1,000 frames for 100 idle and
/// 100 running countdowns and 100 idle number run-ups (beyond an empty world's own), and the toast
/// pool under a steady flow: objects made for 300 messages shown three at a time (goal: 3, the peak).
/// </summary>
public static class WidgetsBench
{
    const double Frame = 1.0 / 60.0;

    public static void Run()
    {
        // The process id in the name keeps two benches running at once out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-widgets-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            double baseline = BytesPerFrame(dir, _ => { });
            BenchRunner.Print("widgets_idle_countdowns_bytes_per_frame", BytesPerFrame(dir, canvas => Countdowns(canvas, false)) - baseline);
            BenchRunner.Print("widgets_running_countdowns_bytes_per_frame", BytesPerFrame(dir, canvas => Countdowns(canvas, true)) - baseline);
            BenchRunner.Print("widgets_idle_runups_bytes_per_frame", BytesPerFrame(dir, RunUps) - baseline);
            var (made, bytes) = ToastFlow(dir, 100);
            BenchRunner.Print("toast_objects_made_for_300_messages", made);
            BenchRunner.Print("toast_bytes_per_message_after_warmup", bytes);
        }
        finally
        {
            // A failed delete is swallowed, so a leftover folder cannot replace an exception
            // already on its way out of the body.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static World NewWorld(string dir)
    {
        var world = new World(new WorldOptions { DataDir = dir, Clock = new FakeClock(), Headless = true });
        UiTemplates.Register(world);
        return world;
    }

    static GameObject Canvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        go.AddComponent<Canvas>();
        return go;
    }

    static Text TextUnder(GameObject canvas)
    {
        var go = new GameObject("Text", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        return go.AddComponent<Text>();
    }

    static void Countdowns(GameObject canvas, bool running)
    {
        for (int i = 0; i < 100; i++)
        {
            var c = TextUnder(canvas).gameObject.AddComponent<TimeCountDown>();
            if (running) c.StartRun(100000, null, null);
        }
    }

    static void RunUps(GameObject canvas)
    {
        for (int i = 0; i < 100; i++) TextUnder(canvas).gameObject.AddComponent<NumberRunning>();
    }

    /// <summary>
    /// The world is made before fill runs, because new GameObject is given no world to belong to.
    /// The first 120 frames (2 seconds) go uncounted, which keeps start-up allocations out of the
    /// average over the next 1,000.
    /// </summary>
    static double BytesPerFrame(string dir, Action<GameObject> fill)
    {
        var world = NewWorld(dir);
        try
        {
            fill(Canvas());
            for (int i = 0; i < 120; i++) world.Step(Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) world.Step(Frame);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;
        }
        finally { world.Dispose(); }
    }

    /// <summary>
    /// With 100 rounds, 300 messages are shown, but the first round is warm-up: the byte figure
    /// covers 99 rounds and divides by 297. The count of rounds must be above 1, or that divisor is
    /// zero.
    /// </summary>
    static (int made, double bytesPerMessage) ToastFlow(string dir, int rounds)
    {
        var world = NewWorld(dir);
        try
        {
            var holder = new GameObject("Holder", typeof(RectTransform));
            holder.transform.SetParent(Canvas().transform, false);
            holder.AddComponent<ToastHolder>();
            var m = ToastManager.Instance!;
            string[] messages = { "Song unlocked", "Added to favourites", "No ad available now" };
            void Round()
            {
                for (int k = 0; k < 3; k++) m.showToast(messages[k]);
                // 160 frames is about 2.7 seconds of game time between bursts of three.
                for (int f = 0; f < 160; f++) world.Step(Frame);
            }
            Round();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long baseline = 0;
            for (int r = 1; r < rounds; r++) Round();
            long total = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frames themselves, without messages, for the same number of rounds.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            // Runs on the same world, so whatever the pooled toasts cost per frame while idle is
            // subtracted too: 99 x 160 = 15,840 frames on both sides.
            for (int r = 1; r < rounds; r++) for (int f = 0; f < 160; f++) world.Step(Frame);
            baseline = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Both lists are added because a toast may sit in either one when the frames end.
            int made = m.pool.freeObjects.Count + m.pool.usedObjects.Count;
            return (made, (total - baseline) / (3.0 * (rounds - 1)));
        }
        finally { world.Dispose(); }
    }
}
