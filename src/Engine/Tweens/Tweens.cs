/*
 * Static front door to the TweenManager of World.Current, which is looked up afresh on every call.
 * The creating methods pass that manager to the new tween's constructor; without a world they log
 * an error and still return a tween, built with a null manager, so chained calls have an object to
 * work on. The methods that kill or search stay silent without a world and return 0 or false.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>Makes and finds tweens in the current world.</summary>
public static class Tweens
{
    static TweenManager? Manager()
    {
        var w = World.Current;
        if (w is not null) return TweenManager.Of(w);
        Debug.LogError("Tweens need a running world");
        return null;
    }

    /// <summary>
    /// Made without a target, so Kill and IsTweening can match it only once a target or id is set.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Float, null);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Vector2, null);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Vector3, null);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration, TweenMath.Color, null);

    internal static Tweener<T> Make<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math, object? target) where T : struct
    {
        var m = Manager();
        if (getter is null || setter is null)
        {
            Debug.LogError("A tween needs a getter and a setter");
            // Dropping the manager keeps a tween with a missing accessor out of the run list,
            // while the caller still gets an object back.
            m = null;
        }
        var t = new Tweener<T>(m, getter!, setter!, endValue, duration, math);
        t.SetTarget(target);
        return t;
    }

    /// <summary>An empty timeline to fill with Append, Join, Insert and callbacks.</summary>
    public static Sequence Sequence() => new(Manager());

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> (of real time when <paramref name="unscaled"/>).</summary>
    public static Tween Delay(float seconds, Action callback, bool unscaled = false)
    {
        var m = Manager();
        if (callback is null) { Debug.LogError("Tweens.Delay needs a callback"); m = null; }
        var t = new DelayedCall(m, seconds, callback!);
        t.SetUpdate(unscaled);
        return t;
    }

    /// <summary>Kills the tweens whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        var w = World.Current;
        // TweenManager.Of creates and hooks up a manager if the world has none yet, so even a
        // search can do that.
        return w is null ? 0 : TweenManager.Of(w).Kill(targetOrId, complete);
    }

    public static int KillAll(bool complete = false)
    {
        var w = World.Current;
        // Counts top-level tweens only: a running sequence holding three tweens adds 1.
        return w is null ? 0 : TweenManager.Of(w).KillAll(complete);
    }

    public static bool IsTweening(object targetOrId)
    {
        var w = World.Current;
        // Paused tweens count as well, since the manager skips only killed ones and looks inside
        // sequences for nested ones.
        return w is not null && TweenManager.Of(w).IsTweening(targetOrId);
    }
}
