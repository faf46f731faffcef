using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// The song clock on a simulated device stream: reports every 10 ms ± 2 ms (uniform), each the
/// exact position at that moment, read by 60 fps frames for 3 minutes. Prints the p99 error of
/// the smoothed clock against the true position, the number of frames it went backwards, and
/// (from <see cref="AudioBench"/>) the time to load a 3-minute pair of tracks.
/// </summary>
public static class ClockBench
{
    public static void Run()
    {
        const double step = 0.010, jitter = 0.002, fps = 60, seconds = 180;
        var rng = new Random(1);
        var clock = new SongClock();
        var errors = new List<double>((int)(fps * seconds) + 1);
        double truePos = 0, reported = 0, nextReport = step, last = double.NaN;
        int backwards = 0;
        long clockAlloc = 0;
        for (int i = 1; i <= fps * seconds; i++)
        {
            double now = i / fps;
            while (nextReport <= now)
            {
                reported = nextReport;
                nextReport += step + (rng.NextDouble() * 2 - 1) * jitter;
            }
            truePos = now;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double t = clock.Update(reported, now, true, 1.0);
            clockAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (t < last) backwards++;
            last = t;
            // The first second settles from the first report.
            if (now >= 1) errors.Add(Math.Abs(t - truePos) * 1000);
        }
        BenchRunner.Print("song_clock_error_ms_p99", BenchRunner.Percentile(errors, 99));
        BenchRunner.Print("song_clock_backwards_steps", backwards);
        if (clockAlloc > 0) Console.Error.WriteLine("note: the song clock allocated " + clockAlloc + " bytes over " + (int)(fps * seconds) + " frames");
        AudioBench.Run();
    }
}
