namespace BeatDuel.Desktop;

/// <summary>
/// Compares a recording of what the sound device played with the sound it was asked to play,
/// by their loudness envelopes (RMS over short windows): where in the recording the sound begins,
/// how alike the two are (Pearson correlation of the envelopes), and whether play went on without
/// a gap: no stretch where the sound should be loud and the recording is quiet, and no part that
/// came later than the rest (a stall shifts everything after it).
/// </summary>
public static class SoundMatch
{
    /// <summary>Envelope windows per second of the comparison.</summary>
    public const int EnvelopeRate = 100;
    /// <summary>Length of the parts checked one by one for a shift.</summary>
    public const double SegmentSeconds = 2.0;
    /// <summary>A part whose best match lies further than this from the whole's is late (or early): a gap.</summary>
    public const int ShiftToleranceWindows = 3;
    /// <summary>Consecutive quiet windows where the sound is loud that make a drop-out.</summary>
    public const int DropoutWindows = 3;

    public readonly record struct Report(
        double Correlation, double StartSeconds, double ComparedSeconds, int Dropouts, int ShiftedSegments, double WorstShiftMs)
    {
        public int Gaps => Dropouts + ShiftedSegments;
    }

    /// <summary>RMS of each 1/<paramref name="windowsPerSecond"/> s window (window edges fall between samples when the rate does not divide).</summary>
    public static float[] Envelope(ReadOnlySpan<float> mono, int rate, int windowsPerSecond = EnvelopeRate)
    {
        if (rate <= 0 || windowsPerSecond <= 0) return Array.Empty<float>();
        var env = new float[(int)((long)mono.Length * windowsPerSecond / rate)];
        for (int w = 0; w < env.Length; w++)
        {
            int from = (int)((long)w * rate / windowsPerSecond), to = (int)((long)(w + 1) * rate / windowsPerSecond);
            double sum = 0;
            for (int i = from; i < to; i++) sum += mono[i] * mono[i];
            env[w] = to > from ? (float)Math.Sqrt(sum / (to - from)) : 0f;
        }
        return env;
    }

    /// <summary>Pearson correlation of a[aStart..] and b[bStart..] over <paramref name="length"/> values (0 when either is flat).</summary>
    public static double Correlation(ReadOnlySpan<float> a, int aStart, ReadOnlySpan<float> b, int bStart, int length)
    {
        if (length <= 1 || aStart < 0 || bStart < 0 || aStart + length > a.Length || bStart + length > b.Length) return 0;
        double ma = 0, mb = 0;
        for (int i = 0; i < length; i++) { ma += a[aStart + i]; mb += b[bStart + i]; }
        ma /= length;
        mb /= length;
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < length; i++)
        {
            double x = a[aStart + i] - ma, y = b[bStart + i] - mb;
            sab += x * y;
            saa += x * x;
            sbb += y * y;
        }
        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    /// <summary>The lag in [minLag, maxLag] at which reference[refStart..+length] best matches recorded[refStart + lag..].</summary>
    public static (int Lag, double Correlation) BestLag(ReadOnlySpan<float> recorded, ReadOnlySpan<float> reference,
        int refStart, int length, int minLag, int maxLag)
    {
        int best = minLag;
        double bestC = double.NegativeInfinity;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double c = Correlation(recorded, refStart + lag, reference, refStart, length);
            if (c > bestC) { bestC = c; best = lag; }
        }
        return (best, double.IsNegativeInfinity(bestC) ? 0 : bestC);
    }

    /// <summary>
    /// Finds the reference in the recording (it starts within the recording's first
    /// <paramref name="maxStartSeconds"/>) and compares them over the part the recording holds.
    /// </summary>
    public static Report Compare(float[] recorded, float[] reference, double maxStartSeconds)
    {
        int rate = EnvelopeRate;
        int end = LastSound(recorded);
        // Where it starts: the best match of the reference's first seconds.
        int probe = Math.Min(reference.Length, 8 * rate);
        int maxLag = Math.Min((int)(maxStartSeconds * rate), end - probe);
        if (probe < rate || maxLag < 0) return new Report(0, 0, 0, 0, 0, 0);
        var (lag, _) = BestLag(recorded, reference, 0, probe, 0, maxLag);
        int length = Math.Min(reference.Length, end - lag);
        double corr = Correlation(recorded, lag, reference, 0, length);

        // Drop-outs: loud in the reference (scaled to the recording's level), near silence in the recording.
        double gain = Median(recorded, lag, length) / Math.Max(1e-9, Median(reference, 0, length));
        double loud = 0.3 * Median(reference, 0, length);
        int dropouts = 0, run = 0;
        for (int i = 0; i < length; i++)
        {
            bool quiet = reference[i] > loud && recorded[lag + i] < 0.1 * gain * reference[i];
            run = quiet ? run + 1 : 0;
            if (run == DropoutWindows) dropouts++;
        }

        // Shifts: each part's best lag near the whole's.
        int seg = (int)(SegmentSeconds * rate), search = 30;
        int shifted = 0;
        double worst = 0;
        for (int s = 0; s + seg <= length; s += seg)
        {
            int lo = Math.Max(-lag, -search), hi = Math.Min(search, recorded.Length - seg - s - lag);
            if (hi < lo) break;
            // A quiet part has nothing to match on.
            if (Median(reference, s, seg) < 0.05 * loud / 0.3) continue;
            var (d, _) = BestLag(recorded, reference, s, seg, lag + lo, lag + hi);
            int shift = d - lag;
            worst = Math.Max(worst, Math.Abs(shift) * 1000.0 / rate);
            if (Math.Abs(shift) > ShiftToleranceWindows) shifted++;
        }
        return new Report(corr, lag / (double)rate, length / (double)rate, dropouts, shifted, worst);
    }

    // The recording ends some time after the game stops: leave its silent tail out.
    static int LastSound(float[] env)
    {
        if (env.Length == 0) return 0;
        float peak = 0;
        foreach (var v in env) peak = Math.Max(peak, v);
        int i = env.Length;
        while (i > 0 && env[i - 1] < 0.02f * peak) i--;
        return i;
    }

    static double Median(float[] v, int start, int length)
    {
        if (length <= 0) return 0;
        var copy = new float[length];
        Array.Copy(v, start, copy, 0, length);
        Array.Sort(copy);
        return copy[length / 2];
    }
}
