using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Makes wait-then-call routines that the caller starts on one of its own components.</summary>
public static class DelayedCall
{
    /// <summary>Waits <paramref name="time"/> seconds of scaled game time, then calls <paramref name="func"/> once (if given).</summary>
    public static IEnumerator WaitThenInvoke(float time, Action? func)
    {
        // Even a wait of 0 suspends, so the call never happens inside the call that starts the routine.
        yield return new WaitForSeconds(time);
        func?.Invoke();
    }
}
