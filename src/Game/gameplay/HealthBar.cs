using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The view of the player's health in a song, shared on one bar with the opponent: a fill, a slider
/// carrying both faces, and the number. The health itself is a <see cref="PlayHealth"/> the bar follows
/// (the play's own once the song set-up hands it over, else one of the bar's own): every change redraws
/// the bar, and a loss that leaves it at 0 raises <see cref="onDie"/>. The operations below forward to it.
/// </summary>
public class HealthBar : Behaviour
{
    public const float TweenSeconds = 0.5f;

    public Image? fillImage;
    public Slider? iconSlider;
    public Image? myIcon;
    public Image? opIcon;
    public Text? txtHealth;

    /// <summary>Raised on every decrease that leaves the bar at 0.</summary>
    public event Action? onDie;

    // The health this bar shows; a copied bar starts with its own.
    [NotCopied] PlayHealth? model;
    [NotCopied] Action? modelDied, modelChanged;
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

    /// <summary>The health the bar shows.</summary>
    public PlayHealth Model
    {
        get
        {
            if (model == null) Follow(new PlayHealth());
            return model!;
        }
    }

    /// <summary>Whether the bar shows <paramref name="health"/>.</summary>
    public bool Follows(PlayHealth health) => ReferenceEquals(model, health);

    /// <summary>Shows <paramref name="health"/> from now on, and stops following the one shown before.</summary>
    public void Follow(PlayHealth health)
    {
        if (ReferenceEquals(model, health)) return;
        Detach();
        modelDied ??= () => onDie?.Invoke();
        modelChanged ??= UpdateBar;
        model = health;
        health.died += modelDied;
        health.changed += modelChanged;
    }

    /// <summary>Stops showing its health (a bar the play has replaced); it keeps its last numbers.</summary>
    public void Unfollow()
    {
        if (model == null) return;
        var own = new PlayHealth { health = model.health, maxHealth = model.maxHealth };
        Follow(own);
    }

    // A bar that is gone leaves the health it showed.
    protected override void OnDestroy() => Detach();

    void Detach()
    {
        if (model == null) return;
        model.died -= modelDied;
        model.changed -= modelChanged;
        model = null;
    }

    public int health { get => Model.health; set => Model.health = value; }
    public int maxHealth { get => Model.maxHealth; set => Model.maxHealth = value; }

    /// <summary>Maximum from the stage (or the configured one) times the health boost; half of it as health.</summary>
    public void Reset(MapData? stage) => Reset(stage, RunningPlay.Services.Level);

    /// <summary>The same, with the health boost of the given level state (a play's, from its services).</summary>
    public void Reset(MapData? stage, LevelController? level)
    {
        resetStage = stage;
        float boost = level != null ? level.GetBoostHealthRate() : 1f;
        Model.Reset(stage != null ? stage.maxHealth : 0, boost);
    }

    public void Increase(int amount) => Model.Increase(amount);

    /// <summary>Takes trunc(decrease rate × amount); a negative amount heals. At 0 the death event is raised, every time.</summary>
    public void Decrease(float amount) => Model.Decrease(amount);

    public void RefillFull() => Model.RefillFull();

    /// <summary>Share of the bar that belongs to the opponent: (max − health) / max; half before any Reset.</summary>
    public float OpponentShare => Model.OpponentShare;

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
        if (txtHealth != null) txtHealth.text = NumberText.Of(Model.health);
    }

    // Made apart from UpdateBar, so the captures cost nothing on the calls that restart a kept move.
    static Tweener<float> FillMove(Image img, float end) => Tweens.To(() => img.fillAmount, v => img.fillAmount = v, end, TweenSeconds);
    static Tweener<float> SliderMove(Slider s, float end) => Tweens.To(() => s.value, v => s.value = v, end, TweenSeconds);

    void UpdateFaces()
    {
        var stage = CurrentStage();
        var me = stage?.myPlayer;
        var op = stage?.opPlayer;
        var m = Model;
        int health = m.health, maxHealth = m.maxHealth;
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
        var gc = RunningPlay.Controller;
        if (gc != null && gc.mapData != null) return gc.mapData;
        return resetStage != null ? resetStage : null;
    }
}
