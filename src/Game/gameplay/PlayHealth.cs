using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The player's health in one play: the points, the maximum, the changes a judgement or a stage event
/// applies, and whether a loss left nothing. No scene objects: the play owns one, and the health bar
/// follows it (<see cref="changed"/> redraws it, <see cref="died"/> is the bar's death event). The
/// rates and the default maximum come from the play's configuration snapshot.
/// </summary>
public sealed class PlayHealth
{
    /// <summary>The health before any reset, as a bar shows it when nothing set it up.</summary>
    public const int InitialHealth = 30;

    public int health = InitialHealth;
    public int maxHealth;

    /// <summary>Where the rates and the default maximum are read; a new model reads the class-wide values.</summary>
    public PlayConfig config = new();

    /// <summary>Raised on every loss that leaves the health at 0, before <see cref="changed"/>.</summary>
    public event Action? died;

    /// <summary>Raised after every change (a reset, a gain, a loss, a refill).</summary>
    public event Action? changed;

    /// <summary>
    /// Maximum = the stage's maximum (the configured one when the stage gives none, 0 or less) times the
    /// whole part of the health boost, at least 1; health = half of it.
    /// </summary>
    public void Reset(int stageMaxHealth, float boostRate)
    {
        // A boost rate below 1 would give a maximum of 0 (a bar that is dead at the first miss).
        int r = Math.Max(1, (int)boostRate);
        int m = stageMaxHealth > 0 ? stageMaxHealth : config.defaultMaxHealth;
        maxHealth = Math.Max(1, m * r);
        health = maxHealth / 2;
        changed?.Invoke();
    }

    /// <summary>A gain of <paramref name="amount"/> × the increase rate; a gain never kills.</summary>
    public void Increase(int amount)
    {
        health = HealthAfterGain(health, maxHealth, amount, config.healthIncreaseRate);
        changed?.Invoke();
    }

    /// <summary>
    /// A loss of trunc(decrease rate × <paramref name="amount"/>); a negative amount heals. True (and
    /// <see cref="died"/> raised) whenever it leaves the health at 0, also when it was 0 already.
    /// </summary>
    public bool Decrease(float amount)
    {
        health = HealthAfterLoss(health, maxHealth, amount, config.healthDecreaseRate);
        bool dead = health == 0;
        if (dead) died?.Invoke();
        changed?.Invoke();
        return dead;
    }

    /// <summary>
    /// The health change of a grade, <paramref name="units"/> times (a missed long note counts its length
    /// units): a gain for a positive row, a loss for a negative one. True when it killed.
    /// </summary>
    public bool Apply(Grade grade, int units)
    {
        if (grade.health > 0)
        {
            Increase(grade.health * units);
            return false;
        }
        if (grade.health < 0) return Decrease(-grade.health * units);
        return false;
    }

    public void RefillFull()
    {
        health = maxHealth;
        changed?.Invoke();
    }

    /// <summary>Share of the health that belongs to the opponent: (max − health) / max; half before any reset.</summary>
    public float OpponentShare => maxHealth > 0 ? (float)(maxHealth - health) / maxHealth : 0.5f;

    // ---- the rules -----------------------------------------------------------------------------

    /// <summary>
    /// The health change of an opponent's first touch: the stage's enemy damage when it has one, nothing
    /// otherwise. A player's touch changes health by its grade's row.
    /// </summary>
    public static float OpponentTouchHealth(float enemyDamage) => enemyDamage > 0f ? -enemyDamage : 0f;

    /// <summary>
    /// The health change of a first touch: a player's note gives its grade's change (1 in the game's table,
    /// times the increase rate); an opponent's note takes the stage's enemy damage when it has one.
    /// </summary>
    public static float TouchHealth(bool isOpponent, float enemyDamage) =>
        !isOpponent ? GradeTable.Default.OnTheLine.health : OpponentTouchHealth(enemyDamage);

    /// <summary>Health after a gain of <paramref name="amount"/> × <paramref name="rate"/>, kept within [0, max].</summary>
    public static int HealthAfterGain(int health, int maxHealth, int amount, int rate) =>
        ClampHealth(health + amount * rate, maxHealth);

    /// <summary>Health after a loss of trunc(<paramref name="rate"/> × <paramref name="amount"/>) (a negative amount heals), kept within [0, max].</summary>
    public static int HealthAfterLoss(int health, int maxHealth, float amount, int rate) =>
        ClampHealth(health - (int)(rate * amount), maxHealth);

    /// <summary>At most the maximum, then at least 0 (so a maximum below 0 gives 0).</summary>
    public static int ClampHealth(int health, int maxHealth)
    {
        if (health > maxHealth) health = maxHealth;
        if (health < 0) health = 0;
        return health;
    }
}
