using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// Ready-made tweens for transforms, UI rectangles and colours. Each tween's target is the
/// component it moves, so <c>Tweens.Kill(transform)</c> stops them.
/// </summary>
public static class TweenExtensions
{
    // ---- Transform -------------------------------------------------------------------------

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Tweens.Make(() => t.position, v => t.position = v, end, duration, TweenMath.Vector3, t);

    public static Tweener<float> TweenMoveX(this Transform t, float endX, float duration) =>
        Tweens.Make(() => t.position.X, v => { var p = t.position; p.X = v; t.position = p; }, endX, duration, TweenMath.Float, t);

    public static Tweener<float> TweenMoveY(this Transform t, float endY, float duration) =>
        Tweens.Make(() => t.position.Y, v => { var p = t.position; p.Y = v; t.position = p; }, endY, duration, TweenMath.Float, t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.Make(() => t.localPosition, v => t.localPosition = v, end, duration, TweenMath.Vector3, t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.Make(() => t.localScale, v => t.localScale = v, end, duration, TweenMath.Vector3, t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end, end, end), duration);

    /// <summary>Rotates to world euler angles in degrees.</summary>
    public static Tweener<Vector3> TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        Tweener<Vector3>? tw = null;
        tw = Tweens.Make(
            () => mode == RotateMode.Fast && !tw!.IsRelative ? Nearest(t.eulerAngles, endEuler) : t.eulerAngles,
            v => t.rotation = Mathf.Euler(v), endEuler, duration, TweenMath.Vector3, t);
        return tw;
    }

    /// <summary>Rotates around the local z axis (the 2D rotation) to <paramref name="endZ"/> degrees.</summary>
    public static Tweener<float> TweenLocalRotateZ(this Transform t, float endZ, float duration, RotateMode mode = RotateMode.Fast)
    {
        Tweener<float>? tw = null;
        tw = Tweens.Make(
            () => mode == RotateMode.Fast && !tw!.IsRelative ? Nearest(t.localEulerAngles.Z, endZ) : t.localEulerAngles.Z,
            v => { var e = t.localEulerAngles; e.Z = v; t.localEulerAngles = e; }, endZ, duration, TweenMath.Float, t);
        return tw;
    }

    /// <summary>The angle equal to <paramref name="current"/> that lies within 180 degrees of <paramref name="target"/>.</summary>
    static float Nearest(float current, float target)
    {
        float d = (current - target) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return target + d;
    }

    static Vector3 Nearest(Vector3 current, Vector3 target) =>
        new(Nearest(current.X, target.X), Nearest(current.Y, target.Y), Nearest(current.Z, target.Z));

    /// <summary>A springy scale kick that settles back on the scale it started from.</summary>
    public static VibrationTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = VibrationTween.Punch(ManagerOrNull(), () => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity);
        tw.SetTarget(t);
        return tw;
    }

    /// <summary>A springy kick of the local position that settles back where it started.</summary>
    public static VibrationTween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var tw = VibrationTween.Punch(ManagerOrNull(), () => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity);
        tw.SetTarget(t);
        return tw;
    }

    /// <summary>
    /// Shakes the local position in the x/y plane, weaker and weaker, and ends where it started.
    /// The pattern comes from <paramref name="seed"/> (by default a new one per shake), so it repeats exactly for the same seed.
    /// </summary>
    public static VibrationTween TweenShakePosition(this Transform t, float duration, float strength, int vibrato = 10, int? seed = null)
    {
        var m = ManagerOrNull();
        uint s = seed is int given ? (uint)given : m?.NextSeed() ?? 0u;
        var tw = VibrationTween.Shake(m, () => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, s);
        tw.SetTarget(t);
        return tw;
    }

    static TweenManager? ManagerOrNull()
    {
        var w = World.Current;
        if (w is not null) return TweenManager.Of(w);
        Debug.LogError("Tweens need a running world");
        return null;
    }

    // ---- RectTransform ---------------------------------------------------------------------

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.Make(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration, TweenMath.Vector2, rt);

    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float endX, float duration) =>
        Tweens.Make(() => rt.anchoredPosition.X, v => { var a = rt.anchoredPosition; a.X = v; rt.anchoredPosition = a; }, endX, duration, TweenMath.Float, rt);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float endY, float duration) =>
        Tweens.Make(() => rt.anchoredPosition.Y, v => { var a = rt.anchoredPosition; a.Y = v; rt.anchoredPosition = a; }, endY, duration, TweenMath.Float, rt);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.Make(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration, TweenMath.Vector2, rt);

    // ---- colour ----------------------------------------------------------------------------

    /// <summary>Tweens only the alpha, so a colour tween running at the same time keeps its red, green and blue.</summary>
    public static Tweener<float> TweenFade(this IColorTarget c, float endAlpha, float duration) => Fade(c, c, endAlpha, duration);

    public static Tweener<Color> TweenColor(this IColorTarget c, Color end, float duration) => Tint(c, c, end, duration);

    public static Tweener<float> TweenFade(this SpriteRenderer sr, float endAlpha, float duration) =>
        Fade(new SpriteRendererColorAdapter(sr), sr, endAlpha, duration);

    public static Tweener<Color> TweenColor(this SpriteRenderer sr, Color end, float duration) =>
        Tint(new SpriteRendererColorAdapter(sr), sr, end, duration);

    static Tweener<float> Fade(IColorTarget c, object target, float endAlpha, float duration) =>
        Tweens.Make(() => c.color.a, v => { var col = c.color; col.a = v; c.color = col; }, endAlpha, duration, TweenMath.Float, target);

    static Tweener<Color> Tint(IColorTarget c, object target, Color end, float duration) =>
        Tweens.Make(() => c.color, v => c.color = v, end, duration, TweenMath.Color, target);
}
