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

    // The hidden pose is set at once: a show tween started in the same frame must start from it.
    void ToHidden()
    {
        var t = targetTransform!;
        Tweens.Kill(t);
        switch (showAnimType)
        {
            case ShowAnimType.ZOOM_IN: t.localScale = baseScale * maxZoom; break;
            case ShowAnimType.ZOOM_OUT: t.localScale = baseScale * minZoom; break;
            case ShowAnimType.MOVE_FROM_BOTTOM: SetY(t, basePosition.Y - maxHeight); break;
            case ShowAnimType.MOVE_FROM_TOP: SetY(t, basePosition.Y + maxHeight); break;
            case ShowAnimType.MOVE_FROM_LEFT: SetX(t, basePosition.X - maxWidth); break;
            case ShowAnimType.MOVE_FROM_RIGHT: SetX(t, basePosition.X + maxWidth); break;
        }
    }

    static void SetX(Transform t, float x) { var p = t.localPosition; p.X = x; t.localPosition = p; }
    static void SetY(Transform t, float y) { var p = t.localPosition; p.Y = y; t.localPosition = p; }
}
