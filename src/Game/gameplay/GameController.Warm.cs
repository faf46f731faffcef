using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Pools made full before play: a box or effect made mid-song is a copy of its template (thousands of
/// bytes and a stall in the frame that needs it), so at set-up the note pools get as many boxes as the
/// chart ever has of each kind on screen at once (<see cref="NoteSpawner.WarmPools"/>), and the touch
/// effects as many as its busiest moment shows together; the stage's particle bursts get their particles.
/// </summary>
public partial class GameController
{
    /// <summary>
    /// Fills the box pools to the chart's peak of boxes on screen per pool, and the touch effect pool
    /// to its peak of effects shown together. Boxes live from one travel time before their start
    /// until their tail passes the miss line; an effect from a perfect hit (or a step of a held note)
    /// for its own time.
    /// </summary>
    public void WarmPools()
    {
        if (!noteSpawner.WarmPools()) return;
        var lc = Services.Level;
        hitFeedback.WarmTouchEffects(touchEffectPool, TouchEffectTemplate, musicController?.levelData, boxSpeed,
            lc != null && lc.isSwapCharacter, isDataSwap);
        if (mapData != null && mapData.textScoreBonusEffect != null) mapData.textScoreBonusEffect.Prepare();
        // The stage's own bursts (a launched boat's splash) would make their particles in the frame they start.
        if (mapData != null) ParticleEmitter.PrepareBelow(mapData.gameObject);
        hitFeedback.PrepareLaneKeys(listTouchEffect);
    }
}
