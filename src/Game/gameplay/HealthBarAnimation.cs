using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>Poses an animator state at the health bar's position (the slider value) while a song plays.</summary>
public class HealthBarAnimation : Behaviour
{
    public Animator? animator;
    public string animationName = "";
    public bool runWhenIncrease = true;
    public bool runWhenDescrease = true;
    public bool isReverse;
    /// <summary>The slider value last applied; below 0 means none yet.</summary>
    [NotCopied] public float shownValue = -1f;

    protected override void Update()
    {
        if (animator == null) return;
        var gc = RunningPlay.Controller;
        if (gc == null || gc.gameState != GameState.PLAYING) return;
        var bar = gc.healthBar;
        if (bar == null || bar.iconSlider == null) return;
        float v = bar.iconSlider.value;
        if (shownValue < 0f || (v > shownValue && runWhenIncrease) || (v - shownValue < -0.0001f && runWhenDescrease))
            shownValue = v;
        animator.Play(animationName, isReverse ? 1f - shownValue : shownValue);
    }
}
