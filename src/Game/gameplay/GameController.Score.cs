using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Scoring: the song's points, the judgement counters, the perfect streak and the misses, the
/// accuracy and perfect share derived from them (kept in <see cref="PlayScore"/>), and the feedback of
/// a hit (the touch effect at the note and the dip of the lane key).
/// </summary>
public partial class GameController
{
    public const float LaneKeyDipY = -0.18f;
    public const float LaneKeyMoveSeconds = 0.1f;

    /// <summary>This play's points, counters and streak.</summary>
    [NotCopied] public readonly PlayScore playScore = new();

    /// <summary>This play's health; the health bar shows it.</summary>
    [NotCopied] public readonly PlayHealth playHealth = new();
    // The bar last handed the play's health, let go when another takes its place.
    [NotCopied] HealthBar? boundHealthBar;

    /// <summary>The grades this play is judged by, scored and reported by (those of its <see cref="playScore"/>).</summary>
    public GradeTable Grades => playScore.grades;

    /// <summary>
    /// The play's health, shown by <see cref="healthBar"/>; null without a bar (a play without one keeps no
    /// health and cannot die of it). A bar handed in without the song set-up brings the numbers it shows.
    /// </summary>
    public PlayHealth? Health()
    {
        var bar = healthBar;
        if (bar == null) return null;
        if (!bar.Follows(playHealth)) BindHealthBar(bar, keepBarNumbers: true);
        return playHealth;
    }

    void BindHealthBar(HealthBar bar, bool keepBarNumbers)
    {
        var old = boundHealthBar;
        if (old != null && !ReferenceEquals(old, bar) && old.Follows(playHealth)) old.Unfollow();
        if (keepBarNumbers)
        {
            playHealth.health = bar.health;
            playHealth.maxHealth = bar.maxHealth;
        }
        playHealth.config = Config;
        bar.Follow(playHealth);
        boundHealthBar = bar;
    }

    public int score { get => playScore.score; set => playScore.score = value; }
    public int perfectCount { get => playScore.perfectCount; set => playScore.perfectCount = value; }
    public int goodCount { get => playScore.goodCount; set => playScore.goodCount = value; }
    public int coolCount { get => playScore.coolCount; set => playScore.coolCount = value; }
    public int badCount { get => playScore.badCount; set => playScore.badCount = value; }
    /// <summary>Misses and wrong taps.</summary>
    public int missCount { get => playScore.missCount; set => playScore.missCount = value; }
    /// <summary>PERFECT judgements in a row; 0 after any other judgement and after every miss.</summary>
    public int perfectStreak { get => playScore.perfectStreak; set => playScore.perfectStreak = value; }
    /// <summary>Boxes that have crossed the top marker.</summary>
    public int boxInScreenCount { get => playScore.boxInScreenCount; set => playScore.boxInScreenCount = value; }
    /// <summary>Boxes that have passed the miss line and gone back to their pool.</summary>
    public int boxPassCount { get => playScore.boxPassCount; set => playScore.boxPassCount = value; }
    public int playerBoxPassCount { get => playScore.playerBoxPassCount; set => playScore.playerBoxPassCount = value; }
    public ReusePool touchEffectPool = new();
    /// <summary>Touch effect used when the stage has none.</summary>
    public GameObject? touchEffectPrefab;
    /// <summary>One lane key per lane under the tap line, index = lane.</summary>
    public ImageAnimate?[] listTouchEffect = Array.Empty<ImageAnimate?>();

    /// <summary>Zeroes the song's score and counters (the song reset).</summary>
    public void ResetScoreData() => playScore.Reset();

    /// <summary>
    /// The points not yet handed to the level controller's running score, marked as handed now.
    /// Every path that adds this song's score (revival, next level, game over) takes it from here.
    /// </summary>
    public int TakeScoreToReport() => playScore.TakeScoreToReport();

    public void updateScore(int newScore)
    {
        score = newScore;
        RefreshScoreLine();
    }

    public int GetScoreTouchedBonus(HitRating rating) => playScore.TouchedBonus(rating);

    /// <summary>A missed note or a wrong tap: health damage (unless <c>notDie</c>), a miss counted, the streak broken.</summary>
    public void MissNote(int damage)
    {
        if (!notDie) Health()?.Apply(Grades.Miss, damage);
        playScore.CountMiss();
        RefreshScoreLine();
        onMissOrWrongTapBox?.Invoke(null);
    }

    void RefreshScoreLine()
    {
        var ui = gameUI;
        // The overlays may be a scene component that is gone while the scene unloads.
        if (ui is EngineObject eo && !EngineObject.IsAlive(eo)) return;
        ui?.UpdateScoreInfo();
    }

    public void countBoxInScreen() => playScore.CountBoxInScreen();

    public void countBoxPass(bool isPlayer) => playScore.CountBoxPass(isPlayer);

    public float GetAccuracy() => playScore.Accuracy;

    public float GetPerfectPercent() => playScore.PerfectPercent;

    public int GetScoreBonusBySpeed() => (int)MathF.Floor(MathF.Max(0f, boxSpeed - Config.defaultBoxSpeed));

    public int GetScoreBonusByGameSpeed() => (int)((gameSpeed - 1f) * 10f);

    // ---- feedback ------------------------------------------------------------------------

    /// <summary>Shows a pooled touch effect at a world position; <paramref name="index"/> picks its colour and trigger.</summary>
    public void addTouchEffect(Vector3 position, int index)
    {
        var go = touchEffectPool.takeFree();
        if (go == null)
        {
            var template = mapData != null && mapData.tapEffect != null ? mapData.tapEffect : touchEffectPrefab;
            if (template == null) return;
            go = Instantiate(template);
            touchEffectPool.addInUse(go);
        }
        go.transform.position = position;
        var effect = go.GetComponent<TouchEffect>();
        // An effect without its component is shown but never handed back.
        if (effect == null) return;
        effect.Play(index);
        var back = go.GetComponent<TouchEffectReturn>() ?? go.AddComponent<TouchEffectReturn>();
        back.Arm(touchEffectPool, effect.time);
    }

    ImageAnimate? LaneKey(int lane)
    {
        var keys = listTouchEffect;
        if (keys is null || lane < 0 || lane >= keys.Length) return null;
        var k = keys[lane];
        return k != null ? k : null;
    }

    /// <summary>A short note or a wrong tap: the key plays once and dips down and back up.</summary>
    public void PlayTouchAnim(int lane)
    {
        var key = LaneKey(lane);
        if (key == null) return;
        key.isLoop = false;
        key.Play();
        KeyMoves(lane, key.transform).Move(LaneKeyDipY, thenBackUp: true);
    }

    /// <summary>A long note's first touch: the key loops and stays down while the note is held.</summary>
    public void StartLoopTouchAnim(int lane)
    {
        var key = LaneKey(lane);
        if (key == null) return;
        key.isLoop = true;
        key.Play();
        KeyMoves(lane, key.transform).Move(LaneKeyDipY, thenBackUp: false);
    }

    /// <summary>The end of a long note's touch: the key rests on its last frame and comes back up.</summary>
    public void StopLoopTouchAnime(int lane)
    {
        var key = LaneKey(lane);
        if (key != null)
        {
            key.Stop();
            KeyMoves(lane, key.transform).Move(0f, thenBackUp: false);
        }
        Services.Haptics.Stop();
    }

    [NotCopied] LaneKeyMoves?[] keyMoves = Array.Empty<LaneKeyMoves?>();

    // The kept moves of a lane's key (made again if the lane got another key).
    LaneKeyMoves KeyMoves(int lane, Transform key)
    {
        if (lane >= keyMoves.Length) Array.Resize(ref keyMoves, Math.Max(lane + 1, LaneCount));
        var m = keyMoves[lane];
        if (m == null || !ReferenceEquals(m.Key, key)) keyMoves[lane] = m = new LaneKeyMoves(key);
        return m;
    }
}
