namespace BeatDuel.Game.Songs;

/// <summary>A custom song's analysis: its onsets and beats in time order, answered by binary search (no allocation).</summary>
public sealed class CustomSongAnalysisData : ICustomSongAnalysis
{
    readonly SongOnset[] onsets;
    readonly SongBeat[] beats;

    public CustomSongAnalysisData(SongOnset[] onsets, SongBeat[] beats, float lengthSeconds)
    {
        this.onsets = onsets;
        this.beats = beats;
        LengthSeconds = lengthSeconds;
    }

    public float LengthSeconds { get; }
    public int OnsetCount => onsets.Length;
    public int BeatCount => beats.Length;
    public SongOnset Onset(int i) => onsets[i];
    public SongBeat Beat(int i) => beats[i];
    public float FirstBeatBpm => beats.Length > 0 ? beats[0].bpm : 0f;

    /// <summary>
    /// The same analysis with every time <paramref name="lead"/> seconds earlier (what falls before 0 left
    /// out): the game puts a note on the hit line that long after its time, as it does a chart's, so notes
    /// timed this way meet their sound.
    /// </summary>
    public CustomSongAnalysisData Leading(float lead)
    {
        var o = onsets.Where(x => x.time - lead >= 0f).Select(x => { x.time -= lead; return x; }).ToArray();
        var b = beats.Where(x => x.time - lead >= 0f).Select(x => { x.time -= lead; return x; }).ToArray();
        return new CustomSongAnalysisData(o, b, LengthSeconds);
    }

    public void GetOnsets(float from, float to, List<SongOnset> into)
    {
        // After "from" (at it too for the first query), so ranges that follow one another give each onset once.
        int i = from <= 0f ? FirstAtOrAfter(onsets, from) : FirstAfter(onsets, from);
        for (; i < onsets.Length && onsets[i].time <= to; i++) into.Add(onsets[i]);
    }

    public void GetBeats(float from, float to, List<SongBeat> into)
    {
        int lo = 0, hi = beats.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (beats[mid].time < from) lo = mid + 1; else hi = mid;
        }
        for (int i = lo; i < beats.Length && beats[i].time <= to; i++) into.Add(beats[i]);
    }

    static int FirstAtOrAfter(SongOnset[] a, float t)
    {
        int lo = 0, hi = a.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (a[mid].time < t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    static int FirstAfter(SongOnset[] a, float t)
    {
        int lo = 0, hi = a.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (a[mid].time <= t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

/// <summary>
/// Finds the notes and the beat of a track the player brought. Onsets: the spectral flux of short windows
/// (the rise of each frequency's log magnitude from the window before, summed), whose peaks that stand out
/// of their surroundings and of the song's own spread are onsets, timed by the peak window (between
/// neighbours by a parabola) at the point of it where the attack then lies; an onset lasts until its sound falls to a third of its peak or the next one
/// starts, and its strength is its flux. Onsets closer than <see cref="MinGap"/> keep the stronger, so the
/// notes stay playable. Beats: the tempo whose period best repeats the flux (autocorrelation at one to four beats, 70-180 bpm,
/// leaning a little to 120), laid at the phase where the flux is strongest.
/// </summary>
public static class CustomSongAnalyzer
{
    /// <summary>Two notes are at least this far apart, seconds.</summary>
    public const float MinGap = 0.12f;
    /// <summary>The longest note an onset makes, seconds.</summary>
    public const float MaxLength = 2f;
    public const float MinBpm = 70f, MaxBpm = 180f;
    /// <summary>How many multiples of a beat period its score takes in.</summary>
    const int Harmonics = 4;
    /// <summary>Where in its window (a fraction of it) an attack lies when the window's flux peaks; measured on plucked notes.</summary>
    public const double AttackPoint = 0.8;

    /// <summary>Analyses mono samples (-1..1) at <paramref name="rate"/>. Progress goes from 0 to 1.</summary>
    public static CustomSongAnalysisData Analyse(float[] samples, int count, int rate, Action<float>? progress = null, CancellationToken ct = default)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        count = Math.Min(count, samples.Length);
        int window = 256;
        while (window * 2 <= rate * 0.03) window *= 2; // about 23 ms
        int hop = window / 8;
        int frames = count < window ? 0 : (count - window) / hop + 1;
        var flux = new float[frames];
        var level = new float[frames];
        var hann = new float[window];
        for (int i = 0; i < window; i++) hann[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / window);
        var re = new float[window];
        var im = new float[window];
        var prev = new float[window / 2];
        var cur = new float[window / 2];
        for (int m = 0; m < frames; m++)
        {
            if ((m & 1023) == 0)
            {
                ct.ThrowIfCancellationRequested();
                progress?.Invoke(0.9f * m / frames);
            }
            int at = m * hop;
            float energy = 0;
            for (int i = 0; i < window; i++)
            {
                float x = samples[at + i];
                energy += x * x;
                re[i] = x * hann[i];
                im[i] = 0;
            }
            level[m] = MathF.Sqrt(energy / window);
            Fft(re, im);
            float f = 0;
            for (int k = 1; k < window / 2; k++)
            {
                cur[k] = MathF.Log(1 + 1000 * MathF.Sqrt(re[k] * re[k] + im[k] * im[k]));
                if (m > 0 && cur[k] > prev[k]) f += cur[k] - prev[k];
            }
            flux[m] = f;
            (prev, cur) = (cur, prev);
        }
        double secondsPerFrame = (double)hop / rate;
        // A window's flux rises most when an attack is a little past its middle: the onset is timed there.
        double centre = window * AttackPoint / rate;
        var onsets = Onsets(flux, level, secondsPerFrame, centre, count / (double)rate);
        ct.ThrowIfCancellationRequested();
        var beats = Beats(flux, secondsPerFrame, centre, count / (double)rate);
        progress?.Invoke(1f);
        return new CustomSongAnalysisData(onsets, beats, (float)(count / (double)rate));
    }

    static SongOnset[] Onsets(float[] flux, float[] level, double secondsPerFrame, double centre, double length)
    {
        var found = new List<SongOnset>();
        if (flux.Length < 3) return found.ToArray();
        var positive = flux.Where(v => v > 0).ToArray();
        if (positive.Length == 0) return found.ToArray();
        Array.Sort(positive);
        // A floor from the song itself: well above the flux of steady sound, far below its attacks.
        float median = positive[positive.Length / 2], loud = positive[(int)(positive.Length * 0.995)];
        float floor = Math.Max(median + 0.05f * (loud - median), 0.1f * positive[^1]);
        int local = Math.Max(1, (int)Math.Round(0.02 / secondsPerFrame));
        int around = Math.Max(1, (int)Math.Round(0.1 / secondsPerFrame));
        var frameOf = new List<int>();
        for (int m = 1; m < flux.Length - 1; m++)
        {
            float v = flux[m];
            if (v < floor) continue;
            bool peak = true;
            for (int j = Math.Max(0, m - local); j <= Math.Min(flux.Length - 1, m + local) && peak; j++)
                if (flux[j] > v || (flux[j] == v && j < m)) peak = false;
            if (!peak) continue;
            double sum = 0;
            int n = 0;
            for (int j = Math.Max(0, m - around); j <= Math.Min(flux.Length - 1, m + around); j++) { sum += flux[j]; n++; }
            if (v < 1.15 * sum / n) continue;
            float a = flux[m - 1], c = flux[m + 1], d = a - 2 * v + c;
            double shift = d < 0 ? 0.5 * (a - c) / d : 0;
            float time = (float)((m + shift) * secondsPerFrame + centre);
            if (found.Count > 0 && time - found[^1].time < MinGap)
            {
                if (v > found[^1].strength)
                {
                    found[^1] = new SongOnset { time = time, strength = v };
                    frameOf[^1] = m;
                }
                continue;
            }
            found.Add(new SongOnset { time = time, strength = v });
            frameOf.Add(m);
        }
        // How long each sounds: until its level falls to a third of its peak, the next onset or the end.
        int peakFrames = Math.Max(1, (int)Math.Round(0.05 / secondsPerFrame));
        for (int i = 0; i < found.Count; i++)
        {
            int m = frameOf[i];
            int next = i + 1 < found.Count ? frameOf[i + 1] : level.Length;
            float top = 0;
            for (int j = m; j < Math.Min(next, m + peakFrames); j++) top = Math.Max(top, level[j]);
            int end = m + 1;
            while (end < next && level[end] > top / 3f) end++;
            var o = found[i];
            o.length = (float)Math.Min(Math.Min((end - m) * secondsPerFrame, MaxLength), Math.Max(0, length - o.time));
            found[i] = o;
        }
        return found.ToArray();
    }

    static SongBeat[] Beats(float[] flux, double secondsPerFrame, double centre, double length)
    {
        int minLag = (int)Math.Floor(60.0 / MaxBpm / secondsPerFrame);
        int maxLag = (int)Math.Ceiling(60.0 / MinBpm / secondsPerFrame);
        if (flux.Length < maxLag * 4) return [];
        // The flux less its mean, so steady sound does not favour long lags.
        double mean = 0;
        for (int i = 0; i < flux.Length; i++) mean += flux[i];
        mean /= flux.Length;
        var odf = new float[flux.Length];
        for (int i = 0; i < flux.Length; i++) odf[i] = (float)Math.Max(0, flux[i] - mean);
        // A beat period repeats at two, three and four beats too: the score of a period sums the flux's
        // likeness at each of them, which keeps syncopated patterns (a hit every five sixteenths) from winning.
        int longest = Harmonics * (maxLag + 1);
        if (odf.Length <= longest * 2) return [];
        var acf = new double[longest + 1];
        for (int lag = minLag; lag <= longest; lag++)
        {
            double s = 0;
            for (int i = lag; i < odf.Length; i++) s += odf[i] * odf[i - lag];
            acf[lag] = s / (odf.Length - lag);
        }
        var score = new double[maxLag + 2];
        double best = double.NegativeInfinity;
        int bestLag = 0;
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double s = 0;
            for (int k = 1; k <= Harmonics; k++) s += acf[k * lag];
            double bpm = 60.0 / (lag * secondsPerFrame);
            double octave = Math.Log2(bpm / 120.0);
            score[lag] = s * Math.Exp(-0.5 * octave * octave);
            if (lag <= maxLag && score[lag] > best) { best = score[lag]; bestLag = lag; }
        }
        if (bestLag == 0 || !(best > 0)) return [];
        double period = bestLag;
        if (bestLag > minLag)
        {
            double a = score[bestLag - 1], b = score[bestLag], c = score[bestLag + 1], d = a - 2 * b + c;
            if (d < 0) period += 0.5 * (a - c) / d;
        }
        // The phase where the beats fall on the most flux.
        double bestPhase = 0, bestSum = double.NegativeInfinity;
        for (int phase = 0; phase < bestLag; phase++)
        {
            double s = 0;
            for (double t = phase; t < odf.Length; t += period) s += odf[(int)t];
            if (s > bestSum) { bestSum = s; bestPhase = phase; }
        }
        // The period and phase from the flux peaks near each beat, by a least-squares line through them:
        // an error of a part in a thousand in the period would put the beats of a long song frames apart.
        {
            int reach = Math.Max(1, (int)(period / 8));
            double sk = 0, st = 0, skk = 0, skt = 0;
            int n = 0;
            for (int k = 0; bestPhase + k * period < odf.Length; k++)
            {
                int c = (int)Math.Round(bestPhase + k * period), at = -1;
                float top = 0;
                for (int j = Math.Max(1, c - reach); j <= Math.Min(odf.Length - 2, c + reach); j++)
                    if (odf[j] > top) { top = odf[j]; at = j; }
                if (at < 0) continue;
                double a = odf[at - 1], b = odf[at], cc = odf[at + 1], d = a - 2 * b + cc;
                double t = at + (d < 0 ? 0.5 * (a - cc) / d : 0);
                sk += k; st += t; skk += (double)k * k; skt += k * t; n++;
            }
            double den = n * skk - sk * sk;
            if (n >= 8 && den > 0)
            {
                double slope = (n * skt - sk * st) / den, intercept = (st - slope * sk) / n;
                if (Math.Abs(slope - period) <= 0.03 * period)
                {
                    period = slope;
                    bestPhase = intercept;
                    while (bestPhase - period >= 0) bestPhase -= period;
                    while (bestPhase < 0) bestPhase += period;
                }
            }
        }
        float bpmFound = (float)(60.0 / (period * secondsPerFrame));
        var beats = new List<SongBeat>();
        for (double t = bestPhase; t * secondsPerFrame + centre < length; t += period)
            beats.Add(new SongBeat { time = (float)(t * secondsPerFrame + centre), bpm = bpmFound });
        return beats.ToArray();
    }

    /// <summary>In-place radix-2 FFT; the length is a power of two.</summary>
    static void Fft(float[] re, float[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            float wr = (float)Math.Cos(ang), wi = (float)Math.Sin(ang);
            int half = len / 2;
            for (int i = 0; i < n; i += len)
            {
                float cr = 1, ci = 0;
                for (int k = 0; k < half; k++)
                {
                    int a = i + k, b = a + half;
                    float tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    float nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
