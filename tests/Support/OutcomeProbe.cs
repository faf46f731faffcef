/*
 * Hands out three callbacks that each raise their own counter and record the managed thread they
 * ran on, so the totals show whether exactly one outcome arrived.
 */
using BeatDuel.Game.Ads;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>Counts the outcomes of one rewarded request and where they ran.</summary>
internal sealed class OutcomeProbe
{
    public int Success, Fail, Skip;
    public readonly List<int> Threads = new();
    public int Total => Success + Fail + Skip;

    public Action OnSuccess => () => { Success++; lock (Threads) Threads.Add(Environment.CurrentManagedThreadId); };
    public Action OnFail => () => { Fail++; lock (Threads) Threads.Add(Environment.CurrentManagedThreadId); };
    public Action OnSkip => () => { Skip++; lock (Threads) Threads.Add(Environment.CurrentManagedThreadId); };

    /// <summary>
    /// Null before the first outcome and again after a second: Success 1 and Fail 1 make Total 2.
    /// </summary>
    public RewardOutcome? Only => Total != 1 ? null : Success == 1 ? RewardOutcome.Success : Fail == 1 ? RewardOutcome.Failure : RewardOutcome.Skip;
}
