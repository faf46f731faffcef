using System.Diagnostics;
using System.Numerics;
using BeatDuel.Backend;
using BeatDuel.Engine;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;

namespace BeatDuel.Bench;

/// <summary>
/// The game backend on loopback: the catalogue request of 500 songs from sending to its callback with
/// every entry stored (median of 20, ms), and the longest frame while 10 picture downloads of 2 MB run
/// and a scene of 200 tweened objects animates (goal under 16.7 ms). Frames are paced at 60 per second.
/// Then a long load: 1,000,000 callback requests from a load generator in this process on 127.0.0.1
/// (at most <see cref="LoadSeconds"/> seconds), the growth of the process's resident memory across it
/// (goal at most 10 MB: the server keeps a bounded window of records) and the requests per second held.
/// </summary>
public static class BackendBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-bench-backend-" + Environment.ProcessId);
        string serverData = Path.Combine(dir, "server");
        Directory.CreateDirectory(Path.Combine(serverData, "images"));
        WriteCatalogue(serverData, 500);
        for (int i = 0; i < 10; i++) File.WriteAllBytes(Path.Combine(serverData, "images", "pic" + i + ".png"), FakePng(2 * 1024 * 1024, i));
        var server = BackendServer.StartAsync(new BackendOptions { Port = 0, DataDir = serverData, LogRequests = false }).GetAwaiter().GetResult();
        var world = new World(new WorldOptions { DataDir = dir, Clock = new FakeClock(), Headless = true });
        try
        {
            StaticGameConfig.backendApiKeys = new List<string> { "benchkey0001" };
            StaticGameConfig.backendApiSecrets = new List<string> { "benchsecret" };
            StaticGameConfig.backendUrl = server.BaseUrl;
            StaticGameConfig.isCallApi = 1;
            GSRestAPI.Create();
            BenchRunner.Print("backend_catalogue_roundtrip_ms", CatalogueRoundTrip(world));
            BenchRunner.Print("frame_ms_max_during_downloads", FrameMaxDuringDownloads(world, server.BaseUrl));
            var (growth, perSecond, sent) = LongLoad(server.BaseUrl);
            BenchRunner.Print("backend_rss_growth_mb", growth);
            BenchRunner.Print("backend_requests_per_second", perSecond);
            BenchRunner.Print("backend_load_requests", sent);
        }
        finally
        {
            world.Dispose();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Analytics.Flush();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    static void WriteCatalogue(string dir, int songs)
    {
        var sb = new System.Text.StringBuilder("{\"new_version\":3,\"list_songs\":[");
        for (int i = 0; i < songs; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"song_id\":\"song-").Append(i).Append("\",\"songName\":\"Bench song ").Append(i)
              .Append("\",\"singer\":\"Singer ").Append(i % 17).Append("\",\"week\":").Append(i / 10).Append(",\"hasVocal\":false}");
        }
        sb.Append("]}");
        File.WriteAllText(Path.Combine(dir, BackendServer.CataloguePath), sb.ToString());
    }

    // A PNG signature and header chunk (what the picture check reads) followed by filler bytes.
    static byte[] FakePng(int size, int seed)
    {
        var b = new byte[size];
        new Random(seed).NextBytes(b);
        byte[] head = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 4, 0, 0, 0, 4, 0, 8, 6, 0, 0, 0 };
        head.CopyTo(b, 0);
        return b;
    }

    static double CatalogueRoundTrip(World world)
    {
        var times = new List<double>();
        for (int run = 0; run < 23; run++)
        {
            bool? ok = null;
            var sw = Stopwatch.StartNew();
            GSHelper.Instance!.RQGetAllSongData(1, 0, r => ok = r);
            while (ok is null && sw.Elapsed.TotalSeconds < 20) { world.Step(1.0 / 60); Thread.Yield(); }
            sw.Stop();
            if (ok != true) throw new InvalidOperationException("catalogue request failed");
            if (run >= 3) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return BenchRunner.Percentile(times, 50);
    }

    static double FrameMaxDuringDownloads(World world, string baseUrl)
    {
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Animated " + i);
            go.transform.position = new Vector3(i % 20, i / 20, 0);
            go.transform.TweenMove(new Vector3(i % 20 + 3, i / 20 + 2, 0), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
        // Warm-up: the first download pays for connection set-up and code loading.
        bool warm = false;
        BackendCache.DownloadPicture(baseUrl + "/images/pic0.png", "warm", _ => warm = true);
        Pace(world, () => warm, out _);

        int done = 0;
        for (int i = 0; i < 10; i++) BackendCache.DownloadPicture(baseUrl + "/images/pic" + i + ".png", "pic" + i, _ => done++);
        Pace(world, () => done == 10, out double worst);
        return worst;
    }

    static void Pace(World world, Func<bool> until, out double worstMs)
    {
        worstMs = 0;
        var total = Stopwatch.StartNew();
        while (!until() && total.Elapsed.TotalSeconds < 30)
        {
            var frame = Stopwatch.StartNew();
            world.Step(1.0 / 60);
            double ms = frame.Elapsed.TotalMilliseconds;
            worstMs = Math.Max(worstMs, ms);
            int rest = (int)(1000.0 / 60 - ms);
            if (rest > 0) Thread.Sleep(rest);
        }
    }

    public const int LoadRequests = 1_000_000;
    public const int LoadWarmUp = 100_000;
    public const int LoadConcurrency = 32;
    public const double LoadSeconds = 180;

    /// <summary>
    /// Sends a warm-up, measures the resident memory (after a full collection), sends the load, measures
    /// again. The count and the time are both bounded: on a slow machine fewer requests are sent, and the
    /// count is printed with the figures.
    /// </summary>
    static (double growthMb, double perSecond, double sent) LongLoad(string baseUrl)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = LoadConcurrency, UseProxy = false };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        // Loopback only: the load never leaves the machine.
        var target = new Uri(baseUrl + "/callback/benchkey0001/SS/benchsecret");
        if (!target.IsLoopback) throw new InvalidOperationException("the load goes to 127.0.0.1 only");
        var body = System.Text.Encoding.UTF8.GetBytes("{\"ping\":true,\"client\":\"load\"}");

        Send(http, target, body, LoadWarmUp, TimeSpan.FromSeconds(60));
        long before = Resident();
        var sw = Stopwatch.StartNew();
        long sent = Send(http, target, body, LoadRequests, TimeSpan.FromSeconds(LoadSeconds));
        sw.Stop();
        long after = Resident();
        return ((after - before) / (1024.0 * 1024.0), sent / sw.Elapsed.TotalSeconds, sent);
    }

    /// <summary>Posts <paramref name="body"/> up to <paramref name="count"/> times from the load's workers; <paramref name="progress"/> hears the count every 1,024 answers.</summary>
    internal static long Send(HttpClient http, Uri target, byte[] body, int count, TimeSpan limit, Action<long>? progress = null)
    {
        long next = 0, done = 0, failed = 0;
        var deadline = Stopwatch.StartNew();
        var workers = new Task[LoadConcurrency];
        for (int w = 0; w < workers.Length; w++)
            workers[w] = Task.Run(async () =>
            {
                while (Interlocked.Increment(ref next) <= count && deadline.Elapsed < limit)
                {
                    try
                    {
                        using var content = new ByteArrayContent(body);
                        using var answer = await http.PostAsync(target, content).ConfigureAwait(false);
                        await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                        long c = Interlocked.Increment(ref done);
                        if ((c & 1023) == 0) progress?.Invoke(c);
                    }
                    catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
                    {
                        if (Interlocked.Increment(ref failed) > 1000) throw;
                    }
                }
            });
        Task.WaitAll(workers);
        return Interlocked.Read(ref done);
    }

    static long Resident()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
