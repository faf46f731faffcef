using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Pools made full before play: a box or effect made mid-song is a copy of its template (thousands of
/// bytes and a stall in the frame that needs it), so at set-up the note pools get as many boxes as the
/// chart ever has of each kind on screen at once (<see cref="NoteSpawner.WarmPools"/>), and the touch
/// effects as many as its busiest moment shows together.
/// </summary>
public partial class GameController
{
    /// <summary>Boxes or effects beyond the counted peak, for the frames in which one goes and the next comes.</summary>
    public const int PoolSpare = NoteSpawner.PoolSpare;

    // Reused between set-ups: one entry per touch effect of the chart.
    readonly List<(float Start, float End, int Key)> warmSpans = new();
    readonly List<(float T, int D)> warmTimes = new();
    readonly List<GameObject> warmMade = new();

    /// <summary>
    /// Fills the box pools to the chart's peak of boxes on screen per pool, and the touch effect pool
    /// to its peak of effects shown together. Boxes live from one travel time before their start
    /// until their tail passes the miss line; an effect from a perfect hit (or a step of a held note)
    /// for its own time.
    /// </summary>
    public void WarmPools()
    {
        if (!noteSpawner.WarmPools()) return;
        WarmTouchEffects();
        if (mapData != null && mapData.textScoreBonusEffect != null) mapData.textScoreBonusEffect.Prepare();
        for (int lane = 0; lane < LaneCount; lane++)
            if (LaneKey(lane) is { } key) KeyMoves(lane, key.transform).Prepare(LaneKeyMovesKept);
    }

    // The steps of held notes counted for the effect pool (a song of long holds has a few thousand).
    const int MaxWarmSpans = 200_000;

    /// <summary>Moves made ahead per lane key: a dip, its way back up and the next dip overlap.</summary>
    public const int LaneKeyMovesKept = 3;

    void WarmTouchEffects()
    {
        var template = mapData != null && mapData.tapEffect != null ? mapData.tapEffect : touchEffectPrefab;
        if (template == null) return;
        var effect = template.GetComponent<TouchEffect>();
        float life = effect != null ? MathF.Max(0.01f, effect.time) : 1f;
        // A held note shows one more effect each time its hold grows by a step.
        float step = BoxBase.SIZE_Y_SHOW_EFFECT / boxSpeed;
        warmSpans.Clear();
        var chart = musicController!.levelData!;
        var lc = Services.Level;
        bool swapped = lc != null && lc.isSwapCharacter;
        foreach (var seg in chart.segments)
            foreach (var row in seg.notes)
                foreach (var g in row)
                {
                    bool isPlayer = (g.playerSection != swapped) ^ isDataSwap;
                    if (!isPlayer) continue;
                    float length = g.length == 0f ? chart.minLength : g.length;
                    if (!NoteSpawner.IsUsable(g, length)) continue;
                    warmSpans.Add((g.startTime, g.startTime + life, 0));
                    if (length * boxSpeed >= BoxBase.LONG_NOTE_SIZE)
                        for (float t = step; t <= length && warmSpans.Count < MaxWarmSpans; t += step)
                            warmSpans.Add((g.startTime + t, g.startTime + t + life, 0));
                }
        // Made ahead up to a bound: past it an effect is made when it is needed.
        int peak = Math.Min(NoteSpawner.Peak(warmSpans, 0, warmTimes) + PoolSpare, NoteSpawner.MaxWarmed);
        int have = touchEffectPool.freeObjects.Count + touchEffectPool.usedObjects.Count;
        // All counted in use before any is free, so the pool's lists have room for the peak.
        warmMade.Clear();
        for (int i = have; i < peak; i++)
        {
            var go = Instantiate(template);
            go.SetActive(false);
            if (go.GetComponent<TouchEffectReturn>() == null) go.AddComponent<TouchEffectReturn>();
            go.GetComponent<ParticleEmitter>()?.Prepare();
            touchEffectPool.addInUse(go);
            warmMade.Add(go);
        }
        foreach (var go in warmMade) touchEffectPool.giveBack(go);
        warmMade.Clear();
    }
}
