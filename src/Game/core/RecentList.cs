namespace BeatDuel.Game.Core;

/// <summary>
/// The newest <see cref="Capacity"/> entries of a record that is only ever appended to, in a ring
/// made once: a long run keeps the same memory however many entries it adds. Not thread-safe.
/// </summary>
public sealed class RecentList<T>
{
    readonly T[] ring;
    int start, count;

    public RecentList(int capacity) => ring = new T[Math.Max(1, capacity)];

    public int Capacity => ring.Length;
    public int Count => count;

    /// <summary>Adds an entry; at capacity the oldest one goes.</summary>
    public void Add(T item)
    {
        if (count < ring.Length)
        {
            ring[(start + count) % ring.Length] = item;
            count++;
            return;
        }
        ring[start] = item;
        start = (start + 1) % ring.Length;
    }

    public void Clear()
    {
        Array.Clear(ring);
        start = 0;
        count = 0;
    }

    /// <summary>The entries, oldest first (a copy).</summary>
    public T[] ToArray()
    {
        var copy = new T[count];
        for (int i = 0; i < count; i++) copy[i] = ring[(start + i) % ring.Length];
        return copy;
    }
}
