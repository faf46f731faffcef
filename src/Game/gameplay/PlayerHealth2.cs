using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// A second health meter some stages add. It has no drawing of its own: the stage shows it
/// through the triggers of the ranges that hold the value. Reaching 0 ends the song in a game over.
/// </summary>
public class PlayerHealth2 : Behaviour
{
    /// <summary>The meter started last; a destroyed one reads as absent.</summary>
    public static PlayerHealth2? ins
    {
        get => GameplayState.Current.secondHealth is { } i && IsAlive(i) ? i : null;
        set => GameplayState.Current.secondHealth = value;
    }

    public int maxHealth = 20;
    public int currentHealth = 20;
    public PlayerHealthChange?[] listHealthChangeTrigger = Array.Empty<PlayerHealthChange?>();

    protected override void Start()
    {
        ins = this;
        FireHealthTriggers();
    }

    public void Change(int delta)
    {
        var gc = RunningController();
        if (gc == null || gc.gameState != GameState.PLAYING) return;
        Debug.Log("ChangePlayerHealth2 " + delta.ToString(CultureInfo.InvariantCulture));
        Apply(gc, (long)currentHealth + delta);
    }

    public void SetHP(int value)
    {
        var gc = RunningController();
        if (gc == null || gc.gameState != GameState.PLAYING) return;
        Apply(gc, value);
    }

    /// <summary>Refills the meter; works in any state (the revival calls it before play resumes).</summary>
    public void RecoverFull()
    {
        currentHealth = maxHealth;
        FireHealthTriggers();
    }

    void Apply(GameController gc, long value)
    {
        // Long arithmetic: a delta near the integer limits must clamp, not wrap around.
        currentHealth = (int)Math.Clamp(value, 0L, Math.Max(0, maxHealth));
        FireHealthTriggers();
        if (currentHealth <= 0 && gc != null) gc.PreGameOver();
    }

    void FireHealthTriggers()
    {
        var list = listHealthChangeTrigger;
        if (list is null) return;
        for (int i = 0; i < list.Length; i++)
        {
            var r = list[i];
            if (r is null || r.minHealth > currentHealth || currentHealth > r.maxHealth) continue;
            DoTrigger.Fire(r.animationTrigger);
        }
    }

    static GameController? RunningController() => RunningPlay.Controller;
}
