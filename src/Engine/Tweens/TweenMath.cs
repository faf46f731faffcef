/*
 * Supplies the add, subtract, scale and interpolate steps that let Tweener<T> stay generic over
 * its value type. When a tweener captures its values, Add turns a relative end into an absolute
 * one and Sub gives the change over one pass. On each render Lerp places the value between the
 * ends, after Scale has multiplied that change by the pass number for incremental loops. The
 * instances hold no state, so tweens share one per type.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>The arithmetic a value tween needs of its value type.</summary>
internal abstract class TweenMath<T> where T : struct
{
    public abstract T Add(T a, T b);
    public abstract T Sub(T a, T b);
    public abstract T Scale(T a, float s);
    /// <summary>Unclamped: overshooting eases (Back, Elastic) go past the ends.</summary>
    public abstract T Lerp(T a, T b, float t);
}

internal static class TweenMath
{
    public static readonly TweenMath<float> Float = new FloatMath();
    public static readonly TweenMath<Vector2> Vector2 = new Vector2Math();
    public static readonly TweenMath<Vector3> Vector3 = new Vector3Math();
    public static readonly TweenMath<Color> Color = new ColorMath();

    sealed class FloatMath : TweenMath<float>
    {
        public override float Add(float a, float b) => a + b;
        public override float Sub(float a, float b) => a - b;
        public override float Scale(float a, float s) => a * s;
        /// <summary>
        /// From 2 to 10, t = 1.1 gives 10.8. Rounding can miss b slightly at t = 1, so
        /// Tweener.RenderAt writes the end itself there.
        /// </summary>
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    }

    sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 a, float s) => a * s;
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    }

    sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Sub(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, float s) => a * s;
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    }

    sealed class ColorMath : TweenMath<Color>
    {
        /// <summary>
        /// Alpha is handled like the other channels and nothing is clamped here: fading alpha from
        /// 1 to 0.25 gives Sub a difference of -0.75.
        /// </summary>
        public override Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
        public override Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
        public override Color Scale(Color a, float s) => new(a.r * s, a.g * s, a.b * s, a.a * s);
        public override Color Lerp(Color a, Color b, float t) =>
            new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }
}
