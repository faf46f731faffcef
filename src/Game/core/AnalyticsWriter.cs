using System.Collections.Concurrent;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Appends analytics lines to their files on a worker, so a frame that sends an event never waits
/// for the disk. Lines keep their order; a failed write is logged once per file and dropped.
/// </summary>
internal static class AnalyticsWriter
{
    static readonly ConcurrentQueue<(string Path, string Line)> queue = new();
    static int running;
    static readonly HashSet<string> failedPaths = new();

    public static void Enqueue(string path, string line)
    {
        queue.Enqueue((path, line));
        if (Interlocked.CompareExchange(ref running, 1, 0) == 0) Task.Run(Drain);
    }

    static void Drain()
    {
        while (true)
        {
            while (queue.TryDequeue(out var item)) Write(item.Path, item.Line);
            Volatile.Write(ref running, 0);
            // A line queued after the last dequeue but before the flag cleared must not wait for the next event.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref running, 1, 0) != 0) return;
        }
    }

    /// <summary>Runs on the worker before each line is written; tests slow the disk down with it.</summary>
    internal static Action? beforeWrite;

    static void Write(string path, string line)
    {
        try
        {
            beforeWrite?.Invoke();
            // Appending follows a link: one planted at the file's name would take the lines elsewhere.
            if (SafeFile.IsLink(path)) throw new IOException("it is a link; refused");
            File.AppendAllText(path, line + "\n");
        }
        catch (Exception ex)
        {
            lock (failedPaths)
                if (!failedPaths.Add(path)) return;
            Debug.LogWarning("Analytics: cannot write " + path + ": " + ex.Message);
        }
    }

    /// <summary>Waits until every queued line is on disk (tests and shut-down); false on time-out.</summary>
    public static bool Flush(int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (!queue.IsEmpty || Volatile.Read(ref running) != 0)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }
}
