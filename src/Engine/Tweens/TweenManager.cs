using System.Runtime.CompilerServices;

namespace BeatDuel.Engine;

/// <summary>
/// Runs the tweens of one world, once per frame after Update (it sits in <see cref="World.PostUpdate"/>).
/// A tween counts its time from the frame after the one it was made in.
/// </summary>
public sealed class TweenManager
{
    static readonly ConditionalWeakTable<World, TweenManager> managers = new();
    static readonly ConditionalWeakTable<World, TweenManager>.CreateValueCallback create = w =>
    {
        var m = new TweenManager(w);
        w.PostUpdate.Add(m.Tick);
        return m;
    };

    readonly World world;
    // A restarted tween leaves an empty slot behind and joins at the end, like a new one.
    readonly List<Tween?> tweens = new(64);
    int nextSeed;

    TweenManager(World world) => this.world = world;

    /// <summary>The manager of a world, made on first use.</summary>
    public static TweenManager Of(World world) => managers.GetValue(world, create);

    public World World => world;

    /// <summary>Top-level tweens still running (nested ones are counted with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (t is not null && !t.Killed && t.parent is null) n++;
            }
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.createdFrame = world.Time.frameCount;
        t.listIndex = tweens.Count;
        tweens.Add(t);
    }

    /// <summary>A restarted tween: counted as made now, at the end of the run order.</summary>
    internal void Requeue(Tween t)
    {
        if (t.listIndex >= 0 && t.listIndex < tweens.Count && ReferenceEquals(tweens[t.listIndex], t)) tweens[t.listIndex] = null;
        Add(t);
    }

    /// <summary>A fresh seed for shakes: the same run of the game shakes the same way.</summary>
    internal uint NextSeed() => (uint)Interlocked.Increment(ref nextSeed);

    internal void Tick()
    {
        var time = world.Time;
        int frame = time.frameCount;
        float dt = time.deltaTime, udt = time.unscaledDeltaTime;
        // Tweens made during this loop are appended and skipped (they start next frame).
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is null || t.Killed || t.parent is not null) continue;
            if (t.Target is EngineObject eo && eo.destroyed) { t.KillInternal(); continue; }
            if (t.Paused || t.createdFrame == frame) continue;
            try { t.Advance(t.IsUnscaled ? udt : dt); }
            catch (Exception ex)
            {
                Debug.LogError("Tween failed and was stopped: " + ex);
                t.KillInternal();
            }
        }
        // Compacted in a second pass so a callback that kills or searches above sees a whole list.
        int w = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is null) continue;
            if (t.Killed || t.parent is not null)
            {
                if (t.listIndex == i) t.listIndex = -1;
                continue;
            }
            t.listIndex = w;
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    internal static bool Matches(Tween t, object key)
    {
        var target = t.Target;
        if (ReferenceEquals(target, key) || (t.Id is not null && t.Id.Equals(key))) return true;
        // A scene object stands for the components on it.
        return key is GameObject go && target is Component c && c.HasOwner && ReferenceEquals(c.gameObject, go);
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/> (also inside sequences); returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is null) return 0;
        int n = 0, count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t is null || t.Killed || t.parent is not null) continue;
            if (Matches(t, targetOrId)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillNested(targetOrId, complete);
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0, count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t is null || t.Killed || t.parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object targetOrId)
    {
        if (targetOrId is null) return false;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is null || t.Killed || t.parent is not null) continue;
            if (Matches(t, targetOrId)) return true;
            if (t is Sequence s && s.HasNested(targetOrId)) return true;
        }
        return false;
    }
}
