using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Fires the stage's triggers once, on the first frame whose song time is past
/// <see cref="timeTrigger"/>: all of them, or <see cref="numTriggerRandom"/> picked at random.
/// </summary>
public class TimeMusicTrigger : Behaviour
{
    public float timeTrigger;
    public DoTrigger?[] listTrigger = Array.Empty<DoTrigger?>();
    public int numTriggerRandom;
    [NotCopied] public bool fired;

    protected override void Update()
    {
        if (fired) return;
        var gc = RunningPlay.Newest;
        if (gc == null) return;
        if (!(gc.GetCurrentTimePlay() > timeTrigger)) return;
        fired = true;
        if (numTriggerRandom <= 0) TriggerAll();
        else TriggerRandom();
    }

    public void TriggerAll() => DoTrigger.FireAll(listTrigger);

    public void TriggerRandom()
    {
        var copy = new List<DoTrigger?>(listTrigger);
        copy.Shuffle();
        numTriggerRandom = Math.Min(numTriggerRandom, copy.Count);
        for (int i = 0; i < numTriggerRandom; i++) DoTrigger.Fire(copy[i]);
    }
}
