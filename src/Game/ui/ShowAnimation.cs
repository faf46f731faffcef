using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The entrance effect of a UI element: it takes a hidden pose when created and whenever it is
/// disabled, and tweens back to the pose it was designed with each time it is enabled (after
/// <see cref="delayTime"/>). <see cref="HideAnimation"/> tweens it back to the hidden pose.
/// </summary>
public class ShowAnimation : Behaviour
{
    public ShowAnimType showAnimType = ShowAnimType.ZOOM_OUT;
    public float timeAnim = 0.5f;
    public float delayTime;
    public float maxZoom = 5f;
    public float minZoom;
    public float maxWidth = 3000f;
    public float maxHeight = 3000f;

    Vector3 baseScale;
    Vector2 basePosition;
    [NotCopied] RectTransform? rectTransform;

    protected override void Awake()
    {
        baseScale = transform.localScale;
        rectTransform = transform as RectTransform;
        if (rectTransform is null) return;
        basePosition = rectTransform.anchoredPosition;
        ToHidden(0f);
    }

    protected override void OnDisable()
    {
        if (rectTransform is null) return;
        ToHidden(0f);
    }

    protected override void OnEnable()
    {
        var rt = rectTransform;
        if (rt is null) return;
        Tween? t = showAnimType switch
        {
            ShowAnimType.ZOOM_IN or ShowAnimType.ZOOM_OUT => rt.TweenScale(baseScale, timeAnim),
            ShowAnimType.SHAKE => RotationShake.Start(rt, timeAnim),
            ShowAnimType.MOVE_FROM_BOTTOM or ShowAnimType.MOVE_FROM_TOP => rt.TweenAnchorPosY(basePosition.Y, timeAnim),
            ShowAnimType.MOVE_FROM_LEFT or ShowAnimType.MOVE_FROM_RIGHT => rt.TweenAnchorPosX(basePosition.X, timeAnim),
            ShowAnimType.FADE => GetComponent<Image>() is { } img ? img.TweenFade(1f, timeAnim) : null,
            _ => null,
        };
        t?.SetDelay(delayTime);
    }

    /// <summary>Tweens the element back to its hidden pose; the object stays enabled.</summary>
    public void HideAnimation()
    {
        if (rectTransform is null) return;
        ToHidden(timeAnim);
    }

    void ToHidden(float duration)
    {
        var rt = rectTransform!;
        switch (showAnimType)
        {
            case ShowAnimType.ZOOM_IN: rt.TweenScale(baseScale * maxZoom, duration); break;
            case ShowAnimType.ZOOM_OUT: rt.TweenScale(baseScale * minZoom, duration); break;
            case ShowAnimType.MOVE_FROM_BOTTOM: rt.TweenAnchorPosY(basePosition.Y - maxHeight, duration); break;
            case ShowAnimType.MOVE_FROM_TOP: rt.TweenAnchorPosY(basePosition.Y + maxHeight, duration); break;
            case ShowAnimType.MOVE_FROM_LEFT: rt.TweenAnchorPosX(basePosition.X - maxWidth, duration); break;
            case ShowAnimType.MOVE_FROM_RIGHT: rt.TweenAnchorPosX(basePosition.X + maxWidth, duration); break;
            case ShowAnimType.FADE:
                if (GetComponent<Image>() is { } img) img.TweenFade(0f, duration);
                break;
        }
    }
}
