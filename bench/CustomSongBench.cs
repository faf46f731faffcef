using System.Diagnostics;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// A song the player brings, made ready as the free-play screen makes it ready (read, checked, decoded
/// by the window's decoder, lead-in cut, analysed), timed on the wall clock for one of our tracks (41.6 s)
/// against the floor of decoding it alone; and the analysis of the longest song taken (6 minutes, our
/// track over and over). Each figure is the median of 5 runs after one warm-up.
/// </summary>
public static class CustomSongBench
{
    public static void Run()
    {
        string? content = GameplayBench.FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("customsong: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        string track = Path.Combine(content, "MusicData", "neon-rush.mp3");
        // The decoder belongs to the world the song is made ready in, as in the program.
        string dataDir = Directory.CreateTempSubdirectory("beatduel-customsong-").FullName;
        try
        {
            using var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Headless = true });
            CustomSongFile.Decoder = SoundFiles.DecodeTrack;
            Measure(track);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static void Measure(string track)
    {
        // raylib reports every file it reads; only its warnings matter here.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var bytes = File.ReadAllBytes(track);
        double decode = Median(() => SoundFiles.DecodeTrack(bytes, "mp3", out _));
        double ready = Median(() =>
        {
            var job = CustomSongJob.RunNow(track);
            if (job.Analysis is null) throw new InvalidOperationException("customsong: " + job.Error);
        });
        var one = SoundFiles.DecodeTrack(bytes, "mp3", out _)!.Value;
        int longest = (int)(CustomSongFile.MaxSeconds * one.Rate);
        var six = new float[longest];
        for (int i = 0; i < longest; i++) six[i] = one.Samples[i % one.Count];
        double analysis6 = Median(() => CustomSongAnalyzer.Analyse(six, six.Length, one.Rate));
        BenchRunner.Print("custom_song_ready_ms", ready);
        BenchRunner.Print("custom_song_decode_floor_ms", decode);
        BenchRunner.Print("custom_song_ready_over_decode", ready / decode);
        BenchRunner.Print("custom_song_analysis_6min_ms", analysis6);
        BenchRunner.Print("custom_song_analysis_6min_realtime_share", analysis6 / 1000 / CustomSongFile.MaxSeconds);
    }

    static double Median(Action run)
    {
        run();
        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return BenchRunner.Percentile(times, 50);
    }
}
