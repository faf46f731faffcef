using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// The judgement popup of a stage: the word of the rating (one prepared object per rating) and a
/// label with the perfect-streak suffix that grows, holds and fades. One popup at a time: a new
/// judgement replaces the one showing.
/// </summary>
public class TextScoreBonusEffect : Behaviour
{
    public const float GrowSeconds = 0.1f;
    public const float HoldSeconds = 0.5f;
    public const float FadeSeconds = 0.4f;

    public Color colorEffectBad = Color.white;
    public Color colorEffectCool = Color.white;
    public Color colorEffectGood = Color.white;
    public Color colorEffectPerfect = Color.white;
    public GameObject? gTextBad;
    public GameObject? gTextCool;
    public GameObject? gTextGood;
    public GameObject? gTextPerfect;
    /// <summary>Carries the suffix; scaled and faded by the popup.</summary>
    public Text? mainText;

    public void PlayEffectByState(HitRating rating, string suffix)
    {
        switch (rating)
        {
            case HitRating.PERFECT: PlayTextEffect(gTextPerfect, suffix, colorEffectPerfect); break;
            case HitRating.GOOD: PlayTextEffect(gTextGood, suffix, colorEffectGood); break;
            case HitRating.COOL: PlayTextEffect(gTextCool, suffix, colorEffectCool); break;
            case HitRating.BAD: PlayTextEffect(gTextBad, suffix, colorEffectBad); break;
        }
    }

    // One popup's grow, hold and fade, kept and restarted for the next judgement; its end hides the word shown last.
    [NotCopied] Sequence? popup;
    [NotCopied] Text? popupLabel;
    [NotCopied] GameObject? popupWord;
    [NotCopied] Action? hidePopupWord;

    public void PlayTextEffect(GameObject? word, string text, Color color)
    {
        Hide(gTextBad);
        Hide(gTextCool);
        Hide(gTextGood);
        Hide(gTextPerfect);
        if (word != null) word.SetActive(true);

        var label = mainText;
        if (label == null) return;
        label.text = text ?? "";
        label.color = color;
        // A kept popup plays again, even one stopped before it showed (made ahead by Prepare).
        bool reuse = popup != null && ReferenceEquals(popupLabel, label);
        // The earlier popup stops where it is; its completion (hiding its word) must not run.
        Tweens.Kill(label);
        label.transform.localScale = new Vector3(0.5f, 0.5f, 0f);
        popupWord = word;
        if (reuse)
        {
            popup!.Restart();
            return;
        }

        popup = Build(label);
        popupLabel = label;
    }

    /// <summary>
    /// Makes the popup now (at a song's set-up), stopped before it shows anything, so the song's
    /// first judgement builds nothing.
    /// </summary>
    public void Prepare()
    {
        var label = mainText;
        if (label == null || (popup != null && ReferenceEquals(popupLabel, label))) return;
        popup = Build(label);
        popup.Kill();
        popupLabel = label;
    }

    Sequence Build(Text label)
    {
        var seq = Tweens.Sequence();
        seq.Append(label.transform.TweenScale(Vector3.One, GrowSeconds));
        seq.AppendInterval(HoldSeconds);
        seq.Append(label.TweenFade(0f, FadeSeconds));
        seq.SetId(label);
        // Kept for the next judgement, so it never ends by itself: its label's end (the scene
        // unloaded) is what stops it, or it would stay in the world's tweens after the song.
        seq.SetTarget(label);
        seq.SetAutoKill(false);
        seq.OnComplete(hidePopupWord ??= HidePopupWord);
        return seq;
    }

    void HidePopupWord() => Hide(popupWord);

    static void Hide(GameObject? go)
    {
        if (go != null) go.SetActive(false);
    }
}
