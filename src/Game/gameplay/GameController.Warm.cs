using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// Pools made full before play: a box made mid-song is a copy of its template (thousands of
/// bytes and a stall in the frame that needs it), so at set-up every pool gets as many boxes as
/// the chart ever has of its kind on screen at once, and the touch effects as many as its busiest
/// moment shows together.
/// </summary>
public partial class GameController
{
    /// <summary>Boxes or effects beyond the counted peak, for the frames in which one goes and the next comes.</summary>
    public const int PoolSpare = 2;

    // Reused between set-ups: one entry per box of the chart.
    readonly List<(float Start, float End, int Key)> warmSpans = new();
    readonly List<(string Tag, bool IsLong, int NoteId, bool IsPlayer)> warmKeys = new();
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
        var chart = musicController != null ? musicController.levelData : null;
        if (chart is null || boxsContainer == null || !(boxSpeed > 0f)) return;
        float tap = tTapArea != null ? tTapArea.position.Y : StaticGameConfig.tapLinePositionY;
        float miss = bottom1Transform != null ? bottom1Transform.localPosition.Y : tap - distanceMoving;
        float tail = MathF.Max(0f, tap - miss) / boxSpeed;
        warmSpans.Clear();
        warmKeys.Clear();
        var mapping = mapData != null ? mapData.noteMappingData : null;
        var lc = Services.Level;
        bool swapped = lc != null && lc.isSwapCharacter;
        foreach (var seg in chart.segments)
            foreach (var row in seg.notes)
                foreach (var g in row)
                {
                    float length = g.length == 0f ? chart.minLength : g.length;
                    if (!IsUsable(g, length)) continue;
                    float size = MathF.Max(length * boxSpeed, StaticGameConfig.defaultBoxSize);
                    string tag = CleanTag(g.noteTag);
                    int noteId = g.noteId;
                    if (mapping != null && mapping.FindMappingItem(noteId, tag, g.playerSection) is { } item)
                    {
                        noteId = item.mappingId;
                        tag = item.mappingTag ?? "";
                    }
                    bool isLong = BoxBase.IsLongNote(g.num, size);
                    bool isPlayer = (g.playerSection != swapped) ^ isDataSwap;
                    int key = warmKeys.FindIndex(k => k.Tag == tag && (tag.Length > 0 || k.IsLong == isLong));
                    if (key < 0)
                    {
                        key = warmKeys.Count;
                        warmKeys.Add((tag, isLong, Math.Max(0, noteId), isPlayer));
                    }
                    warmSpans.Add((g.startTime - timeMoving, g.startTime + size / boxSpeed + tail, key));
                }
        for (int k = 0; k < warmKeys.Count; k++)
        {
            var (tag, isLong, noteId, isPlayer) = warmKeys[k];
            int peak = Peak(k) + PoolSpare;
            float size = isLong ? BoxBase.LONG_NOTE_SIZE : StaticGameConfig.defaultBoxSize;
            var pool = tag.Length > 0 ? GetTagPool(tag) : isLong ? boxSquareLongPool : boxSquarePool;
            // All taken first, then all given back: a box given back at once would be taken again.
            warmMade.Clear();
            for (int i = pool.freeObjects.Count + pool.usedObjects.Count; i < peak; i++)
            {
                var go = GetBoxObject(1, size, noteId, tag, isPlayer);
                if (go == null) break;
                warmMade.Add(go);
            }
            foreach (var go in warmMade)
            {
                // A tag without a template of its own borrows the plain boxes: back to where it came from.
                var box = go.GetComponent<BoxBase>();
                (box != null && box.ownerPool != null ? box.ownerPool : pool).giveBack(go, false);
            }
            warmMade.Clear();
        }
        WarmTouchEffects();
        if (mapData != null && mapData.textScoreBonusEffect != null) mapData.textScoreBonusEffect.Prepare();
        for (int lane = 0; lane < LaneCount; lane++)
            if (LaneKey(lane) is { } key) KeyMoves(lane, key.transform).Prepare(LaneKeyMovesKept);
    }

    /// <summary>Moves made ahead per lane key: a dip, its way back up and the next dip overlap.</summary>
    public const int LaneKeyMovesKept = 3;

    /// <summary>The most spans of one pool key open at the same moment.</summary>
    int Peak(int key)
    {
        warmTimes.Clear();
        foreach (var s in warmSpans)
            if (s.Key == key)
            {
                warmTimes.Add((s.Start, 1));
                warmTimes.Add((s.End, -1));
            }
        // At a tie the end goes first: a box freed and one taken in the same moment is one box.
        warmTimes.Sort(static (a, b) => a.T != b.T ? a.T.CompareTo(b.T) : a.D.CompareTo(b.D));
        int open = 0, peak = 0;
        foreach (var t in warmTimes)
        {
            open += t.D;
            if (open > peak) peak = open;
        }
        return peak;
    }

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
                    if (!IsUsable(g, length)) continue;
                    warmSpans.Add((g.startTime, g.startTime + life, 0));
                    if (length * boxSpeed >= BoxBase.LONG_NOTE_SIZE)
                        for (float t = step; t <= length && warmSpans.Count < 1_000_000; t += step)
                            warmSpans.Add((g.startTime + t, g.startTime + t + life, 0));
                }
        int peak = Peak(0) + PoolSpare;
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
