using System.Diagnostics;
using System.Runtime.InteropServices;
using BeatDuel.Desktop;
using BeatDuel.Engine;

namespace BeatDuel.Bench;

/// <summary>
/// Real sound through raylib's device into a PulseAudio sink, recorded off the sink's monitor.
///
/// audio_output_latency_ms: how long after the audio stream's clock says a moment of the song
/// plays it reaches the recorder (the median over the frames). One process plays a built-in
/// instrumental on the real device while <c>parec</c> streams the sink's monitor into it; each
/// block read is stamped on our clock, which places the recording on that clock too (the
/// earliest-arriving block bounds when the recording began). The song is found in the recording
/// by envelope correlation (10 ms, then 2 ms windows). The stream's clock is the game's song clock
/// fed each frame with the stream's position, as the music player feeds it.
/// audio_first_sound_after_play_ms: from Play on a device opened 3 s before to the first sound.
/// audio_gaps_with_a_250ms_frame: gaps in the recording (drop-outs and late parts, as the CI sound
/// check counts them) when one frame, 9 s in, takes 250 ms: the stream buffers must ride it out.
/// audio_song_clock_vs_heard_ms_p50/p99: the song clock allowing the default latency against the
/// song as the recorder heard it.
/// Uses a running PulseAudio server, or starts one (and stops it after) when the packages are
/// installed; otherwise the figure is skipped with the reason.
///
/// soundcheck REC.wav SONG: compares a recording of a windowed play (made by .ci/run) with the
/// song's decoded mix; prints the envelope correlation, where the song began in the recording,
/// the seconds compared and the gaps found.
/// </summary>
public static class SoundBench
{
    const string Track = "tutorial_Music.mp3";
    const double PlaySeconds = 12;
    // One frame this late, this long, into the play: the music must ride it out without a gap.
    const double HitchAtSeconds = 9;
    const int HitchMs = 250;
    const int RecordRate = 44100;

    public static int Check(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: soundcheck RECORDING.wav SONG_ID");
            return 2;
        }
        string? content = AudioBench.FindContent();
        // A song id, or a sound file to compare with.
        (float[], int)? mix = File.Exists(args[1]) ? SoundFiles.DecodeMono(args[1])
            : content is null ? null : SoundFiles.SongMix(content, args[1], out int refRate) is { } m ? (m, refRate) : null;
        if (mix is null)
        {
            Console.Error.WriteLine("soundcheck: the song '" + args[1] + "' has no decodable tracks under " + (content ?? "(no content folder)"));
            return 1;
        }
        (float[] Samples, int Rate) rec;
        try { rec = SoundFiles.ReadWav16(File.ReadAllBytes(args[0])); }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("soundcheck: cannot read the recording " + args[0] + ": " + ex.Message);
            return 1;
        }
        var report = SoundMatch.Compare(SoundMatch.Envelope(rec.Samples, rec.Rate), SoundMatch.Envelope(mix.Value.Item1, mix.Value.Item2), 40);
        BenchRunner.Print("sound_check_correlation", report.Correlation);
        BenchRunner.Print("sound_check_song_start_s", report.StartSeconds);
        BenchRunner.Print("sound_check_compared_s", report.ComparedSeconds);
        BenchRunner.Print("sound_check_dropouts", report.Dropouts);
        BenchRunner.Print("sound_check_shifted_parts", report.ShiftedSegments);
        BenchRunner.Print("sound_check_worst_shift_ms", report.WorstShiftMs);
        return 0;
    }

    public static void Latency()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        string? content = AudioBench.FindContent();
        if (content is null) { Skip("no content/MusicData found"); return; }
        var reference = SoundFiles.DecodeMono(Path.Combine(content, "MusicData", Track));
        if (reference is null) { Skip("the packaged " + Track + " does not decode"); return; }

        Process? server = null;
        string? runtimeDir = null;
        Process? recorder = null;
        IAudioBackend? audio = null;
        try
        {
            if (!PulseAnswers())
            {
                server = StartPulse(out runtimeDir, out string? why);
                if (server is null) { Skip(why!); return; }
            }
            var clock = Stopwatch.StartNew();
            var rec = new Recording();
            recorder = rec.Start(clock, out string? recWhy);
            if (recorder is null) { Skip(recWhy!); return; }

            audio = RaylibAudioBackend.Create();
            if (!audio.IsRealDevice) { Skip("raylib found no sound device on the PulseAudio server"); return; }
            var clip = audio.LoadClip("bench", File.ReadAllBytes(Path.Combine(content, "MusicData", Track)), "mp3", out string? err);
            if (clip is null) { Skip("the track does not load: " + err); return; }
            var voice = audio.CreateVoice();
            voice.SetClip(clip);
            // A freshly opened device through PulseAudio takes about 1.5 s before its first sound (the
            // game opens it at start, long before a song): wait that out, then play for a while,
            // reading the stream's clock every frame.
            Thread.Sleep(3000);
            // Two song clocks fed as the music player feeds its own: one as the stream says, one allowing the default latency.
            var plain = new BeatDuel.Game.Songs.SongClock();
            var allowing = new BeatDuel.Game.Songs.SongClock { OutputLatency = RaylibAudioBackend.DefaultOutputLatency };
            var frames = new List<(double Real, double Pos, double Plain, double Allowing)>();
            double start = clock.Elapsed.TotalSeconds;
            bool hitched = false;
            voice.Play();
            while (clock.Elapsed.TotalSeconds - start < PlaySeconds)
            {
                audio.Update();
                double real = clock.Elapsed.TotalSeconds, pos = voice.Time;
                bool on = voice.IsPlaying;
                frames.Add((real, pos, plain.Update(pos, real, on, 1), allowing.Update(pos, real, on, 1)));
                Thread.Sleep(16);
                if (!hitched && real - start >= HitchAtSeconds) { hitched = true; Thread.Sleep(HitchMs); }
            }
            voice.Stop();
            Thread.Sleep(400);
            rec.Stop(recorder);
            recorder = null;

            var (t0, samples) = rec.Result();
            if (samples.Length < RecordRate * 4) { Skip("the recorder gave only " + samples.Length + " samples"); return; }
            // The song's moment p is heard at t0 + lag + p (lag: where the track starts in the recording).
            var recEnv = SoundMatch.Envelope(samples, RecordRate);
            var refEnv = SoundMatch.Envelope(reference.Value.Samples, reference.Value.Rate);
            int probe = Math.Min(refEnv.Length, (int)(PlaySeconds - 2) * SoundMatch.EnvelopeRate);
            var (coarse, corr) = SoundMatch.BestLag(recEnv, refEnv, 0, probe, 0, Math.Max(0, recEnv.Length - probe));
            const int fineRate = 500;
            int k = fineRate / SoundMatch.EnvelopeRate;
            var recFine = SoundMatch.Envelope(samples, RecordRate, fineRate);
            var refFine = SoundMatch.Envelope(reference.Value.Samples, reference.Value.Rate, fineRate);
            int fineProbe = Math.Min(refFine.Length, probe * k);
            var (fine, _) = SoundMatch.BestLag(recFine, refFine, 0, Math.Min(fineProbe, recFine.Length - coarse * k - 2 * k),
                Math.Max(0, coarse * k - 2 * k), coarse * k + 2 * k);
            double heardStart = t0 + fine / (double)fineRate;

            // At real time t the recorder hears the song's moment t − heardStart. Compared once the
            // stream runs steadily (the device may take a while to start after the first play).
            var steady = frames.Where(f => f.Pos > 0.5 && f.Real - start < HitchAtSeconds - 0.5).ToList();
            if (steady.Count < 100) { Skip("the stream reported too few positions"); return; }
            var lead = steady.Select(f => (f.Plain - (f.Real - heardStart)) * 1000).ToList();
            var off = steady.Select(f => Math.Abs(f.Allowing - (f.Real - heardStart)) * 1000).ToList();
            BenchRunner.Print("audio_output_latency_ms", BenchRunner.Percentile(lead, 50));
            BenchRunner.Print("audio_latency_match_correlation", corr);
            BenchRunner.Print("audio_first_sound_after_play_ms", (heardStart - start) * 1000);
            BenchRunner.Print("audio_gaps_with_a_250ms_frame", SoundMatch.Compare(recEnv, refEnv, 10).Gaps);
            BenchRunner.Print("audio_song_clock_vs_heard_ms_p50", BenchRunner.Percentile(off, 50));
            BenchRunner.Print("audio_song_clock_vs_heard_ms_p99", BenchRunner.Percentile(off, 99));
        }
        finally
        {
            if (recorder is not null) VirtualDisplay.Stop(recorder);
            audio?.Dispose();
            if (server is not null) VirtualDisplay.Stop(server);
            if (runtimeDir is not null) try { Directory.Delete(runtimeDir, true); } catch { }
        }
    }

    static void Skip(string why)
    {
        Console.Error.WriteLine("sound: audio_output_latency_ms skipped: " + why);
    }

    // ---- PulseAudio ----------------------------------------------------------------------------

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);

    internal static bool PulseAnswers()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p is null) return false;
            if (!p.WaitForExit(3000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    internal static Process? StartPulse(out string? runtimeDir, out string? why)
    {
        runtimeDir = Path.Combine(Path.GetTempPath(), "beatduel-bench-pulse-" + Environment.ProcessId);
        why = null;
        try
        {
            Directory.CreateDirectory(runtimeDir);
            // The sound library of this process reads the C environment.
            Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtimeDir);
            NativeSetEnv("XDG_RUNTIME_DIR", runtimeDir, 1);
            var p = Process.Start(new ProcessStartInfo("pulseaudio", "--exit-idle-time=-1 --disallow-exit --log-target=stderr")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            });
            if (p is null) { why = "pulseaudio did not start"; return null; }
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < 10 && !p.HasExited)
            {
                if (PulseAnswers()) return p;
                Thread.Sleep(100);
            }
            why = "pulseaudio did not answer within 10 s";
            VirtualDisplay.Stop(p);
            return null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = "no PulseAudio server runs and pulseaudio is not installed (apt-get install pulseaudio pulseaudio-utils)";
            return null;
        }
    }

    /// <summary>parec on the default sink's monitor, read as it comes with each block stamped on our clock.</summary>
    sealed class Recording
    {
        readonly List<short> samples = new();
        double earliestStart = double.PositiveInfinity;
        Thread? reader;

        public Process? Start(Stopwatch clock, out string? why)
        {
            why = null;
            try
            {
                var p = Process.Start(new ProcessStartInfo("parec",
                    "-d @DEFAULT_MONITOR@ --raw --format=s16le --channels=1 --rate=" + RecordRate + " --latency-msec=5")
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                });
                if (p is null) { why = "parec did not start"; return null; }
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                var stdout = p.StandardOutput.BaseStream;
                reader = new Thread(() =>
                {
                    var buf = new byte[1024];
                    int carry = -1;
                    long count = 0;
                    while (true)
                    {
                        int n;
                        try { n = stdout.Read(buf, 0, buf.Length); }
                        catch (IOException) { break; }
                        if (n <= 0) break;
                        double now = clock.Elapsed.TotalSeconds;
                        lock (samples)
                        {
                            int i = 0;
                            if (carry >= 0) { samples.Add((short)(carry | (buf[0] << 8))); i = 1; carry = -1; count++; }
                            for (; i + 1 < n; i += 2) { samples.Add((short)(buf[i] | (buf[i + 1] << 8))); count++; }
                            if (i < n) carry = buf[i];
                            // The block's last sample was captured at the latest now: the recording began at the latest now − count / rate.
                            earliestStart = Math.Min(earliestStart, now - count / (double)RecordRate);
                        }
                    }
                }) { IsBackground = true };
                reader.Start();
                return p;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                why = "parec is not installed (apt-get install pulseaudio-utils)";
                return null;
            }
        }

        public void Stop(Process p)
        {
            VirtualDisplay.Stop(p);
            reader?.Join(3000);
        }

        public (double Start, float[] Samples) Result()
        {
            lock (samples) return (earliestStart, samples.Select(s => s / 32768f).ToArray());
        }
    }
}
