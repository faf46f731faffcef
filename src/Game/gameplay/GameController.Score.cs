using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Scoring: the song's points, the judgement counters, the perfect streak and the misses, the
/// accuracy and perfect share derived from them (kept in <see cref="PlayScore"/>), and the feedback of
/// a hit (the touch effect at the note and the dip of the lane key).
/// </summary>
public partial class GameController
{
    /// <summary>This play's points, counters and streak.</summary>
    [NotCopied] public readonly PlayScore playScore = new();

    /// <summary>This play's health; the health bar shows it.</summary>
    [NotCopied] public readonly PlayHealth playHealth = new();
    // The bar last handed the play's health, let go when another takes its place.
    [NotCopied] HealthBar? boundHealthBar;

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

    internal void BindHealthBar(HealthBar bar, bool keepBarNumbers)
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

    public void updateScore(int newScore)
    {
        score = newScore;
        RefreshScoreLine();
    }

    public int GetScoreTouchedBonus(HitRating rating) => playScore.TouchedBonus(rating);

    /// <summary>A missed note or a wrong tap: health damage (unless <c>notDie</c>), a miss counted, the streak broken.</summary>
    public void MissNote(int damage)
    {
        if (!notDie) Health()?.Apply(playScore.grades.Miss, damage);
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
    public void addTouchEffect(Vector3 position, int index) =>
        HitFeedback.ShowTouchEffect(touchEffectPool, TouchEffectTemplate, position, index);

    GameObject? TouchEffectTemplate => mapData != null && mapData.tapEffect != null ? mapData.tapEffect : touchEffectPrefab;

    /// <summary>The touch effects and the lane keys' dips.</summary>
    [NotCopied] HitFeedback? feedback;
    HitFeedback hitFeedback => feedback ??= new HitFeedback();

    /// <summary>A short note or a wrong tap: the key plays once and dips down and back up.</summary>
    public void PlayTouchAnim(int lane) => hitFeedback.PlayTouchAnim(listTouchEffect, lane);

    /// <summary>A long note's first touch: the key loops and stays down while the note is held.</summary>
    public void StartLoopTouchAnim(int lane) => hitFeedback.StartLoopTouchAnim(listTouchEffect, lane);

    /// <summary>The end of a long note's touch: the key rests on its last frame and comes back up.</summary>
    public void StopLoopTouchAnime(int lane)
    {
        hitFeedback.StopLoopTouchAnime(listTouchEffect, lane);
        Services.Haptics.Stop();
    }
}
