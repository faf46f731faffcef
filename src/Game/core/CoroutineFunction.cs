namespace BeatDuel.Game.Core;

/// <summary>Runs delayed calls on a component that survives scene loads, so they fire across scene changes.</summary>
public sealed class CoroutineFunction : SingletonBehaviour<CoroutineFunction>
{
    /// <summary>Calls <paramref name="func"/> after <paramref name="time"/> seconds of scaled game time.</summary>
    public void PlayAfterTime(float time, Action? func) => StartCoroutine(DelayedCall.WaitThenInvoke(time, func));
}
