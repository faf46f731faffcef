using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The player's health in a song, shared on one bar with the opponent: a fill, a slider carrying
/// both faces, and the number. Touched notes and held long notes raise it; misses and the
/// opponent's notes lower it; a decrease that leaves it at 0 raises <see cref="onDie"/>.
/// </summary>
public class HealthBar : Behaviour
{
    public const float TweenSeconds = 0.5f;

    public int health = 30;
    public int maxHealth;
    public Image? fillImage;
    public Slider? iconSlider;
    public Image? myIcon;
    public Image? opIcon;
    public Text? txtHealth;

    /// <summary>Raised on every decrease that leaves the bar at 0.</summary>
    public event Action? onDie;

    // The stage given to the last Reset: used when the game statics have no controller.
    [NotCopied] MapData? resetStage;
    // Tween ids, so a new change replaces the running moves (the newer one wins each frame anyway).
    [NotCopied] readonly object fillTweenId = new();
    [NotCopied] readonly object sliderTweenId = new();
    // The two moves are kept and restarted towards each new value, so a hit makes no tween.
    [NotCopied] Tweener<float>? fillTween;
    [NotCopied] Image? fillTweenImage;
    [NotCopied] Tweener<float>? sliderTween;
    [NotCopied] Slider? sliderTweenSlider;

    /// <summary>Maximum from the stage (or the configured one) times the health boost; half of it as health.</summary>
    public void Reset(MapData? stage)
    {
        resetStage = stage;
        float boost = LevelController.ins != null ? LevelController.ins.GetBoostHealthRate() : 1f;
        // A boost rate below 1 would give a maximum of 0 (a bar that is dead at the first miss).
        int r = Math.Max(1, (int)boost);
        int m = stage != null && stage.maxHealth > 0 ? stage.maxHealth : StaticGameConfig.defaultMaxHealth;
        maxHealth = Math.Max(1, m * r);
        health = maxHealth / 2;
        UpdateBar();
    }

    public void Increase(int amount)
    {
        health = PlayScore.HealthAfterGain(health, maxHealth, amount, StaticGameConfig.healthIncreaseRate);
        UpdateBar();
    }

    /// <summary>Takes trunc(decrease rate × amount); a negative amount heals. At 0 the death event is raised, every time.</summary>
    public void Decrease(float amount)
    {
        health = PlayScore.HealthAfterLoss(health, maxHealth, amount, StaticGameConfig.healthDecreaseRate);
        if (health == 0) onDie?.Invoke();
        UpdateBar();
    }

    public void RefillFull()
    {
        health = maxHealth;
        UpdateBar();
    }

    /// <summary>Share of the bar that belongs to the opponent: (max − health) / max; half before any Reset.</summary>
    public float OpponentShare => maxHealth > 0 ? (float)(maxHealth - health) / maxHealth : 0.5f;

    public void UpdateBar()
    {
        float f = OpponentShare;
        if (fillImage != null)
        {
            var img = fillImage;
            // The running move is replaced: restarted from where it is (it alone carries this id).
            if (fillTween != null && fillTween.IsActive() && ReferenceEquals(fillTweenImage, img)) fillTween.ChangeEndValue(f).Restart();
            else
            {
                Tweens.Kill(fillTweenId);
                fillTween = FillMove(img, f);
                fillTween.SetTarget(img).SetId(fillTweenId).SetAutoKill(false);
                fillTweenImage = img;
            }
        }
        if (iconSlider != null)
        {
            var s = iconSlider;
            if (sliderTween != null && sliderTween.IsActive() && ReferenceEquals(sliderTweenSlider, s)) sliderTween.ChangeEndValue(1f - f).Restart();
            else
            {
                Tweens.Kill(sliderTweenId);
                sliderTween = SliderMove(s, 1f - f);
                sliderTween.SetTarget(s).SetId(sliderTweenId).SetAutoKill(false);
                sliderTweenSlider = s;
            }
        }
        UpdateFaces();
        if (txtHealth != null) txtHealth.text = NumberText.Of(health);
    }

    // Made apart from UpdateBar, so the captures cost nothing on the calls that restart a kept move.
    static Tweener<float> FillMove(Image img, float end) => Tweens.To(() => img.fillAmount, v => img.fillAmount = v, end, TweenSeconds);
    static Tweener<float> SliderMove(Slider s, float end) => Tweens.To(() => s.value, v => s.value = v, end, TweenSeconds);

    void UpdateFaces()
    {
        var stage = CurrentStage();
        var me = stage?.myPlayer;
        var op = stage?.opPlayer;
        int q = maxHealth / 4;
        int t = 3 * maxHealth / 4;
        Sprite? mine, theirs;
        if (health > q)
        {
            mine = me != null ? me.icon : null;
            theirs = op == null ? null : health < t ? op.icon : op.iconDie;
        }
        else
        {
            mine = me != null ? me.iconDie : null;
            theirs = op != null ? op.icon : null;
        }
        SetFace(myIcon, mine);
        SetFace(opIcon, theirs);
    }

    static void SetFace(Image? image, Sprite? sprite)
    {
        if (image == null) return;
        if (!ReferenceEquals(image.sprite, sprite))
        {
            image.sprite = sprite;
            FileImageUtility.FitHeightToSprite(image);
        }
        // A singer without a face shows none, not a blank square.
        bool show = sprite != null;
        if (image.enabled != show) image.enabled = show;
    }

    // The controller's stage follows mid-song stage switches; the Reset stage is the fallback.
    MapData? CurrentStage()
    {
        var gc = GameStatic.ins != null ? GameStatic.ins.gameController as GameController : null;
        if (gc != null && gc.mapData != null) return gc.mapData;
        return resetStage != null ? resetStage : null;
    }
}
