namespace BeatDuel.Game.Core;

/// <summary>In-place shuffling and random picks, with one shared generator unless the caller brings one.</summary>
public static class ListRandomizer
{
    // Seeded differently on every run; safe to draw from on any thread and in worlds side by side.
    static Random shared => Random.Shared;

    /// <summary>Shuffles from the back: n − 1 draws for n elements; an element may stay in place.</summary>
    public static void Shuffle<T>(this IList<T> list, Random? rng = null)
    {
        var r = rng ?? shared;
        int n = list.Count;
        while (n > 1)
        {
            int k = r.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>One element drawn uniformly. An empty sequence fails with an out-of-range error.</summary>
    public static T PickRandom<T>(this IEnumerable<T> sequence, Random? rng = null)
    {
        var r = rng ?? shared;
        if (sequence is IList<T> list)
        {
            if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(sequence), "The sequence is empty");
            return list[r.Next(list.Count)];
        }
        int count = 0;
        foreach (var _ in sequence) count++;
        return sequence.ElementAt(r.Next(count));
    }
}
