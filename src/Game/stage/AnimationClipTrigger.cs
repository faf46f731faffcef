using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Starts the default clip of its clip players: all of them in list order, or, with
/// <see cref="numAnimationRandom"/> above 0, that many picked at random.
/// </summary>
public class AnimationClipTrigger : DoTrigger
{
    public List<ClipPlayer?> animations = new();
    public int numAnimationRandom;

    public override void Trigger()
    {
        if (numAnimationRandom <= 0) TriggerAll();
        else TriggerRandom();
    }

    public void TriggerAll()
    {
        for (int i = 0; i < animations.Count; i++)
        {
            var a = animations[i];
            if (a != null) a.Play();
        }
    }

    public void TriggerRandom()
    {
        var copy = new List<ClipPlayer?>(animations);
        copy.Shuffle();
        int n = Math.Min(numAnimationRandom, copy.Count);
        // A missing entry still counts toward the number picked.
        for (int i = 0; i < n; i++)
        {
            var a = copy[i];
            if (a != null) a.Play();
        }
    }
}
