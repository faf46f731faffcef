using System.Globalization;
using BeatDuel.Desktop;

namespace BeatDuel.Bench;

/// <summary>
/// journeysound REC.wav EVENTS LOG: the sound of the CI journey (.ci/journey.sh). The recording off
/// the null sink's monitor is laid on the Unix clock by the events file ("MS recording" first, then
/// "MS LABEL" as the journey went: "home WHERE" and "menus WHERE" open a stretch of menus, "menu-end",
/// "quit" or "end" close it) and the game's log ("Song clock S s at U ms Unix time
/// (SONG, running|stopped, STATE)"): a song plays where its clock runs, the menus between the songs.
/// Prints per part a "PASS ..." or "FAIL ..." line and its figures as "name: value":
/// - each song: the share of its playing time that sounds (RMS over 50 ms above <see cref="SilentDb"/>)
///   and the envelope correlation with the song's own mix at the places its clock gave;
/// - each stretch of menus: the share that sounds; on Home also the correlation with the menu loop.
/// Where the recording starts on the Unix clock (parec connects a little after it is started) is
/// found once, from the longest stretch of song.
/// </summary>
public static class JourneySound
{
    const double SilentDb = -55;
    const double SongSounding = 0.9, SongCorrelation = 0.6;
    const double MenuSounding = 0.85, MenuLoopCorrelation = 0.4;
    const int Rate = SoundMatch.EnvelopeRate;
    const string MenuLoop = "Audio/menuBgm.mp3";

    public static int Check(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: journeysound RECORDING.wav EVENTS LOG");
            return 2;
        }
        string? content = AudioBench.FindContent();
        if (content is null) { Console.WriteLine("FAIL no content folder to compare with"); return 1; }
        float[] rec;
        try
        {
            var wav = SoundFiles.ReadWav16(File.ReadAllBytes(args[0]));
            rec = SoundMatch.Envelope(wav.Samples, wav.Rate);
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            Console.WriteLine("FAIL the recording " + args[0] + " cannot be read: " + ex.Message);
            return 1;
        }
        var events = ReadEvents(args[1], out double recStart);
        var plays = ReadPlays(args[2]);
        if (double.IsNaN(recStart)) { Console.WriteLine("FAIL the events file has no recording start"); return 1; }
        BenchRunner.Print("journey_sound_recorded_s", rec.Length / (double)Rate);

        var mixes = new Dictionary<string, float[]?>();
        float[]? Mix(string song)
        {
            if (!mixes.TryGetValue(song, out var env))
            {
                var m = SoundFiles.SongMix(content, song, out int r);
                env = m is null ? null : SoundMatch.Envelope(m, r);
                mixes[song] = env;
            }
            return env;
        }

        // Where the recording begins on the Unix clock: the longest stretch of song, found near its place.
        double shiftMs = 0;
        var longest = plays.OrderByDescending(p => p.EndMs - p.StartMs).FirstOrDefault();
        if (longest is not null && Mix(longest.Song) is { } lm)
        {
            double best = double.NegativeInfinity;
            for (int s = -100; s <= 600; s++)
            {
                double c = SongCorrelationAt(rec, lm, longest, recStart, s * 10.0);
                if (c > best) { best = c; shiftMs = s * 10.0; }
            }
        }
        BenchRunner.Print("journey_sound_recording_starts_late_ms", shiftMs);
        double origin = recStart + shiftMs;

        float[]? loop = null;
        if (SoundFiles.DecodeMono(Path.Combine(content, MenuLoop)) is { } ml) loop = SoundMatch.Envelope(ml.Samples, ml.Rate);

        int failures = 0;
        foreach (var song in plays.Select(p => p.Song).Distinct())
        {
            var parts = plays.Where(p => p.Song == song && p.EndMs - p.StartMs >= 1000).ToList();
            double seconds = parts.Sum(p => (p.EndMs - p.StartMs) / 1000);
            double sounding = Sounding(rec, parts.Select(p => (p.StartMs + 200, p.EndMs - 200)), origin);
            var mix = Mix(song);
            // Each part weighs as long as it is.
            double corr = mix is null || seconds <= 0 ? 0
                : parts.Sum(p => NearCorrelation(rec, mix, p, recStart, shiftMs) * (p.EndMs - p.StartMs) / 1000) / seconds;
            string key = Key(song);
            BenchRunner.Print("journey_sound_" + key + "_played_s", seconds);
            BenchRunner.Print("journey_sound_" + key + "_sounding", sounding);
            BenchRunner.Print("journey_sound_" + key + "_correlation", corr);
            // What the menu check would give a song: how far apart the two checks stand.
            if (loop is not null && parts.Count > 0)
            {
                var longestPart = parts.OrderByDescending(p => p.EndMs - p.StartMs).First();
                BenchRunner.Print("journey_sound_" + key + "_menu_loop_correlation", LoopCorrelation(rec, loop, longestPart.StartMs + 200, longestPart.EndMs - 200, origin));
            }
            bool ok = seconds > 0 && sounding >= SongSounding && corr >= SongCorrelation;
            if (!ok) failures++;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} {1}: music through {2:P0} of its {3:F1} s of play, correlation {4:F2} with its own mix (at least {5:P0} and {6:F2})",
                ok ? "PASS" : "FAIL", song, sounding, seconds, corr, SongSounding, SongCorrelation));
        }
        if (plays.Count == 0) { failures++; Console.WriteLine("FAIL no song clock ran in the log"); }

        foreach (var (label, from, to) in MenuStretches(events))
        {
            // The menu loop fades in; its first two seconds are not judged.
            double a = from + 2000, b = to - 300;
            if (b - a < 1000) continue;
            double sounding = Sounding(rec, new[] { (a, b) }, origin);
            double loopCorr = double.NaN;
            if (label.StartsWith("home ", StringComparison.Ordinal) && loop is not null) loopCorr = LoopCorrelation(rec, loop, a, b, origin);
            string key = Key(label);
            BenchRunner.Print("journey_sound_" + key + "_s", (b - a) / 1000);
            BenchRunner.Print("journey_sound_" + key + "_sounding", sounding);
            if (!double.IsNaN(loopCorr)) BenchRunner.Print("journey_sound_" + key + "_menu_loop_correlation", loopCorr);
            bool ok = sounding >= MenuSounding && (double.IsNaN(loopCorr) || loopCorr >= MenuLoopCorrelation);
            if (!ok) failures++;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} {1}: music through {2:P0} of {3:F1} s{4}", ok ? "PASS" : "FAIL", label, sounding, (b - a) / 1000,
                double.IsNaN(loopCorr) ? "" : string.Format(CultureInfo.InvariantCulture, ", correlation {0:F2} with the menu loop (at least {1:F2})", loopCorr, MenuLoopCorrelation)));
        }
        return failures == 0 ? 0 : 1;
    }

    static string Key(string label) => new(label.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());

    /// <summary>One stretch of a song's clock running: Unix ms, and where the song stood at its start.</summary>
    sealed record Play(string Song, double StartMs, double EndMs, double SongStartS);

    static List<(double Ms, string Label)> ReadEvents(string path, out double recStart)
    {
        recStart = double.NaN;
        var list = new List<(double, string)>();
        foreach (var line in File.ReadLines(path))
        {
            int sp = line.IndexOf(' ');
            if (sp <= 0 || !double.TryParse(line[..sp], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) continue;
            string label = line[(sp + 1)..].Trim();
            if (label == "recording") recStart = ms;
            else list.Add((ms, label));
        }
        return list;
    }

    /// <summary>The stretches where a song's clock ran, from the log's clock lines.</summary>
    static List<Play> ReadPlays(string path)
    {
        var plays = new List<Play>();
        (string Song, double Ms, double S)? open = null;
        foreach (var line in File.ReadLines(path))
        {
            // "Song clock 7.404 s at 1798649114613.4 ms Unix time (tutorial, stopped)"
            int at = line.IndexOf("Song clock ", StringComparison.Ordinal);
            int unix = line.IndexOf(" ms Unix time (", StringComparison.Ordinal);
            if (at < 0 || unix < 0) continue;
            var head = line[(at + 11)..unix].Split(' ');
            if (head.Length != 4 || head[1] != "s" || head[2] != "at") continue;
            if (!double.TryParse(head[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ||
                !double.TryParse(head[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) continue;
            // "(SONG, running|stopped, STATE)"
            var tail = line[(unix + 15)..].TrimEnd(')').Split(", ");
            if (tail.Length < 2) continue;
            bool running = tail[1] == "running";
            if (open is { } o && (!running || o.Song != tail[0]))
            {
                plays.Add(new Play(o.Song, o.Ms, ms, o.S));
                open = null;
            }
            if (running && open is null) open = (tail[0], ms, s);
        }
        return plays;
    }

    /// <summary>
    /// The stretches of menus: each begins at a "home LABEL" (Home on screen: the menu loop is checked) or
    /// "menus LABEL" event and ends at the next "menu-end", "quit" or "end".
    /// </summary>
    static IEnumerable<(string Label, double From, double To)> MenuStretches(List<(double Ms, string Label)> events)
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (ms, label) = events[i];
            if (!label.StartsWith("home ", StringComparison.Ordinal) && !label.StartsWith("menus ", StringComparison.Ordinal)) continue;
            double to = double.NaN;
            for (int j = i + 1; j < events.Count; j++)
                if (events[j].Label is "menu-end" or "quit" or "end") { to = events[j].Ms; break; }
            if (double.IsNaN(to)) continue;
            yield return (label, ms, to);
        }
    }

    static int Index(double ms, double origin) => (int)Math.Round((ms - origin) / 1000 * Rate);

    /// <summary>The share of 50 ms windows above <see cref="SilentDb"/> in the stretches.</summary>
    static double Sounding(float[] rec, IEnumerable<(double From, double To)> stretches, double origin)
    {
        double threshold = Math.Pow(10, SilentDb / 20);
        int all = 0, loud = 0;
        const int w = Rate / 20;
        foreach (var (from, to) in stretches)
        {
            int a = Math.Max(0, Index(from, origin)), b = Math.Min(rec.Length, Index(to, origin));
            for (int i = a; i + w <= b; i += w)
            {
                double sum = 0;
                for (int k = 0; k < w; k++) sum += rec[i + k] * rec[i + k];
                all++;
                if (Math.Sqrt(sum / w) >= threshold) loud++;
            }
        }
        return all == 0 ? 0 : loud / (double)all;
    }

    /// <summary>The recording against the song's mix over one stretch, the song's place taken from its clock.</summary>
    static double SongCorrelationAt(float[] rec, float[] mix, Play p, double recStart, double shiftMs)
    {
        double from = p.StartMs + 200, to = p.EndMs - 200;
        int length = (int)((to - from) / 1000 * Rate);
        int recAt = Index(from, recStart + shiftMs);
        int mixAt = (int)Math.Round((p.SongStartS + (from - p.StartMs) / 1000) * Rate);
        if (recAt < 0) { length += recAt; mixAt -= recAt; recAt = 0; }
        length = Math.Min(length, Math.Min(rec.Length - recAt, mix.Length - mixAt));
        return length < Rate ? 0 : SoundMatch.Correlation(rec, recAt, mix, mixAt, length);
    }

    /// <summary>
    /// The best correlation of one stretch within 100 ms of where the recording was found to start:
    /// the way to the sound device takes a little more or less time after each pause.
    /// </summary>
    static double NearCorrelation(float[] rec, float[] mix, Play p, double recStart, double shiftMs)
    {
        double best = 0;
        for (int d = -10; d <= 10; d++) best = Math.Max(best, SongCorrelationAt(rec, mix, p, recStart, shiftMs + d * 10.0));
        return best;
    }

    /// <summary>The best match of the stretch anywhere in the menu loop (it goes on from screen to screen).</summary>
    static double LoopCorrelation(float[] rec, float[] loop, double from, double to, double origin)
    {
        int a = Math.Max(0, Index(from, origin));
        int length = Math.Min(Index(to, origin), rec.Length) - a;
        length = Math.Min(length, loop.Length);
        if (length < Rate) return 0;
        // The loop repeats: search it doubled, so a stretch across its end is found too.
        var twice = new float[loop.Length * 2];
        loop.CopyTo(twice, 0);
        loop.CopyTo(twice, loop.Length);
        double best = 0;
        for (int at = 0; at < loop.Length; at++)
            best = Math.Max(best, SoundMatch.Correlation(rec, a, twice, at, length));
        return best;
    }
}
