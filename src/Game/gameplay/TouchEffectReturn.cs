using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Hands a shown touch effect back to its pool after the effect's time (scaled game time),
/// without hiding it. Lives on the effect object, so a hit costs no new routine.
/// </summary>
public sealed class TouchEffectReturn : Behaviour
{
    [NotCopied] ReusePool? pool;
    [NotCopied] float remaining;
    [NotCopied] bool armed;

    public bool IsArmed => armed;

    public void Arm(ReusePool owner, float seconds)
    {
        pool = owner;
        remaining = seconds;
        armed = true;
    }

    /// <summary>Forgets a pending return (the pool was emptied).</summary>
    public void Disarm() => armed = false;

    protected override void Update()
    {
        if (!armed) return;
        remaining -= Time.deltaTime;
        if (remaining > 0f) return;
        armed = false;
        pool?.giveBack(gameObject);
    }
}
