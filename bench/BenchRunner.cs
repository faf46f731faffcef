/*
 * Turns command-line arguments into benchmark runs. Run first hands special modes to their own
 * entry points and returns their result; otherwise it gathers the names, looks each up in the
 * table and calls it in turn, on the caller's thread. The screenshot path is stored before the
 * first benchmark starts, so a benchmark can read it. Benchmarks report through Print and share
 * the helpers below for medians and tick conversion.
 */
using System.Diagnostics;

namespace BeatDuel.Bench;

/// <summary>Runs named benchmarks; each prints one "name: value" line per figure.</summary>
public static class BenchRunner
{
    /// <summary>
    /// Names match in any letter case. An entry added here also joins the run made when no name is
    /// given.
    /// </summary>
    static readonly Dictionary<string, Action> benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = EngineBench.Run,
        ["core"] = CoreBench.Run,
        ["gameplay"] = GameplayBench.Run,
        // Only the window part of "gameplay": the dense frame and the stage drawn.
        ["gameplay-draw"] = GameplayBench.RunDrawOnly,
        ["ads"] = AdsBench.Run,
        ["charts"] = ChartsBench.Run,
        ["clock"] = ClockBench.Run,
        ["startup"] = StartupBench.Run,
        ["menus"] = MenusBench.Run,
        ["widgets"] = WidgetsBench.Run,
        ["backend"] = BackendBench.Run,
        ["choosers"] = ChoosersBench.Run,
        ["events"] = EventsBench.Run,
        ["sync"] = SyncBench.Run,
        ["customsong"] = CustomSongBench.Run,
        ["sound"] = SoundBench.Latency,
        ["screens"] = ScreensBench.Run,
        ["soak"] = SoakBench.Run,
        // What a player meets: fresh processes of the shipped build, the server as its own process.
        ["songlist-cold"] = ColdBench.SongList,
        ["startup-catalogue"] = ColdBench.Catalogue,
        ["search-mixed"] = SearchMixedBench.Run,
        ["backend-process"] = BackendProcessBench.Run,
        ["soak-mixed"] = SoakMixedBench.Run,
        ["menu-idle"] = MenuIdleBench.Run,
        ["chart-cold"] = ChartColdBench.Run,
        ["pictures"] = PicturesBench.Run,
    };

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "soundcheck") return SoundBench.Check(args[1..]);
        if (args.Length > 0 && args[0] == "journeysound") return JourneySound.Check(args[1..]);
        // Needs exactly one argument after the mode; with any other count the word is treated as a
        // benchmark name and rejected as unknown.
        if (args.Length == 2 && args[0] == "picture-child") return PicturesBench.ChildMain(args[1]);
        var names = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the following argument as the file. As the last argument it has no file, so it
            // falls through to the names and ends in the unknown-benchmark error.
            if (args[i] == "--screenshot" && i + 1 < args.Length) ScreenshotPath = args[++i];
            else names.Add(args[i]);
        }
        if (names.Count == 0) names = benches.Keys.ToList();
        foreach (var n in names)
        {
            // Names are checked as they are reached, so benchmarks listed before an unknown one
            // have already run when 2 is returned.
            if (!benches.TryGetValue(n, out var b))
            {
                Console.Error.WriteLine("unknown benchmark '" + n + "'; known: " + string.Join(", ", benches.Keys));
                return 2;
            }
            b();
        }
        return 0;
    }

    /// <summary>Where a windowed bench saves a picture of one measured frame (--screenshot FILE), to compare drawings.</summary>
    public static string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Invariant culture keeps the decimal point a dot on every machine. At most three decimals are
    /// kept: 12.3456 prints as 12.346.
    /// </summary>
    public static void Print(string name, double value) =>
        Console.WriteLine(name + ": " + value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Nearest rank on a sorted copy, without averaging: for p = 50, five values give index
    /// ceil(2.5) - 1 = 2, and four give index 1, the lower middle. The clamp turns the -1 of p = 0
    /// into the smallest value.
    /// </summary>
    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(v => v).ToList();
        int i = (int)Math.Ceiling(p / 100.0 * s.Count) - 1;
        return s[Math.Clamp(i, 0, s.Count - 1)];
    }

    /// <summary>
    /// Expects Stopwatch ticks, whose length depends on Frequency, not the 100 ns ticks of
    /// TimeSpan.
    /// </summary>
    public static double Micros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}
