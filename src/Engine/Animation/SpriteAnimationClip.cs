namespace BeatDuel.Engine;

/// <summary>A flip-book: sprites shown one after another at a fixed frame rate, with optional events.</summary>
public sealed class SpriteAnimationClip
{
    public string name = "";
    public Sprite[] frames = Array.Empty<Sprite>();
    /// <summary>Frames per second.</summary>
    public float frameRate = 12f;
    /// <summary>Looping clips start over at the end; the others hold their last frame.</summary>
    public bool loop = true;
    public List<AnimationEvent> events = new();

    int[] eventOrder = Array.Empty<int>();

    public SpriteAnimationClip() { }

    public SpriteAnimationClip(string name, Sprite[] frames, float frameRate, bool loop = true)
    {
        this.name = name ?? "";
        this.frames = frames ?? Array.Empty<Sprite>();
        this.frameRate = frameRate;
        this.loop = loop;
    }

    /// <summary>Seconds of one pass; 0 without frames or frame rate.</summary>
    public float length => (float)Length;

    internal double Length => frames is { Length: > 0 } && frameRate > 0 ? frames.Length / (double)frameRate : 0;

    /// <summary>The frame shown at <paramref name="time"/> seconds into a pass.</summary>
    public int FrameIndexAt(double time)
    {
        int n = frames?.Length ?? 0;
        if (n == 0 || !(frameRate > 0) || !(time > 0)) return 0;
        // A hair of tolerance so accumulated frame times land on the frame they mean.
        double f = Math.Floor(time * frameRate + 1e-6);
        if (f < n) return (int)f;
        return loop ? (int)(f % n) : n - 1;
    }

    /// <summary>Event indices sorted by time (stable). Re-sorted when the list changes shape.</summary>
    internal int[] EventOrder()
    {
        var evs = events;
        int n = evs?.Count ?? 0;
        int present = 0;
        for (int i = 0; i < n; i++)
            if (evs![i] is not null) present++;
        bool ok = eventOrder.Length == present;
        for (int i = 0; ok && i < eventOrder.Length; i++)
        {
            int k = eventOrder[i];
            if (k >= n || evs![k] is null) ok = false;
            else if (i > 0 && evs[eventOrder[i - 1]].time > evs[k].time) ok = false;
        }
        if (ok) return eventOrder;
        var order = new List<int>(n);
        for (int i = 0; i < n; i++)
            if (evs![i] is not null) order.Add(i);
        // Insertion sort keeps equal times in list order.
        for (int i = 1; i < order.Count; i++)
        {
            int k = order[i], j = i - 1;
            while (j >= 0 && evs![order[j]].time > evs[k].time) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }
        eventOrder = order.ToArray();
        return eventOrder;
    }
}
