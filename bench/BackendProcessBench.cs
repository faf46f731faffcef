using System.Diagnostics;
using System.Globalization;

namespace BeatDuel.Bench;

/// <summary>
/// backend_rss_growth_mb_own_process: the backend as shipped (its Release build with its own runtime settings,
/// server GC among them) started as a process of its own on 127.0.0.1, loaded from this process by 32 clients
/// with 1,000,000 callback requests (at most 180 s), after a warm-up of 100,000. Its resident memory is read
/// from /proc/PID/status (VmRSS) once a second, nothing forcing a collection in it; the figure is the last
/// reading against the one after the warm-up. backend_rss_mb_per_100k_last_half is the trend over the last half
/// of the readings (a memory that keeps rising shows there), and the peak and the requests held are printed beside.
/// </summary>
public static class BackendProcessBench
{
    public static void Run()
    {
        string? root = Shipped.Root();
        string dll = root is null ? "" : Path.Combine(root, "src", "Backend", "bin", Shipped.Config, "net10.0", "BeatDuel.Backend.dll");
        if (!File.Exists(dll)) { Console.Error.WriteLine("backend-process: skipped: " + dll + " is not built"); return; }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", "0", "--quiet" }) info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        try
        {
            string? url = null;
            var ready = new ManualResetEventSlim();
            server.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.Contains("listening on ", StringComparison.Ordinal))
                {
                    url = line[(line.IndexOf("listening on ", StringComparison.Ordinal) + 13)..].Split(' ')[0];
                    ready.Set();
                }
            };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(30)) || url is null) { Console.Error.WriteLine("backend-process: the server did not say where it listens"); return; }

            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = BackendBench.LoadConcurrency, UseProxy = false };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
            var target = new Uri(url + "/callback/benchkey0001/SS/benchsecret");
            if (!target.IsLoopback) throw new InvalidOperationException("the load goes to 127.0.0.1 only");
            var body = System.Text.Encoding.UTF8.GetBytes("{\"ping\":true,\"client\":\"load\"}");

            BackendBench.Send(http, target, body, BackendBench.LoadWarmUp, TimeSpan.FromSeconds(60));
            long start = Rss(server.Id);
            var samples = new List<(long sent, long rss)>();
            long sentSoFar = 0;
            using var sampler = new Timer(_ => { long r = Rss(server.Id); lock (samples) samples.Add((Interlocked.Read(ref sentSoFar), r)); }, null, 1000, 1000);
            var sw = Stopwatch.StartNew();
            long sent = BackendBench.Send(http, target, body, BackendBench.LoadRequests, TimeSpan.FromSeconds(BackendBench.LoadSeconds), c => Interlocked.Exchange(ref sentSoFar, c));
            sw.Stop();
            sampler.Change(Timeout.Infinite, Timeout.Infinite);
            long end = Rss(server.Id);
            List<(long sent, long rss)> s;
            lock (samples) s = samples.ToList();
            s.Add((sent, end));
            var half = s.Skip(s.Count / 2).ToList();
            double slope = Slope(half);
            Console.Error.WriteLine("backend-process: resident MB after the warm-up " + Mb(start) + ", then " +
                                    string.Join(" ", s.Where((_, i) => i % Math.Max(1, s.Count / 12) == 0).Select(x => Mb(x.rss))) + ", last " + Mb(end));
            BenchRunner.Print("backend_rss_growth_mb_own_process", (end - start) / (1024.0 * 1024.0));
            BenchRunner.Print("backend_rss_mb_per_100k_last_half", slope * 100_000 / (1024.0 * 1024.0));
            BenchRunner.Print("backend_rss_peak_mb_own_process", s.Max(x => x.rss) / (1024.0 * 1024.0));
            BenchRunner.Print("backend_requests_per_second_own_process", sent / sw.Elapsed.TotalSeconds);
            BenchRunner.Print("backend_load_requests_own_process", sent);
        }
        finally
        {
            try { if (!server.HasExited) server.Kill(true); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
    }

    static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    // Least squares of resident bytes over requests sent.
    static double Slope(List<(long sent, long rss)> xs)
    {
        double n = xs.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var (x, y) in xs) { sx += x; sy += y; sxx += (double)x * x; sxy += (double)x * y; }
        double d = n * sxx - sx * sx;
        return d == 0 ? 0 : (n * sxy - sx * sy) / d;
    }

    /// <summary>VmRSS of process <paramref name="pid"/> in bytes, read from /proc (0 when it cannot be read).</summary>
    static long Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }
}
