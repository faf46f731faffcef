using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// The judgement popup of a stage: the word of the rating (one prepared object per grade, index =
/// rating, built from the grade table's words) and a label with the perfect-streak suffix in the
/// grade's colour that grows, holds and fades. One popup at a time: a new judgement replaces the one
/// showing. The four named words and colours are the slots of PERFECT, GOOD, COOL and BAD.
/// </summary>
public class TextScoreBonusEffect : Behaviour
{
    public const float GrowSeconds = 0.1f;
    public const float HoldSeconds = 0.5f;
    public const float FadeSeconds = 0.4f;

    /// <summary>The word of each grade, index = rating; a grade past the end has no popup.</summary>
    public GameObject?[] words = new GameObject?[4];
    /// <summary>The label's colour for each grade, index = rating.</summary>
    public Color[] colours = { Color.white, Color.white, Color.white, Color.white };

    public Color colorEffectBad { get => ColourOf(HitRating.BAD); set => SetColour(HitRating.BAD, value); }
    public Color colorEffectCool { get => ColourOf(HitRating.COOL); set => SetColour(HitRating.COOL, value); }
    public Color colorEffectGood { get => ColourOf(HitRating.GOOD); set => SetColour(HitRating.GOOD, value); }
    public Color colorEffectPerfect { get => ColourOf(HitRating.PERFECT); set => SetColour(HitRating.PERFECT, value); }
    public GameObject? gTextBad { get => WordOf(HitRating.BAD); set => SetWord(HitRating.BAD, value); }
    public GameObject? gTextCool { get => WordOf(HitRating.COOL); set => SetWord(HitRating.COOL, value); }
    public GameObject? gTextGood { get => WordOf(HitRating.GOOD); set => SetWord(HitRating.GOOD, value); }
    public GameObject? gTextPerfect { get => WordOf(HitRating.PERFECT); set => SetWord(HitRating.PERFECT, value); }
    /// <summary>Carries the suffix; scaled and faded by the popup.</summary>
    public Text? mainText;

    /// <summary>Whether the popup has a slot for <paramref name="rating"/> (a word, a colour or both).</summary>
    public bool Shows(HitRating rating) => (uint)rating < (uint)Math.Max(words.Length, colours.Length);

    public GameObject? WordOf(HitRating rating) => (uint)rating < (uint)words.Length ? words[(int)rating] : null;

    public Color ColourOf(HitRating rating) => (uint)rating < (uint)colours.Length ? colours[(int)rating] : Color.white;

    /// <summary>Puts <paramref name="word"/> and <paramref name="colour"/> in the slot of <paramref name="rating"/>.</summary>
    public void SetGrade(HitRating rating, GameObject? word, Color colour)
    {
        SetWord(rating, word);
        SetColour(rating, colour);
    }

    void SetWord(HitRating rating, GameObject? word)
    {
        if ((int)rating < 0) return;
        if ((int)rating >= words.Length) Array.Resize(ref words, (int)rating + 1);
        words[(int)rating] = word;
    }

    void SetColour(HitRating rating, Color colour)
    {
        if ((int)rating < 0) return;
        if ((int)rating >= colours.Length)
        {
            int from = colours.Length;
            Array.Resize(ref colours, (int)rating + 1);
            for (int i = from; i < colours.Length; i++) colours[i] = Color.white;
        }
        colours[(int)rating] = colour;
    }

    public void PlayEffectByState(HitRating rating, string suffix)
    {
        if (Shows(rating)) PlayTextEffect(WordOf(rating), suffix, ColourOf(rating));
    }

    // One popup's grow, hold and fade, kept and restarted for the next judgement; its end hides the word shown last.
    [NotCopied] Sequence? popup;
    [NotCopied] Text? popupLabel;
    [NotCopied] GameObject? popupWord;
    [NotCopied] Action? hidePopupWord;

    public void PlayTextEffect(GameObject? word, string text, Color color)
    {
        var all = words;
        for (int i = 0; i < all.Length; i++) Hide(all[i]);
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
