using System.Collections.Concurrent;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Appends analytics lines to their files on a worker, so a frame that sends an event never waits
/// for the disk. Lines keep their order; a failed write is logged once per file and dropped. Each world
/// has its own queue and worker, so one run's slow disk (or a test's) never holds up another's.
/// </summary>
internal static class AnalyticsWriter
{
    sealed class State
    {
        public readonly ConcurrentQueue<(string Path, string Line)> queue = new();
        public int running;
        public readonly HashSet<string> failedPaths = new();
        public volatile Action? beforeWrite;
    }

    static State Of(World world) => GameContext.Of(world).Part<State>();

    /// <summary>Runs on the worker before each line of the running world is written; tests slow the disk down with it.</summary>
    internal static Action? beforeWrite
    {
        get => GameContext.Current.Part<State>().beforeWrite;
        set => GameContext.Current.Part<State>().beforeWrite = value;
    }

    public static void Enqueue(World world, string path, string line)
    {
        var s = Of(world);
        s.queue.Enqueue((path, line));
        if (Interlocked.CompareExchange(ref s.running, 1, 0) == 0) Task.Run(() => Drain(s));
    }

    static void Drain(State s)
    {
        while (true)
        {
            while (s.queue.TryDequeue(out var item)) Write(s, item.Path, item.Line);
            Volatile.Write(ref s.running, 0);
            // A line queued after the last dequeue but before the flag cleared must not wait for the next event.
            if (s.queue.IsEmpty || Interlocked.CompareExchange(ref s.running, 1, 0) != 0) return;
        }
    }

    static void Write(State s, string path, string line)
    {
        try
        {
            s.beforeWrite?.Invoke();
            // Appending follows a link: one planted at the file's name would take the lines elsewhere.
            if (SafeFile.IsLink(path)) throw new IOException("it is a link; refused");
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex)
        {
            lock (s.failedPaths)
                if (!s.failedPaths.Add(path)) return;
            Debug.LogWarning("Analytics: cannot write " + path + ": " + ex.Message);
        }
    }

    /// <summary>Waits until every line <paramref name="world"/> queued is on disk (tests and shut-down); false on time-out.</summary>
    public static bool Flush(World world, int timeoutMs = 5000)
    {
        var s = Of(world);
        var until = Environment.TickCount64 + timeoutMs;
        while (!s.queue.IsEmpty || Volatile.Read(ref s.running) != 0)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }
}
