using System.Collections.Concurrent;

namespace BeatDuel.Engine;

/// <summary>
/// The one place where work from other threads (downloads, ad callbacks, decoders) is handed
/// to the frame loop. Posted actions run at the start of the next frame, in posting order.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();
    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame began; work posted by the actions waits a frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Debug.LogError("Main-thread callback failed: " + ex); }
        }
    }
}

public static class MainThread
{
    public static void Post(Action action) =>
        (World.Current ?? throw new InvalidOperationException("No world")).MainQueue.Post(action);

    public static bool IsMainThread => World.Current?.MainQueue.IsMainThread ?? true;
}
