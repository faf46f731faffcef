using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace BeatDuel.Bench;

/// <summary>
/// The game as a player runs it: published ahead-of-time compiled into a temporary folder (its content
/// beside it), started as a process of its own, its log lines read as they come. Set BENCH_SHIPPED to a
/// folder holding such a build to reuse it (the bench then neither publishes nor deletes it).
/// </summary>
public sealed class Shipped : IDisposable
{
    public string Folder { get; }
    public string Dll => Path.Combine(Folder, "BeatDuel.dll");
    public string Content => Path.Combine(Folder, "content");
    readonly bool owned;
    readonly string? catalogueBackup;

    Shipped(string folder, bool owned)
    {
        Folder = folder;
        this.owned = owned;
        catalogueBackup = File.Exists(CataloguePath) ? File.ReadAllText(CataloguePath) : null;
    }

    string CataloguePath => Path.Combine(Content, "data", "songs.json");

    public static string? Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BeatDuel.sln"))) return d.FullName;
        return null;
    }

    public static string Config => AppContext.BaseDirectory.Contains(Path.DirectorySeparatorChar + "Debug" + Path.DirectorySeparatorChar) ? "Debug" : "Release";

    /// <summary>The shipped build, or null (with a line naming <paramref name="bench"/>) when it cannot be made.</summary>
    public static Shipped? Publish(string bench)
    {
        if (Environment.GetEnvironmentVariable("BENCH_SHIPPED") is { Length: > 0 } given && File.Exists(Path.Combine(given, "BeatDuel.dll")))
            return new Shipped(given, owned: false);
        string? root = Root();
        if (root is null) { Console.Error.WriteLine(bench + ": skipped: no BeatDuel.sln above " + AppContext.BaseDirectory); return null; }
        string pub = TempDir("shipped");
        string output = Run("dotnet", new[] { "publish", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", Config, "-r", "linux-x64",
            "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", pub, "-v", "q", "-nologo" }, 600);
        if (!File.Exists(Path.Combine(pub, "BeatDuel.dll")))
        {
            Console.Error.WriteLine(bench + ": skipped: the shipped build could not be published: " + output);
            return null;
        }
        return new Shipped(pub, owned: true);
    }

    /// <summary>Replaces the shipped catalogue by the built-in songs and invented ones up to <paramref name="songs"/>.</summary>
    public void WriteCatalogue(int songs)
    {
        if (catalogueBackup is null) throw new InvalidOperationException("the shipped build has no catalogue");
        File.WriteAllText(CataloguePath, MixedCatalogue.Json(catalogueBackup, songs));
    }

    /// <summary>How many songs the shipped catalogue holds.</summary>
    public int ShippedSongs => catalogueBackup is null ? 0 : System.Text.Json.Nodes.JsonNode.Parse(catalogueBackup)!["songs"]!.AsArray().Count;

    /// <summary>The shipped catalogue with <paramref name="entries"/> (JSON objects) added after its songs.</summary>
    public void AddToCatalogue(params string[] entries)
    {
        if (catalogueBackup is null) throw new InvalidOperationException("the shipped build has no catalogue");
        int close = catalogueBackup.LastIndexOf(']');
        File.WriteAllText(CataloguePath, catalogueBackup[..close] + "," + string.Join(",", entries) + catalogueBackup[close..]);
    }

    public void Dispose()
    {
        if (catalogueBackup is not null) File.WriteAllText(CataloguePath, catalogueBackup);
        if (owned) TryDelete(Folder);
    }

    /// <summary>
    /// Starts "dotnet DLL ARGS" and stamps each output line as it arrives: the stopwatch time (ms from the start)
    /// of the first line holding each marker, -1 for a marker not seen; the process is ended once the last
    /// marker is seen, or after <paramref name="seconds"/>.
    /// </summary>
    public static double[] LinesAt(string dll, IEnumerable<string> args, string[] markers, double seconds = 60, Action<Process>? started = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var at = new double[markers.Length];
        Array.Fill(at, -1);
        var done = new ManualResetEventSlim();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { done.Set(); return; }
            double now = sw.Elapsed.TotalMilliseconds;
            lock (at)
            {
                for (int i = 0; i < markers.Length; i++)
                    if (at[i] < 0 && e.Data.Contains(markers[i], StringComparison.Ordinal)) at[i] = now;
                if (at[^1] >= 0) done.Set();
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started?.Invoke(p);
        done.Wait(TimeSpan.FromSeconds(seconds));
        try { if (!p.HasExited) p.Kill(true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
        lock (at) return (double[])at.Clone();
    }

    public static string Run(string file, string[] args, int timeoutSeconds)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(true); return "timed out"; }
        return (output.Result + errors.Result).Trim();
    }

    public static string TempDir(string what) =>
        Path.Combine(Path.GetTempPath(), "beatduel-bench-" + what + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));

    public static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>
/// Invented songs as a real catalogue holds them: names of two to six words, some with a number, singers
/// alone or with a "ft." guest, Vietnamese letters with their accents and plain ones; and the queries a
/// player types over them.
/// </summary>
public static class MixedCatalogue
{
    static readonly string[] Words =
    {
        "Đêm", "Trăng", "Mùa", "Thu", "Người", "Yêu", "Cũ", "Nắng", "Phố", "Mưa", "Chiều", "Hà Nội", "Sài Gòn", "Biển", "Nhớ",
        "Em", "Anh", "Xa", "Về", "Lời", "Hứa", "Giấc", "Mơ", "Tình", "Đầu", "Ngày", "Mai", "Hoa", "Sữa", "Love", "Night", "Dance",
        "Heart", "Fire", "Remix", "Lofi", "Ballad", "Gió", "Mây", "Sông", "Núi", "Đường", "Quê", "Hương", "Bình", "Minh",
    };
    static readonly string[] Singers =
    {
        "Đức Anh", "Ngọc Lan", "Mỹ Tâm", "Sơn Tùng", "Hà Anh Tuấn", "Đen Vâu", "Bích Phương", "Hoàng Thùy Linh", "Vũ Cát Tường",
        "Tóc Tiên", "Noo Phước Thịnh", "Min", "Erik", "Hương Tràm", "Quân A.P", "Phan Mạnh Quỳnh", "Lê Hiếu", "Trúc Nhân",
        "Văn Mai Hương", "Amee", "Karik", "Binz", "Suboi", "Thanh Hà", "Lam Trường", "DJ Nova", "The Lanterns",
    };

    public static (string name, string singer) Song(int i)
    {
        var rng = new Random(i * 7919 + 17);
        int words = 2 + rng.Next(5);
        var sb = new StringBuilder();
        for (int w = 0; w < words; w++)
        {
            if (w > 0) sb.Append(' ');
            sb.Append(Words[rng.Next(Words.Length)]);
        }
        if (rng.Next(4) == 0) sb.Append(' ').Append(i % 1000);
        if (rng.Next(6) == 0) sb.Append(" (Remix)");
        string singer = Singers[rng.Next(Singers.Length)];
        int guest = rng.Next(10);
        if (guest < 3) singer += " ft. " + Singers[rng.Next(Singers.Length)];
        else if (guest == 3) singer += " ft. " + Singers[rng.Next(Singers.Length)] + ", " + Singers[rng.Next(Singers.Length)];
        return (sb.ToString(), singer);
    }

    /// <summary>The queries, each typed letter by letter: multi-word names and singers, "ft.", keys ending in a space, single letters, misses.</summary>
    public static readonly string[] Queries =
    {
        "dem trang mua thu", "nguoi yeu cu", "Hà Nội mưa", "pho mua chieu", "love night 12", "giac mo tinh dau",
        "son tung ft. den", "my tam ft.", "ft. ", "ft. hoang thuy", "ha anh tuan ", "duc anh ", "Đen Vâu ", "bich phuong ft. ",
        "a", "t", "m", "đ", "e ", "remix ", "(remix)", "quan a.p", "zzz qq", "dj nova ft", "the lanterns ", "hoa sua ",
    };

    /// <summary>
    /// The catalogue text of <paramref name="shipped"/> (its built-in songs, so the game plays as shipped) with
    /// invented songs added up to <paramref name="songs"/>, each on the first built-in chart, in weeks of ten.
    /// </summary>
    public static string Json(string shipped, int songs)
    {
        int have = System.Text.Json.Nodes.JsonNode.Parse(shipped)!["songs"]!.AsArray().Count;
        var sb = new StringBuilder(shipped.Length + songs * 160);
        string head = shipped;
        // The built-in songs as written, then the new entries before the closing brackets.
        int close = head.LastIndexOf(']');
        sb.Append(head, 0, close);
        for (int i = have; i < songs; i++)
        {
            var (name, singer) = Song(i);
            sb.Append(",{\"id\":\"song-").Append(i).Append("\",\"fileId\":\"tutorial\",\"songName\":")
              .Append('"').Append(name).Append("\",\"singer\":\"")
              .Append(singer).Append('"').Append(",\"week\":").Append(8 + i / 10)
              .Append(",\"hasVocal\":true,\"isIncludeInBuild\":true}");
        }
        sb.Append(head, close, head.Length - close);
        return sb.ToString();
    }
}
