namespace BeatDuel.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. The sequence drives the tweens in it (the
/// manager no longer does); it can be delayed, eased, looped and killed like any tween. Build
/// it in the frame it was made: once it has started it cannot take more. Set a tween's duration,
/// delay and loops before adding it, since its place on the timeline is worked out then.
/// Callbacks run once each time a pass goes over them; a yoyo's turning point counts once.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Item
    {
        public double at;
        public Tween? tween;
        public Action? callback;
    }

    // Kept sorted by start time (stable), so walking the list forwards is walking the timeline.
    readonly List<Item> items = new();
    double lastPlaced;
    long pass;
    double pos;
    bool fresh = true;
    bool rendered;

    internal Sequence(TweenManager? manager) : base(manager, 0, Ease.Linear) { }

    /// <summary>Puts a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (!CanTake(tween)) return this;
        lastPlaced = duration;
        Place(duration, tween, null);
        return this;
    }

    /// <summary>Puts a tween at the start time of the last appended or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        if (!CanTake(tween)) return this;
        Place(lastPlaced, tween, null);
        return this;
    }

    /// <summary>Puts a tween at an absolute time of the timeline.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (!CanTake(tween)) return this;
        lastPlaced = Clean(time);
        Place(lastPlaced, tween, null);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        duration += Clean(seconds);
        return this;
    }

    /// <summary>Moves everything already placed later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange()) return this;
        double d = Clean(seconds);
        for (int i = 0; i < items.Count; i++) items[i].at += d;
        duration += d;
        lastPlaced += d;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (callback is null || !CanChange()) return this;
        Place(duration, null, callback);
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        if (callback is null || !CanChange()) return this;
        Place(Clean(time), null, callback);
        return this;
    }

    static double Clean(float seconds) => seconds > 0 && !float.IsNaN(seconds) ? seconds : 0;

    bool CanChange()
    {
        if (Killed) return false;
        if (Started) { Debug.LogWarning("A sequence cannot change once it has started"); return false; }
        return true;
    }

    bool CanTake(Tween tween)
    {
        if (!CanChange()) return false;
        if (tween is null) { Debug.LogWarning("Sequence: a null tween was added"); return false; }
        if (tween.Killed) { Debug.LogWarning("Sequence: a killed tween cannot be added"); return false; }
        if (tween.parent is not null) { Debug.LogWarning("Sequence: the tween is already in a sequence"); return false; }
        if (tween.Started) { Debug.LogWarning("Sequence: the tween has already started"); return false; }
        if (!ReferenceEquals(tween.manager, manager)) { Debug.LogWarning("Sequence: the tween belongs to another world"); return false; }
        for (Tween? t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, tween)) { Debug.LogWarning("Sequence: a sequence cannot contain itself"); return false; }
        if (tween.Loops < 0)
        {
            Debug.LogWarning("Sequence: a nested tween cannot loop forever; it plays once");
            tween.SetLoops(1, tween.LoopType);
        }
        return true;
    }

    void Place(double at, Tween? tween, Action? callback)
    {
        var item = new Item { at = at, tween = tween, callback = callback };
        int i = items.Count;
        while (i > 0 && items[i - 1].at > at) i--;
        items.Insert(i, item);
        if (tween is not null)
        {
            tween.parent = this;
            double end = at + tween.DelaySeconds + tween.FullDuration;
            if (end > duration) duration = end;
        }
    }

    // ---- driving ---------------------------------------------------------------------------

    internal override void RenderAt(double t)
    {
        if (!rendered)
        {
            rendered = true;
            pass = 0;
            pos = 0;
            fresh = true;
        }
        if (duration <= 0)
        {
            MoveTo(0);
            return;
        }
        Split(t, out long target, out double inPass, out bool backward);
        // Absurdly short passes: skip the oldest ones, an even number so a yoyo keeps its direction.
        long skip = target - pass - 64;
        if (skip > 0) pass += skip & ~1L;
        while (pass < target)
        {
            MoveTo(IsBackward(pass) ? 0 : duration);
            if (Killed) return;
            pass++;
            // A restart shows its start moment again; a yoyo turns on a moment it has just shown.
            if (LoopType != LoopType.Yoyo) { Rewind(); pos = 0; fresh = true; }
        }
        // Only a sequence inside a yoyo sequence walks back over its own passes.
        while (pass > target)
        {
            MoveTo(IsBackward(pass) ? duration : 0);
            if (Killed) return;
            pass--;
            if (LoopType != LoopType.Yoyo) { FastForward(); pos = duration; fresh = true; }
        }
        double x = inPass / duration;
        if (backward) x = 1 - x;
        if (Ease != Ease.Linear) x = Easing.Evaluate(Ease, (float)x);
        MoveTo(x >= 1 ? duration : x * duration);
    }

    bool IsBackward(long p) => LoopType == LoopType.Yoyo && (p & 1) == 1;

    /// <summary>Moves the timeline from where it is to <paramref name="to"/>, rendering what lies on the way in time order.</summary>
    void MoveTo(double to)
    {
        double from = pos;
        bool includeFrom = fresh;
        fresh = false;
        pos = to;
        if (to >= from)
        {
            for (int i = 0; i < items.Count && !Killed; i++)
            {
                var it = items[i];
                if (it.callback is not null)
                {
                    if ((includeFrom ? it.at >= from : it.at > from) && it.at <= to) Invoke(it.callback, "sequence");
                    continue;
                }
                var tw = it.tween!;
                double s = it.at + tw.DelaySeconds;
                if (s > to) continue;
                RenderChild(tw, to - s);
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0 && !Killed; i--)
            {
                var it = items[i];
                if (it.callback is not null)
                {
                    if ((includeFrom ? it.at <= from : it.at < from) && it.at >= to) Invoke(it.callback, "sequence");
                    continue;
                }
                var tw = it.tween!;
                if (!tw.Started) continue;
                RenderChild(tw, to - it.at - tw.DelaySeconds);
            }
        }
    }

    static void RenderChild(Tween tw, double local)
    {
        if (tw.Killed) return;
        double full = tw.FullDuration;
        if (local < 0) local = 0;
        else if (local > full) local = full;
        // A tween already showing this moment is left alone (so its callbacks run once).
        if (tw.Started && tw.PlayTime == local) return;
        tw.Render(local, false);
    }

    /// <summary>Back to the start for a restarting pass: last placed first, so earlier tweens win on shared targets.</summary>
    void Rewind()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var tw = items[i].tween;
            if (tw is null || !tw.Started) continue;
            RenderChild(tw, 0);
        }
    }

    void FastForward()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var tw = items[i].tween;
            if (tw is not null) RenderChild(tw, double.PositiveInfinity);
        }
    }

    internal override void ResetPlay()
    {
        base.ResetPlay();
        rendered = false;
        pass = 0;
        pos = 0;
        fresh = true;
        for (int i = 0; i < items.Count; i++) items[i].tween?.ResetPlay();
    }

    internal override void OnKilled()
    {
        for (int i = 0; i < items.Count; i++) items[i].tween?.KillInternal();
    }

    /// <summary>Kills nested tweens matching a target or id; returns how many.</summary>
    internal int KillNested(object key, bool complete)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var tw = items[i].tween;
            if (tw is null || tw.Killed) continue;
            if (TweenManager.Matches(tw, key)) { tw.Kill(complete); n++; }
            else if (tw is Sequence s) n += s.KillNested(key, complete);
        }
        return n;
    }

    internal bool HasNested(object key)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var tw = items[i].tween;
            if (tw is null || tw.Killed) continue;
            if (TweenManager.Matches(tw, key)) return true;
            if (tw is Sequence s && s.HasNested(key)) return true;
        }
        return false;
    }
}
