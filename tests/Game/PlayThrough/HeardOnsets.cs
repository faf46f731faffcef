using Raylib_cs;
using BeatDuel.Engine;

namespace BeatDuel.Sync;

/// <summary>
/// What a listener hears of a song: its audio files decoded the way the game's window decodes them
/// (raylib, which needs no window or sound device for this), mixed to one channel, and the moments
/// where a new sound starts, found by a spectral-flux detector. Nothing here reads a chart.
/// </summary>
public static class HeardOnsets
{
    /// <summary>Analysis window (samples at the decoded rate) and the step between windows.</summary>
    public const int Window = 512;
    public const int Hop = 64;
    /// <summary>Two onsets are at least this far apart (seconds); the stronger one stays.</summary>
    public const double MinGap = 0.04;

    /// <summary>Decodes audio files and sums them to one mono track at the first file's rate; null when one does not decode.</summary>
    public static unsafe (float[] Samples, int Rate)? DecodeMix(IReadOnlyList<string> files, out string? error)
    {
        error = null;
        float[]? mix = null;
        int rate = 0;
        // raylib reports every file it reads; only its warnings matter here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var file in files)
        {
            if (!File.Exists(file)) { error = file + " is missing"; return null; }
            Wave wave = Raylib.LoadWave(file);
            try
            {
                if (wave.SampleCount == 0 || wave.SampleRate == 0) { error = file + " did not decode"; return null; }
                float* data = Raylib.LoadWaveSamples(wave);
                int frames = (int)wave.SampleCount, channels = (int)wave.Channels;
                if (rate == 0) rate = (int)wave.SampleRate;
                else if (rate != wave.SampleRate) { error = file + " has another sample rate"; Raylib.UnloadWaveSamples(data); return null; }
                // The game's song time starts after the decoder's lead-in, read from the file's header.
                AudioFileInfo.TryReadMp3LeadIn(File.ReadAllBytes(file), out int leadIn, out _, out _);
                leadIn = Math.Min(leadIn, frames);
                int kept = frames - leadIn;
                if (mix is null) mix = new float[kept];
                else if (mix.Length < kept) Array.Resize(ref mix, kept);
                for (int i = 0; i < kept; i++)
                {
                    float s = 0;
                    for (int c = 0; c < channels; c++) s += data[(i + leadIn) * channels + c];
                    mix[i] += s / channels;
                }
                Raylib.UnloadWaveSamples(data);
            }
            finally { Raylib.UnloadWave(wave); }
        }
        if (mix is null) { error = "no audio files"; return null; }
        return (mix, rate);
    }

    /// <summary>
    /// The onset times (seconds from the start of the samples), in order. The flux of each window is
    /// the sum over frequency bins of the rise of the log magnitude from the window before; an onset
    /// is a flux peak that stands above the local average and a floor set by the song's own spread.
    /// A window's time is its centre, refined between neighbouring windows by a parabola.
    /// </summary>
    public static List<double> Detect(float[] samples, int rate)
    {
        int frames = samples.Length < Window ? 0 : (samples.Length - Window) / Hop + 1;
        var flux = new double[frames];
        var hann = new double[Window];
        for (int i = 0; i < Window; i++) hann[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Window);
        var re = new double[Window];
        var im = new double[Window];
        var prev = new double[Window / 2];
        var cur = new double[Window / 2];
        for (int m = 0; m < frames; m++)
        {
            int at = m * Hop;
            for (int i = 0; i < Window; i++) { re[i] = samples[at + i] * hann[i]; im[i] = 0; }
            Fft(re, im);
            double f = 0;
            for (int k = 1; k < Window / 2; k++)
            {
                cur[k] = Math.Log(1 + 1000 * Math.Sqrt(re[k] * re[k] + im[k] * im[k]));
                if (m > 0 && cur[k] > prev[k]) f += cur[k] - prev[k];
            }
            flux[m] = f;
            (prev, cur) = (cur, prev);
        }
        return Peaks(flux, rate);
    }

    static List<double> Peaks(double[] flux, int rate)
    {
        var onsets = new List<double>();
        if (flux.Length < 3) return onsets;
        var sorted = flux.Where(v => v > 0).OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return onsets;
        // A floor from the song itself: well above the flux of steady sound, far below its attacks.
        double median = sorted[(int)(sorted.Length * 0.5)], loud = sorted[(int)(sorted.Length * 0.995)];
        double floor = Math.Max(median + 0.05 * (loud - median), 0.1 * sorted[^1]);
        double secondsPerFrame = (double)Hop / rate;
        int local = Math.Max(1, (int)Math.Round(0.02 / secondsPerFrame));
        int around = Math.Max(1, (int)Math.Round(0.1 / secondsPerFrame));
        double lastTime = double.NegativeInfinity, lastStrength = 0;
        for (int m = 1; m < flux.Length - 1; m++)
        {
            double v = flux[m];
            if (v < floor) continue;
            bool peak = true;
            for (int j = Math.Max(0, m - local); j <= Math.Min(flux.Length - 1, m + local) && peak; j++)
                if (flux[j] > v || (flux[j] == v && j < m)) peak = false;
            if (!peak) continue;
            double sum = 0;
            int n = 0;
            for (int j = Math.Max(0, m - around); j <= Math.Min(flux.Length - 1, m + around); j++) { sum += flux[j]; n++; }
            if (v < 1.15 * sum / n) continue;
            // The parabola through the peak and its neighbours puts it between windows.
            double a = flux[m - 1], c = flux[m + 1], d = a - 2 * v + c;
            double shift = d < 0 ? 0.5 * (a - c) / d : 0;
            double time = ((m + shift) * Hop + Window / 2.0) / rate;
            if (time - lastTime < MinGap)
            {
                if (v > lastStrength) { onsets[^1] = time; lastTime = time; lastStrength = v; }
                continue;
            }
            onsets.Add(time);
            lastTime = time;
            lastStrength = v;
        }
        return onsets;
    }

    /// <summary>In-place radix-2 FFT; the length is a power of two.</summary>
    static void Fft(double[] re, double[] im)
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
            double ang = -2 * Math.PI / len, wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
