using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// A punch or shake: the value swings around where it was and settles back there exactly.
/// The swing is a pure function of progress (and, for a shake, of its seed), so the same
/// tween looks the same at any frame rate.
/// </summary>
public sealed class VibrationTween : Tween
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly bool shake;
    readonly Vector3 punch;
    readonly float strength;
    readonly int vibrato;
    readonly float elasticity;
    readonly uint seed;
    Vector3 origin;

    VibrationTween(TweenManager? manager, Func<Vector3> getter, Action<Vector3> setter, float duration, bool shake,
        Vector3 punch, float strength, int vibrato, float elasticity, uint seed)
        : base(manager, duration, Ease.Linear)
    {
        this.getter = getter;
        this.setter = setter;
        this.shake = shake;
        this.punch = punch;
        this.strength = strength;
        this.vibrato = Math.Max(1, vibrato);
        this.elasticity = Math.Clamp(float.IsNaN(elasticity) ? 1f : elasticity, 0f, 1f);
        this.seed = seed;
    }

    internal static VibrationTween Punch(TweenManager? m, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity) =>
        new(m, getter, setter, duration, false, punch, 0f, vibrato, elasticity, 0);

    internal static VibrationTween Shake(TweenManager? m, Func<Vector3> getter, Action<Vector3> setter, float duration, float strength, int vibrato, uint seed) =>
        new(m, getter, setter, duration, true, Vector3.Zero, strength, vibrato, 1f, seed);

    /// <summary>Where the value rests (read at the first frame).</summary>
    public Vector3 Origin => origin;

    internal override void Capture() => origin = getter();

    internal override void RenderAt(double t)
    {
        float x = Easing.Evaluate(Ease, Progress(t, out _));
        setter(x <= 0f || x >= 1f ? origin : origin + Offset(x));
    }

    Vector3 Offset(float x)
    {
        if (!shake)
        {
            // Half-swings that shrink to nothing; elasticity scales the swings to the other side.
            float s = MathF.Sin(x * vibrato * MathF.PI);
            if (s < 0f) s *= elasticity;
            return punch * (s * (1f - x));
        }
        // A shake walks between random points, one per 1/vibrato of the time, each weaker than the last.
        float f = x * vibrato;
        int i = (int)f;
        float u = f - i;
        u = u * u * (3f - 2f * u);
        return Vector3.Lerp(Point(i), Point(i + 1), u);
    }

    Vector3 Point(int i)
    {
        if (i <= 0 || i >= vibrato) return Vector3.Zero;
        uint h = Hash(seed * 0x9E3779B9u + (uint)i);
        float angle = (h & 0xFFFFFF) / (float)0x1000000 * 2f * MathF.PI;
        float fade = 1f - i / (float)vibrato;
        return new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (strength * fade);
    }

    static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
