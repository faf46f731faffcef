namespace BeatDuel.Engine;

/// <summary>A callback that runs once after its duration, as a tween (so it can be killed, paused or run on real time).</summary>
internal sealed class DelayedCall : Tween
{
    readonly Action callback;

    internal DelayedCall(TweenManager? manager, float seconds, Action callback) : base(manager, seconds, Ease.Linear) =>
        this.callback = callback;

    internal override void ReachedEnd() => Invoke(callback, "delayed call");
}
