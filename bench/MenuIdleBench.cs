using System.Diagnostics;
using System.Globalization;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Bench;

/// <summary>
/// menu_idle_cpu_vs_empty_window_ratio: the CPU time (user + system, all threads, from /proc/PID/stat) the
/// shipped game's process spends over 10 s on its Home screen left alone in a 1280x720 window, against an
/// empty raylib window of the same size clearing a frame at the same 60 per second, both under the same X
/// display (a virtual one, Xvfb with its software rasteriser, when there is none). The game is measured from
/// 3 s after its "Opening Home" line, the empty window from 2 s after its first frame; the median of 3 rounds
/// taking turns. The percentages of a core are printed beside the ratio, and the game's with every changed frame
/// drawn whole (--whole-frames: the logo's swing repaints the whole window) beside them.
/// </summary>
public static class MenuIdleBench
{
    const double Seconds = 10;
    const int Rounds = 3;

    public static void Run()
    {
        string? root = Shipped.Root();
        string empty = root is null ? "" : Path.Combine(root, "bench", "programs", "EmptyWindow", "bin", Shipped.Config, "net10.0", "BeatDuel.Bench.EmptyWindow.dll");
        if (!File.Exists(empty)) { Console.Error.WriteLine("menu-idle: skipped: " + empty + " is not built"); return; }
        using var game = Shipped.Publish("menu-idle");
        if (game is null) return;
        Process? xvfb = null;
        string data = Shipped.TempDir("menu-idle");
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                xvfb = VirtualDisplay.Start(1280, 720, out string? why);
                if (xvfb is null) { Console.Error.WriteLine("menu-idle: skipped: no DISPLAY, and " + why); return; }
            }
            // An earlier run sets the data folder up (the first start's writes and prompts).
            Shipped.LinesAt(game.Dll, new[] { "--headless", "--frames", "300", "--data-dir", data }, new[] { "Stopped after" });
            var emptyCpu = new List<double>();
            var gameCpu = new List<double>();
            var wholeCpu = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                emptyCpu.Add(Cpu(empty, new[] { "--seconds", (Seconds + 5).ToString(CultureInfo.InvariantCulture) }, "First frame drawn", 2));
                gameCpu.Add(Cpu(game.Dll, new[] { "--data-dir", data }, "Opening " + GameController.HomeSceneName + " after the loading screen", 3));
                wholeCpu.Add(Cpu(game.Dll, new[] { "--data-dir", data, "--whole-frames" }, "Opening " + GameController.HomeSceneName + " after the loading screen", 3));
            }
            double e = BenchRunner.Percentile(emptyCpu, 50), g = BenchRunner.Percentile(gameCpu, 50);
            BenchRunner.Print("empty_window_idle_cpu_percent", e);
            BenchRunner.Print("menu_idle_cpu_percent", g);
            BenchRunner.Print("menu_idle_cpu_vs_empty_window_ratio", e > 0 ? g / e : -1);
            double w = BenchRunner.Percentile(wholeCpu, 50);
            BenchRunner.Print("menu_idle_whole_frames_cpu_percent", w);
            BenchRunner.Print("menu_idle_whole_frames_vs_empty_window_ratio", e > 0 ? w / e : -1);
        }
        finally
        {
            Shipped.TryDelete(data);
            if (xvfb is not null)
            {
                VirtualDisplay.Stop(xvfb);
                VirtualDisplay.SetDisplay(null);
            }
        }
    }

    /// <summary>Percent of one core the process used over <see cref="Seconds"/>, from <paramref name="settle"/> s after its <paramref name="marker"/> line.</summary>
    static double Cpu(string dll, string[] args, string marker, double settle)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var seen = new ManualResetEventSlim();
        string? fps = null;
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, ev) =>
        {
            if (ev.Data is null) return;
            if (ev.Data.Contains(marker, StringComparison.Ordinal)) seen.Set();
            if (ev.Data.Contains("Frames: ", StringComparison.Ordinal)) fps = ev.Data;
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!seen.Wait(TimeSpan.FromSeconds(60))) { Console.Error.WriteLine("menu-idle: " + Path.GetFileName(dll) + " printed no '" + marker + "'"); return -1; }
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            long t0 = Ticks(p.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(Seconds));
            long t1 = Ticks(p.Id);
            double cpu = (t1 - t0) / 100.0 / wall.Elapsed.TotalSeconds * 100;
            if (p.HasExited) { Console.Error.WriteLine("menu-idle: " + Path.GetFileName(dll) + " ended before the measurement did"); return -1; }
            Console.Error.WriteLine("menu-idle: " + Path.GetFileName(dll) + (Array.IndexOf(args, "--whole-frames") >= 0 ? " --whole-frames" : "") + " " + cpu.ToString("0", CultureInfo.InvariantCulture) + "% of a core" + (fps is null ? "" : "; " + fps));
            return cpu;
        }
        finally
        {
            try { if (!p.HasExited) p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>utime + stime of the process in clock ticks (100 a second on Linux).</summary>
    static long Ticks(int pid)
    {
        string stat = File.ReadAllText("/proc/" + pid + "/stat");
        // Fields after the command name, which is in parentheses and may hold spaces.
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }
}
