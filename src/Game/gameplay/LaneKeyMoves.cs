using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The up and down moves of one lane key, kept for reuse: a move that has finished (or was
/// stopped) plays again for the next dip instead of a new tween being made, so a hit allocates
/// nothing. Moves still running carry on as they would have; a new one runs after them.
/// </summary>
public sealed class LaneKeyMoves
{
    readonly Transform key;
    readonly List<Tweener<float>> moves = new(4);
    readonly Action backUp;

    public LaneKeyMoves(Transform key)
    {
        this.key = key;
        backUp = () => Move(0f, false);
    }

    public Transform Key => key;

    /// <summary>Makes <paramref name="count"/> moves now, stopped before they run, so the first dips of a song make none.</summary>
    public void Prepare(int count)
    {
        while (moves.Count < count)
        {
            var tw = Make(0f);
            tw.Kill();
            moves.Add(tw);
        }
    }

    Tweener<float> Make(float y)
    {
        var t = key;
        var tw = Tweens.To(() => t.localPosition.Y, v => { var p = t.localPosition; p.Y = v; t.localPosition = p; }, y, HitFeedback.LaneKeyMoveSeconds);
        tw.SetTarget(t).SetAutoKill(false);
        return tw;
    }

    /// <summary>Moves the key's local y to <paramref name="y"/> over <see cref="HitFeedback.LaneKeyMoveSeconds"/>; with <paramref name="thenBackUp"/> it comes back to 0 afterwards.</summary>
    public Tween Move(float y, bool thenBackUp)
    {
        Tweener<float>? tw = null;
        for (int i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            if (m.IsComplete || !m.IsActive()) { tw = m; break; }
        }
        if (tw is null)
        {
            tw = Make(y);
            moves.Add(tw);
        }
        else tw.ChangeEndValue(y).Restart();
        tw.OnComplete(thenBackUp ? backUp : null);
        return tw;
    }
}
