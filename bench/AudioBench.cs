/*
 * Times song loading by polling: Run looks for the packaged content, has MakeLongTrack write both
 * tracks into a temporary data folder, then starts each load and steps the world until a callback
 * flips a flag. The flags done and failed are shared by the callbacks and the loop, so they are
 * cleared before each load. When content or tracks are missing, the figure is printed as 0 with a
 * note on the error stream. FindContent only locates the folder.
 */
using System.Diagnostics;
using BeatDuel.Engine;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Bench;

/// <summary>
/// audio_load_ms: from LoadSongAudio to onLoadMusicCompleted for a 3-minute pair of MP3 tracks
/// (made by chaining the frames of a packaged song's tracks) in the data folder, through the
/// player's own path (read off the main thread, clip made on it) on the silent backend, frames
/// stepped as fast as they go. The median of five loads after one warm-up.
/// </summary>
public static class AudioBench
{
    const double TrackSeconds = 180;

    public static void Run()
    {
        string? content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("note: no content/MusicData found above " + AppContext.BaseDirectory + "; audio_load_ms not measured");
            BenchRunner.Print("audio_load_ms", 0);
            return;
        }
        // The process id keeps two benches running at once out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-audio-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "MusicData"));
            // Both tracks are needed, and the second is not tried when the first fails. The return
            // below still passes through the finally, which removes the folder.
            if (!MakeLongTrack(content, "tutorial_Music", Path.Combine(dir, "MusicData", "bench_Music.mp3")) ||
                !MakeLongTrack(content, "tutorial_Vocals", Path.Combine(dir, "MusicData", "bench_Vocals.mp3")))
            {
                Console.Error.WriteLine("note: the packaged tutorial tracks are missing; audio_load_ms not measured");
                BenchRunner.Print("audio_load_ms", 0);
                return;
            }
            var world = new World(new WorldOptions { DataDir = dir, ContentDir = content, Headless = true });
            var player = new GameObject("MusicPlayer").AddComponent<MusicPlayer>();
            bool done = false, failed = false;
            player.onLoadMusicCompleted += () => done = true;
            player.onLoadMusicError += () => failed = true;
            var song = new Song { id = "bench" };
            var samples = new List<double>();
            // Six runs with run 0 dropped leave five samples, so the median is the third smallest.
            for (int run = 0; run < 6; run++)
            {
                done = failed = false;
                long t0 = Stopwatch.GetTimestamp();
                player.LoadSongAudio(song, (MapData?)null);
                // The limit is 30 seconds of real time; the 1/60 given to Step is game time and
                // does not slow the loop.
                var deadline = Stopwatch.StartNew();
                while (!done && !failed && deadline.Elapsed.TotalSeconds < 30) world.Step(1.0 / 60);
                double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                // Covers both the error callback and the deadline. Samples already taken still
                // count; with none, Percentile gives 0.
                if (!done)
                {
                    Console.Error.WriteLine("note: the bench load failed: " + player.loadError);
                    break;
                }
                // Only a note: the run is still counted, because whole copies can overshoot the
                // target.
                if (Math.Abs(player.GetLength() - TrackSeconds) > 1) Console.Error.WriteLine("note: the bench track lasts " + player.GetLength() + " s");
                if (run > 0) samples.Add(ms);
                player.Dispose();
            }
            BenchRunner.Print("audio_load_ms", BenchRunner.Percentile(samples, 50));
            world.Dispose();
        }
        finally
        {
            // A folder that cannot be deleted is left behind rather than hiding an exception
            // already on its way out.
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>Chains the MP3 frames of a packaged track until it lasts 3 minutes.</summary>
    static bool MakeLongTrack(string content, string name, string target)
    {
        string src = Path.Combine(content, "MusicData", name + ".mp3");
        if (!File.Exists(src)) return false;
        byte[] one = File.ReadAllBytes(src);
        // A length of zero or less would make the division below meaningless.
        if (!AudioFileInfo.TryRead(one, "mp3", out var info, out _) || info.Length <= 0) return false;
        // Rounds up so the result is not shorter than the target: a 70-second source gives 180 /
        // 70 = 2.57, so 3 copies and 210 seconds.
        int copies = (int)Math.Ceiling(TrackSeconds / info.Length);
        using var fs = File.Create(target);
        for (int i = 0; i < copies; i++) fs.Write(one);
        return true;
    }

    /// <summary>
    /// Walks from the program's folder up to the root and returns the nearest content folder that
    /// holds MusicData, or null. A content folder without MusicData is passed over.
    /// </summary>
    internal static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "MusicData"))) return c;
        }
        return null;
    }
}
