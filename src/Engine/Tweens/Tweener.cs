namespace BeatDuel.Engine;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
public sealed class Tweener<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly TweenMath<T> math;
    T endInput;
    T start, end, change;
    bool relative, isFrom, captured;

    internal Tweener(TweenManager? manager, Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math)
        : base(manager, duration, Ease.OutQuad)
    {
        this.getter = getter;
        this.setter = setter;
        this.math = math;
        endInput = endValue;
    }

    /// <summary>The value at the start, once read (at the first frame, or by From).</summary>
    public T StartValue => start;
    /// <summary>The value at the end of the first pass (the given one until the start is read).</summary>
    public T EndValue => captured ? end : endInput;

    internal bool IsRelative => relative;

    /// <summary>The end value from the next start of the tween on (its first frame, or after <see cref="Tween.Restart"/>); a run under way keeps its own.</summary>
    public Tweener<T> ChangeEndValue(T value)
    {
        endInput = value;
        return this;
    }

    internal override void ResetPlay()
    {
        base.ResetPlay();
        captured = false;
    }

    public override Tween SetRelative(bool relative = true)
    {
        if (captured) Debug.LogWarning("SetRelative has no effect once a tween has read its start value");
        else this.relative = relative;
        return this;
    }

    public override Tween From(bool relative = false)
    {
        if (captured) { Debug.LogWarning("From has no effect once a tween has read its start value"); return this; }
        if (Killed) return this;
        if (Target is EngineObject eo && eo.destroyed) { KillInternal(); return this; }
        if (relative) this.relative = true;
        isFrom = true;
        try
        {
            CaptureValues();
            // Shown at once so the first frame does not flash the old value.
            setter(start);
        }
        catch (Exception ex)
        {
            Debug.LogError("Tween From failed: " + ex);
            KillInternal();
        }
        return this;
    }

    internal override void Capture()
    {
        if (!captured) CaptureValues();
    }

    void CaptureValues()
    {
        T current = getter();
        T target = relative ? math.Add(current, endInput) : endInput;
        if (isFrom) { start = target; end = current; }
        else { start = current; end = target; }
        change = math.Sub(end, start);
        captured = true;
    }

    internal override void RenderAt(double t)
    {
        float x = Progress(t, out long pass);
        float k = Easing.Evaluate(Ease, x);
        T a = start, b = end;
        if (LoopType == LoopType.Incremental && pass > 0)
        {
            T offset = math.Scale(change, pass);
            a = math.Add(a, offset);
            b = math.Add(b, offset);
        }
        // The ends are written as they are so a finished tween lands exactly on its value.
        setter(k == 1f ? b : k == 0f ? a : math.Lerp(a, b, k));
    }
}
