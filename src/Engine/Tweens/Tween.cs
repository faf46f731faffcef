namespace BeatDuel.Engine;

/// <summary>
/// A change over time, advanced once per frame by its world's <see cref="TweenManager"/>, or by
/// the <see cref="Sequence"/> it was put in. Made through <see cref="Tweens"/> or the Tween*
/// extension methods; the setters return the tween so calls chain. A tween whose target is a
/// destroyed scene object or component stops by itself.
/// </summary>
public class Tween
{
    internal readonly TweenManager? manager;
    internal Sequence? parent;
    internal int createdFrame;
    /// <summary>Slot in the manager's run order; -1 while not in it.</summary>
    internal int listIndex = -1;

    object? target;
    object? id;
    internal double duration;
    float delay;
    int loops = 1;
    LoopType loopType;
    Ease ease;
    bool unscaled;
    bool autoKill = true;

    bool paused;
    bool killed;
    bool started;
    bool completed;
    double clock;
    double playTime;

    Action? startAction, updateAction, completeAction, killAction;

    internal Tween(TweenManager? manager, double duration, Ease defaultEase)
    {
        this.manager = manager;
        this.duration = duration > 0 && !double.IsNaN(duration) ? duration : 0;
        ease = defaultEase;
        if (manager is null) killed = true;
        else manager.Add(this);
    }

    // ---- what it is ------------------------------------------------------------------------

    public object? Target => target;
    public object? Id => id;
    /// <summary>Seconds of one pass (without delay and loops).</summary>
    public float Duration => (float)duration;
    public float Delay => delay;
    /// <summary>Number of passes; -1 loops forever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    public bool IsUnscaled => unscaled;
    /// <summary>False: the tween stays alive, resting on its end, once it completes (see <see cref="Restart"/>).</summary>
    public bool AutoKill => autoKill;
    /// <summary>Seconds played after the delay, over all passes so far.</summary>
    public float Elapsed => (float)playTime;
    public bool IsComplete => completed;
    /// <summary>True when it sits inside a sequence, which drives it.</summary>
    public bool IsNested => parent is not null;

    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && !paused && (parent is null || parent.IsPlaying());

    internal bool Killed => killed;
    internal bool Started => started;
    internal bool Paused => paused;
    internal double PlayTime => playTime;
    internal float DelaySeconds => delay;

    /// <summary>Seconds of all passes after the delay; infinite for endless loops.</summary>
    internal double FullDuration => duration <= 0 ? 0 : loops < 0 ? double.PositiveInfinity : duration * loops;

    // ---- settings --------------------------------------------------------------------------

    public Tween SetTarget(object? value) { target = value; return this; }
    public Tween SetId(object? value) { id = value; return this; }

    public Tween SetDelay(float seconds)
    {
        delay = seconds > 0 && !float.IsNaN(seconds) ? seconds : 0f;
        return this;
    }

    public Tween SetEase(Ease value) { ease = value; return this; }

    /// <summary>Number of passes (-1 = forever; 0 counts as 1) and what each new pass does.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (started) { Debug.LogWarning("SetLoops has no effect once a tween has started"); return this; }
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>True: runs on real frame time, ignoring the time scale (menus shown while the game is paused).</summary>
    public Tween SetUpdate(bool unscaledTime) { unscaled = unscaledTime; return this; }

    /// <summary>
    /// False keeps a completed tween alive, resting on its end, so it can be played again with
    /// <see cref="Restart"/> instead of making a new one (no allocation for a tween played often).
    /// </summary>
    public Tween SetAutoKill(bool value) { autoKill = value; return this; }

    public Tween OnStart(Action? callback) { startAction = callback; return this; }
    public Tween OnUpdate(Action? callback) { updateAction = callback; return this; }
    public Tween OnComplete(Action? callback) { completeAction = callback; return this; }
    public Tween OnKill(Action? callback) { killAction = callback; return this; }

    /// <summary>Value tweens: plays from the end value back to the current one (applied at once).</summary>
    public virtual Tween From(bool relative = false)
    {
        Debug.LogWarning("From only applies to value tweens");
        return this;
    }

    /// <summary>Value tweens: the end value is an offset from the value at the start.</summary>
    public virtual Tween SetRelative(bool relative = true)
    {
        Debug.LogWarning("SetRelative only applies to value tweens");
        return this;
    }

    // ---- control ---------------------------------------------------------------------------

    public Tween Pause() { paused = true; return this; }
    public Tween Play() { paused = false; return this; }

    /// <summary>
    /// Plays the tween again from the start, as a new tween made now would: it reads its start
    /// values at its first frame, counts its time from the next frame and runs after the tweens
    /// made before. A killed tween comes back to life. Nested tweens restart with their sequence.
    /// </summary>
    public Tween Restart()
    {
        if (manager is null) return this;
        if (parent is not null)
        {
            Debug.LogWarning("A tween inside a sequence restarts with its sequence");
            return this;
        }
        ResetPlay();
        manager.Requeue(this);
        return this;
    }

    /// <summary>Back to the state of a tween that has not run yet (its settings and callbacks stay).</summary>
    internal virtual void ResetPlay()
    {
        killed = false;
        paused = false;
        started = false;
        completed = false;
        clock = 0;
        playTime = 0;
    }

    /// <summary>Jumps to the end (end of the current pass for endless loops), calls OnComplete, then stops.</summary>
    public void Complete() => Kill(true);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) CompleteNow();
        if (!killed) KillInternal();
    }

    internal void CompleteNow()
    {
        if (killed || completed) return;
        double end = FullDuration;
        if (double.IsPositiveInfinity(end)) end = (Math.Floor(playTime / duration) + 1) * duration;
        Render(end, true);
    }

    internal void KillInternal()
    {
        if (killed) return;
        killed = true;
        OnKilled();
        Invoke(killAction, "OnKill");
    }

    // ---- driving ---------------------------------------------------------------------------

    /// <summary>One frame for a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (killed || paused) return;
        // A kept tween that has completed rests on its end until it is restarted.
        if (completed && !autoKill) return;
        clock += dt;
        if (clock < delay) return;
        double t = clock - delay;
        double full = FullDuration;
        Render(t > full ? full : t, false);
    }

    /// <summary>Shows the tween at <paramref name="t"/> seconds after its delay (0..FullDuration).</summary>
    internal void Render(double t, bool forceComplete)
    {
        if (killed) return;
        if (target is EngineObject eo && eo.destroyed) { KillInternal(); return; }
        if (!started)
        {
            started = true;
            Capture();
            if (killed) return;
            Invoke(startAction, "OnStart");
            if (killed) return;
        }
        playTime = t;
        RenderAt(t);
        if (killed) return;
        Invoke(updateAction, "OnUpdate");
        if (killed) return;
        if (forceComplete || t >= FullDuration)
        {
            if (completed) return;
            completed = true;
            ReachedEnd();
            Invoke(completeAction, "OnComplete");
            if (parent is null && autoKill) KillInternal();
        }
        else completed = false;
    }

    /// <summary>Splits play time into a pass number and the eased-input fraction of that pass (mirrored on yoyo return passes).</summary>
    internal void Split(double t, out long pass, out double inPass, out bool backward)
    {
        if (duration <= 0)
        {
            pass = loops > 0 ? loops - 1 : 0;
            inPass = 0;
            backward = loopType == LoopType.Yoyo && (pass & 1) == 1;
            return;
        }
        // A moment on a pass boundary belongs to the pass that ends there, so an end shows the end value.
        pass = (long)Math.Ceiling(t / duration) - 1;
        if (pass < 0) pass = 0;
        inPass = t - pass * duration;
        if (loops > 0 && pass >= loops) { pass = loops - 1; inPass = duration; }
        if (inPass < 0) inPass = 0;
        else if (inPass > duration) inPass = duration;
        backward = loopType == LoopType.Yoyo && (pass & 1) == 1;
    }

    /// <summary>Progress 0..1 through the current pass as the value sees it (1 = end value).</summary>
    internal float Progress(double t, out long pass)
    {
        Split(t, out pass, out double inPass, out bool backward);
        double x = duration <= 0 ? 1 : inPass / duration;
        if (backward) x = 1 - x;
        return (float)x;
    }

    /// <summary>Reads the start values (first render, or From).</summary>
    internal virtual void Capture() { }

    /// <summary>Applies the state at play time <paramref name="t"/>.</summary>
    internal virtual void RenderAt(double t) { }

    internal virtual void ReachedEnd() { }
    internal virtual void OnKilled() { }

    /// <summary>Runs a user callback; a throwing callback is logged and the tween goes on.</summary>
    internal static void Invoke(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Debug.LogError("Tween " + what + " callback failed: " + ex); }
    }
}
