using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>Sets one trigger on each of its state machines that declares it; the others are skipped.</summary>
public class AnimationTrigger : DoTrigger
{
    public List<Animator?> animators = new();
    public string triggerName = "";

    public override void Trigger()
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null || !GeneralUtils.HasParameter(triggerName, a)) continue;
            a.SetTrigger(triggerName);
        }
    }
}

/// <summary>An <see cref="AnimationTrigger"/> fired on every beat of the ticker that lists its object.</summary>
public class AnimationTick : AnimationTrigger, BeatTickReceiver
{
    public void Tick(int bpm) => Trigger();
}
