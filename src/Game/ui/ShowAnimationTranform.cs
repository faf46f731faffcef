using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The entrance effect of a plain scene object: a hidden pose when created and when disabled, and a
/// tween back to its designed local pose each time it is enabled. Offsets are in local units.
/// </summary>
public class ShowAnimationTranform : Behaviour
{
    public ShowAnimType showAnimType = ShowAnimType.ZOOM_OUT;
    public float timeAnim = 0.5f;
    public float maxZoom = 5f;
    public float minZoom;
    public float maxWidth = 3000f;
    public float maxHeight = 3000f;

    Vector3 baseScale;
    Vector2 basePosition;
    [NotCopied] Transform? targetTransform;

    protected override void Awake()
    {
        targetTransform = transform;
        baseScale = transform.localScale;
        basePosition = new Vector2(transform.localPosition.X, transform.localPosition.Y);
        ToHidden();
    }

    protected override void OnDisable()
    {
        if (targetTransform is not null) ToHidden();
    }

    protected override void OnEnable()
    {
        var t = targetTransform;
        if (t is null) return;
        switch (showAnimType)
        {
            case ShowAnimType.ZOOM_IN or ShowAnimType.ZOOM_OUT: t.TweenScale(baseScale, timeAnim); break;
            case ShowAnimType.SHAKE: RotationShake.Start(t, timeAnim); break;
            case ShowAnimType.MOVE_FROM_BOTTOM or ShowAnimType.MOVE_FROM_TOP:
                Tweens.To(() => t.localPosition.Y, y => SetY(t, y), basePosition.Y, timeAnim).SetTarget(t);
                break;
            case ShowAnimType.MOVE_FROM_LEFT or ShowAnimType.MOVE_FROM_RIGHT:
                Tweens.To(() => t.localPosition.X, x => SetX(t, x), basePosition.X, timeAnim).SetTarget(t);
                break;
        }
    }

    void ToHidden()
    {
        var t = targetTransform!;
        switch (showAnimType)
        {
            case ShowAnimType.ZOOM_IN: t.TweenScale(baseScale * maxZoom, 0f); break;
            case ShowAnimType.ZOOM_OUT: t.TweenScale(baseScale * minZoom, 0f); break;
            case ShowAnimType.MOVE_FROM_BOTTOM: Tweens.To(() => t.localPosition.Y, y => SetY(t, y), basePosition.Y - maxHeight, 0f).SetTarget(t); break;
            case ShowAnimType.MOVE_FROM_TOP: Tweens.To(() => t.localPosition.Y, y => SetY(t, y), basePosition.Y + maxHeight, 0f).SetTarget(t); break;
            case ShowAnimType.MOVE_FROM_LEFT: Tweens.To(() => t.localPosition.X, x => SetX(t, x), basePosition.X - maxWidth, 0f).SetTarget(t); break;
            case ShowAnimType.MOVE_FROM_RIGHT: Tweens.To(() => t.localPosition.X, x => SetX(t, x), basePosition.X + maxWidth, 0f).SetTarget(t); break;
        }
    }

    static void SetX(Transform t, float x) { var p = t.localPosition; p.X = x; t.localPosition = p; }
    static void SetY(Transform t, float y) { var p = t.localPosition; p.Y = y; t.localPosition = p; }
}
