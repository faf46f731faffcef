namespace BeatDuel.ContentGen;

/// <summary>Small DSP toolkit shared by the sound-effect and song synthesizers.</summary>
public static class Dsp
{
    public static double MidiToHz(double midi) => 440.0 * DetMath.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>PolyBLEP correction: removes most aliasing from naive saw/square edges.</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0.0;
    }

    public static double Saw(double phase, double dt) => 2.0 * phase - 1.0 - PolyBlep(phase, dt);

    public static double Square(double phase, double dt)
    {
        double v = phase < 0.5 ? 1.0 : -1.0;
        v += PolyBlep(phase, dt);
        v -= PolyBlep((phase + 0.5) % 1.0, dt);
        return v;
    }

    public static double Triangle(double phase) => 1.0 - 4.0 * Math.Abs(phase - 0.5);

    /// <summary>Attack/decay/sustain/release envelope value at time t for a note held for <paramref name="hold"/>.</summary>
    public static double Adsr(double t, double hold, double a, double d, double s, double r)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1.0 - (1.0 - s) * (t - a) / d;
        else level = s;
        if (t > hold)
        {
            double held = Adsr(hold, double.MaxValue, a, d, s, r);
            double k = 1.0 - (t - hold) / r;
            return k <= 0 ? 0 : held * k;
        }
        return level;
    }

    /// <summary>Scales so the loudest sample hits <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float m = 0;
        foreach (var v in buf) m = MathF.Max(m, MathF.Abs(v));
        if (m <= 1e-9f) return;
        float k = peak / m;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Short linear fades at both ends so a clip never starts or stops with a click.</summary>
    public static void Declick(float[] buf, int sampleRate, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int fi = Math.Min(buf.Length, (int)(fadeIn * sampleRate));
        int fo = Math.Min(buf.Length, (int)(fadeOut * sampleRate));
        for (int i = 0; i < fi; i++) buf[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)i / fo;
    }
}

/// <summary>Topology-preserving state-variable filter (stable at any cutoff).</summary>
public sealed class Svf
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;
    private readonly double _sampleRate;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public Svf(double sampleRate, double cutoff, double q = 0.707)
    {
        _sampleRate = sampleRate;
        Set(cutoff, q);
    }

    public void Set(double cutoff, double q = 0.707)
    {
        cutoff = Math.Clamp(cutoff, 10.0, _sampleRate * 0.49);
        double g = DetMath.Tan(Math.PI * cutoff / _sampleRate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double v0)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = v0 - _k * v1 - v2;
        return v2;
    }
}
