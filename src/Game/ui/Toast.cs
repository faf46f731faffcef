using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// One short message: it starts at (0, <see cref="startPosition"/>), fits its rectangle around the
/// label, rises 50 units over 2.5 seconds and then hides and goes back to its cache.
/// </summary>
public sealed class Toast : Behaviour
{
    public const float RiseDistance = 50f;
    public const float RiseSeconds = 2.5f;
    /// <summary>Room around the label, in width and in height.</summary>
    public const float LabelPadding = 10f;

    public Text? label;
    public RectTransform? rect;
    public string infoText = "";
    public float startPosition = -400f;
    [NotCopied] ToastCache? cache;
    [NotCopied] Action? onDone;
    [NotCopied] Action? fitAction, completeAction;

    public void showToast(ToastCache toastCache, string message, Action? done)
    {
        cache = toastCache;
        onDone = done;
        infoText = message ?? "";
        if (label == null) label = GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
        rect = transform as RectTransform;
        if (rect == null)
        {
            Debug.LogError("Toast: the toast object has no rectangle; message dropped");
            OnComplete();
            return;
        }
        rect.anchoredPosition = new Vector2(0, startPosition);
        if (label != null) label.text = infoText;
        transform.SetAsLastSibling();
        // Whatever still runs on this object from an earlier message stops here, without completing.
        Tweens.Kill(gameObject);
        // Twice the fixed step on real time, so the label has been laid out by then.
        Tweens.Delay(2 * Time.fixedDeltaTime, fitAction ??= fitToLabel, unscaled: true).SetTarget(this);
        rect.TweenAnchorPosY(startPosition + RiseDistance, RiseSeconds)
            .SetEase(Ease.OutQuad)
            .SetId(gameObject)
            .OnComplete(completeAction ??= OnComplete);
    }

    public void fitToLabel()
    {
        if (rect == null || label == null) return;
        var r = label.rectTransform.rect;
        rect.sizeDelta = new Vector2(r.width + LabelPadding, r.height + LabelPadding);
    }

    public void OnComplete()
    {
        gameObject.SetActive(false);
        var c = cache;
        var done = onDone;
        onDone = null;
        c?.backToCache(gameObject);
        done?.Invoke();
    }

    protected override void OnDestroy() => Tweens.Kill(gameObject);
}
