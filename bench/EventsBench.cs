/*
 * Generates a year-long event as JSON, times how EventCatalog parses it, then times how its screen
 * is built by loading its scene again and again. The last parse result feeds the second part: it
 * is checked, given to EventCatalog.Use, and only then are the game's scenes and services set up.
 * The scene loaded is named after the event's id, "year", so the id in YearEvent and the name in
 * Run must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Events;
using BeatDuel.Game.Songs;

namespace BeatDuel.Bench;

/// <summary>
/// A year-long live event (52 weeks, two songs and two rewards a week): reading its data, and building
/// its screen, which happens at every visit and after every hand-out (the scene reloads).
/// </summary>
public static class EventsBench
{
    const int Weeks = 52;
    const double Frame = 1.0 / 60.0;

    public static void Run()
    {
        string? content = FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("events: the content folder was not found above " + AppContext.BaseDirectory);
            return;
        }
        string dataDir = Path.Combine(Path.GetTempPath(), "beatduel-bench-events-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        var world = new World(new WorldOptions { DataDir = dataDir, ContentDir = content, Clock = new FakeClock(), Headless = true });
        try
        {
            string json = YearEvent();
            // Loaded once, outside the timing, so the parse figure leaves out the cost of reading
            // the song catalogue.
            var catalogue = SongCatalog.LoadMain().listSong;
            var parses = new List<double>();
            List<EventCatalog.Entry>? entries = null;
            for (int i = 0; i < 30; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                entries = EventCatalog.Parse(json, catalogue, out _);
                parses.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            // Demands exactly one entry, with its data present; an event that was rejected would
            // otherwise be timed as a quick parse.
            if (entries is not [{ data: not null }]) throw new InvalidOperationException("the bench event is not playable");
            BenchRunner.Print("event_parse_52_weeks_ms", BenchRunner.Percentile(parses, 50));

            EventCatalog.Use(entries);
            GameBootstrap.Register(world);
            GameBootstrap.StartServices(world);
            // The key begins with the event's id, and 26 is half of the 52 weeks. It is set before
            // the first load so that the first build already finds it.
            world.Prefs.SetInt("yearcurrent-week-unlock", 26);
            var builds = new List<double>();
            for (int i = 0; i < 12; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Scenes.LoadScene("year");
                // The scene change lands at the next step, which also runs the screen's start.
                world.Step(Frame);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Two songs a week make 104 rows. The pattern also fails when the controller or
                // its list holder is null, and the check runs after the time is taken.
                if (EventController.ins?.tListHolder is not { childCount: Weeks * 2 }) throw new InvalidOperationException("the list was not built");
                // The first two builds are warm-up, which leaves ten for the median and the
                // maximum.
                if (i >= 2) builds.Add(ms);
                // An untimed frame on the new screen before the next round replaces it.
                world.Step(Frame);
            }
            BenchRunner.Print("event_screen_build_52_weeks_ms", BenchRunner.Percentile(builds, 50));
            BenchRunner.Print("event_screen_build_52_weeks_ms_max", builds.Max());
        }
        finally
        {
            world.Dispose();
            // Run does not create the folder itself, hence the existence test. Disposing the world
            // comes first, and the two usual file errors are ignored so that cleanup does not hide
            // an earlier exception.
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Builds the JSON by hand from the week number w and the slot k, so each run parses the same
    /// text.
    /// </summary>
    static string YearEvent()
    {
        var inv = CultureInfo.InvariantCulture;
        string[] songs = { "morning-beat", "city-lights", "neon-rush", "thunder-step", "star-chaser", "final-duel" };
        var sb = new StringBuilder("{\"format\":1,\"events\":[{\"eventId\":\"year\",\"eventName\":\"A Year of Beats\",\"listSong\":[");
        // w + k is 0 only for the very first item, the one that takes no comma. The six ids repeat
        // every three weeks: week 3, slot 0 gives 6 % 6 = 0, "morning-beat" again.
        for (int w = 0; w < Weeks; w++)
            for (int k = 0; k < 2; k++)
                sb.Append(w + k > 0 ? "," : "").Append("{\"id\":\"").Append(songs[(w * 2 + k) % songs.Length]).Append("\",\"week\":").Append(w.ToString(inv)).Append('}');
        sb.Append("],\"listWeekSetting\":[");
        for (int w = 0; w < Weeks; w++)
            sb.Append(w > 0 ? "," : "").Append("{\"index\":").Append(w.ToString(inv)).Append(",\"weekName\":\"Week ").Append(w.ToString(inv)).Append("\",\"hardMode\":").Append((w % 3).ToString(inv)).Append('}');
        sb.Append("],\"listEventReward\":[");
        // Reward types cycle through 0 to 3, shifted by the slot: week 3 gets 3 and then 0. The
        // ids run from item0 to item103 without repeats.
        for (int w = 0; w < Weeks; w++)
            for (int k = 0; k < 2; k++)
                sb.Append(w + k > 0 ? "," : "").Append("{\"weekIndex\":").Append(w.ToString(inv)).Append(",\"rewardType\":").Append(((w + k) % 4).ToString(inv))
                  .Append(",\"rewardId\":\"item").Append((w * 2 + k).ToString(inv)).Append("\",\"rewardIcon\":\"ui/star\"}");
        sb.Append("]}]}");
        return sb.ToString();
    }

    /// <summary>
    /// Returns null when the root is passed without finding the manifest; Run then reports it and
    /// measures nothing.
    /// </summary>
    static string? FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "content-manifest.json"))) return c;
        }
        return null;
    }
}
