using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The feedback of a hit: a pooled touch effect at the note, and the lane key under the tap line that
/// plays and dips. The touch effect pool is made full at set-up to the chart's busiest moment, so an
/// effect is not made mid-song; the keys' moves are kept and reused, so a hit allocates nothing.
/// </summary>
public sealed class HitFeedback
{
    public const float LaneKeyDipY = -0.18f;
    public const float LaneKeyMoveSeconds = 0.1f;
    /// <summary>Moves made ahead per lane key: a dip, its way back up and the next dip overlap.</summary>
    public const int LaneKeyMovesKept = 3;
    // The steps of held notes counted for the effect pool (a song of long holds has a few thousand).
    const int MaxWarmSpans = 200_000;

    // Reused between set-ups: one entry per touch effect of the chart.
    readonly List<(float Start, float End, int Key)> warmSpans = new();
    readonly List<(float T, int D)> warmTimes = new();
    readonly List<GameObject> warmMade = new();
    LaneKeyMoves?[] keyMoves = Array.Empty<LaneKeyMoves?>();

    /// <summary>Shows a pooled touch effect at a world position; <paramref name="index"/> picks its colour and trigger.</summary>
    public static void ShowTouchEffect(ReusePool pool, GameObject? template, Vector3 position, int index)
    {
        var go = pool.takeFree();
        if (go == null)
        {
            if (template == null) return;
            go = EngineObject.Instantiate(template);
            pool.addInUse(go);
        }
        go.transform.position = position;
        var effect = go.GetComponent<TouchEffect>();
        // An effect without its component is shown but never handed back.
        if (effect == null) return;
        effect.Play(index);
        var back = go.GetComponent<TouchEffectReturn>() ?? go.AddComponent<TouchEffectReturn>();
        back.Arm(pool, effect.time);
    }

    static ImageAnimate? LaneKey(ImageAnimate?[]? keys, int lane)
    {
        if (keys is null || lane < 0 || lane >= keys.Length) return null;
        var k = keys[lane];
        return k != null ? k : null;
    }

    /// <summary>A short note or a wrong tap: the key plays once and dips down and back up.</summary>
    public void PlayTouchAnim(ImageAnimate?[]? keys, int lane)
    {
        var key = LaneKey(keys, lane);
        if (key == null) return;
        key.isLoop = false;
        key.Play();
        KeyMoves(lane, key.transform).Move(LaneKeyDipY, thenBackUp: true);
    }

    /// <summary>A long note's first touch: the key loops and stays down while the note is held.</summary>
    public void StartLoopTouchAnim(ImageAnimate?[]? keys, int lane)
    {
        var key = LaneKey(keys, lane);
        if (key == null) return;
        key.isLoop = true;
        key.Play();
        KeyMoves(lane, key.transform).Move(LaneKeyDipY, thenBackUp: false);
    }

    /// <summary>The end of a long note's touch: the key rests on its last frame and comes back up.</summary>
    public void StopLoopTouchAnime(ImageAnimate?[]? keys, int lane)
    {
        var key = LaneKey(keys, lane);
        if (key == null) return;
        key.Stop();
        KeyMoves(lane, key.transform).Move(0f, thenBackUp: false);
    }

    /// <summary>Makes each lane key's moves ahead, so the first dips of a song make none.</summary>
    public void PrepareLaneKeys(ImageAnimate?[]? keys)
    {
        for (int lane = 0; lane < GameController.LaneCount; lane++)
            if (LaneKey(keys, lane) is { } key) KeyMoves(lane, key.transform).Prepare(LaneKeyMovesKept);
    }

    // The kept moves of a lane's key (made again if the lane got another key).
    LaneKeyMoves KeyMoves(int lane, Transform key)
    {
        if (lane >= keyMoves.Length) Array.Resize(ref keyMoves, Math.Max(lane + 1, GameController.LaneCount));
        var m = keyMoves[lane];
        if (m == null || !ReferenceEquals(m.Key, key)) keyMoves[lane] = m = new LaneKeyMoves(key);
        return m;
    }

    /// <summary>
    /// Fills the touch effect pool to the chart's peak of effects shown together: one from each player
    /// note's hit (or each step of a held note) for the effect's own time.
    /// </summary>
    public void WarmTouchEffects(ReusePool pool, GameObject? template, SongChartData? chartData, float boxSpeed, bool swapped, bool isDataSwap)
    {
        if (template == null) return;
        var effect = template.GetComponent<TouchEffect>();
        float life = effect != null ? MathF.Max(0.01f, effect.time) : 1f;
        // A held note shows one more effect each time its hold grows by a step.
        float step = BoxBase.SIZE_Y_SHOW_EFFECT / boxSpeed;
        warmSpans.Clear();
        var chart = chartData!;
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
        int peak = Math.Min(NoteSpawner.Peak(warmSpans, 0, warmTimes) + NoteSpawner.PoolSpare, NoteSpawner.MaxWarmed);
        int have = pool.freeObjects.Count + pool.usedObjects.Count;
        // All counted in use before any is free, so the pool's lists have room for the peak.
        warmMade.Clear();
        for (int i = have; i < peak; i++)
        {
            var go = EngineObject.Instantiate(template);
            go.SetActive(false);
            if (go.GetComponent<TouchEffectReturn>() == null) go.AddComponent<TouchEffectReturn>();
            go.GetComponent<ParticleEmitter>()?.Prepare();
            pool.addInUse(go);
            warmMade.Add(go);
        }
        foreach (var go in warmMade) pool.giveBack(go);
        warmMade.Clear();
    }
}
