namespace BeatDuel.ContentGen;

/// <summary>
/// Transcendental functions from plain IEEE add/multiply/divide only. The platform libm may
/// pick different code paths per CPU (FMA variants, other architectures) and differ in the
/// last bit, which would flip quantized samples and change file hashes between machines.
/// Accuracy (~1e-15 relative) is far beyond what 16-bit audio or 8-bit pixels can show.
/// </summary>
public static class DetMath
{
    private const double Ln2Hi = 6.93147180369123816490e-01, Ln2Lo = 1.90821492927058770002e-10;

    public static double Sin(double x)
    {
        Reduce(x, out double r, out int q);
        return (q & 3) switch { 0 => SinPoly(r), 1 => CosPoly(r), 2 => -SinPoly(r), _ => -CosPoly(r) };
    }

    public static double Cos(double x)
    {
        Reduce(x, out double r, out int q);
        return (q & 3) switch { 0 => CosPoly(r), 1 => -SinPoly(r), 2 => -CosPoly(r), _ => SinPoly(r) };
    }

    public static double Tan(double x) => Sin(x) / Cos(x);

    /// <summary>x = q·(π/2) + r with |r| ≤ π/4; pi/2 split into three constants keeps r accurate for large x.</summary>
    private static void Reduce(double x, out double r, out int q)
    {
        const double P1 = 1.5707963267341256e+00, P2 = 6.0771005065061922e-11, P3 = 2.0222662487959506e-21;
        double k = Math.Round(x * (2 / Math.PI));
        r = ((x - k * P1) - k * P2) - k * P3;
        q = (int)(long)k;
    }

    private static double SinPoly(double r)
    {
        double r2 = r * r;
        return r + r * r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
            + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000)))))));
    }

    private static double CosPoly(double r)
    {
        double r2 = r * r;
        return 1 + r2 * (-0.5 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
            + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
    }

    public static double Exp(double x)
    {
        if (x < -745) return 0;
        if (x > 709) return double.PositiveInfinity;
        double k = Math.Round(x / (Ln2Hi + Ln2Lo));
        double r = (x - k * Ln2Hi) - k * Ln2Lo; // |r| <= ln2/2
        double s = 1, term = 1;
        for (int i = 1; i <= 14; i++)
        {
            term *= r / i;
            s += term;
        }
        return Math.ScaleB(s, (int)k);
    }

    public static double Log(double x)
    {
        if (x <= 0) return x == 0 ? double.NegativeInfinity : double.NaN;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e); // [1, 2)
        if (m > Math.Sqrt(2)) { m *= 0.5; e++; }
        // log m = 2·atanh(s), s = (m-1)/(m+1), |s| < 0.172.
        double s = (m - 1) / (m + 1), s2 = s * s, term = s, sum = 0;
        for (int i = 1; i <= 25; i += 2)
        {
            sum += term / i;
            term *= s2;
        }
        return 2 * sum + e * Ln2Hi + e * Ln2Lo;
    }

    public static double Pow(double a, double b) => Exp(b * Log(a));

    public static double Atan(double x)
    {
        bool neg = x < 0;
        if (neg) x = -x;
        bool inv = x > 1;
        if (inv) x = 1 / x;
        // Two half-angle steps bring |x| below tan(π/16), where the series converges fast.
        x = x / (1 + Math.Sqrt(1 + x * x));
        x = x / (1 + Math.Sqrt(1 + x * x));
        double x2 = x * x, term = x, sum = 0;
        for (int i = 1; i <= 29; i += 2)
        {
            sum += (((i >> 1) & 1) == 0 ? term : -term) / i;
            term *= x2;
        }
        double a = 4 * sum;
        if (inv) a = Math.PI / 2 - a;
        return neg ? -a : a;
    }

    public static double Atan2(double y, double x)
    {
        if (x > 0) return Atan(y / x);
        if (x < 0) return y >= 0 ? Atan(y / x) + Math.PI : Atan(y / x) - Math.PI;
        return y > 0 ? Math.PI / 2 : y < 0 ? -Math.PI / 2 : 0;
    }

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    /// <summary>Self-check against the platform library; run once at start-up.</summary>
    public static void Verify()
    {
        for (double x = -50; x < 50; x += 0.0137)
        {
            Check(Sin(x), Math.Sin(x), "sin", x);
            Check(Cos(x), Math.Cos(x), "cos", x);
            Check(Atan(x), Math.Atan(x), "atan", x);
            if (x < 40) Check(Exp(x), Math.Exp(x), "exp", x);
            if (x > 0) Check(Log(x), Math.Log(x), "log", x);
        }
    }

    private static void Check(double got, double want, string f, double x)
    {
        if (Math.Abs(got - want) > 1e-13 * Math.Max(1, Math.Abs(want)))
            throw new InvalidOperationException($"DetMath.{f}({x}) = {got}, expected {want}");
    }
}
