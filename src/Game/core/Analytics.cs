using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The analytics service of the game (a local stand-in): progression, ad and design events are kept
/// in memory for tests and appended, one JSON line each, to "analytics.jsonl" in the data folder.
/// Sending never blocks the frame: the file is written by a worker, and a world that shuts down
/// waits for it, so every event sent reaches the file before the program ends. The kept events belong to
/// the world they were sent in.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";
    /// <summary>The in-memory list keeps the newest events only, so a long run does not grow without bound.</summary>
    public const int MaxKeptEvents = 1024;

    sealed class State
    {
        public readonly object gate = new();
        public readonly RecentList<AnalyticsEvent> events = new(MaxKeptEvents);
        // Whether the world's shut-down waits for the writer (hooked once, on its first event).
        public bool flushHooked;
    }

    /// <summary>The events sent so far in this run (oldest first), a copy.</summary>
    public static IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            var s = GameContext.Current.Part<State>();
            lock (s.gate) return s.events.ToArray();
        }
    }

    public static void Clear()
    {
        var s = GameContext.Current.Part<State>();
        lock (s.gate) s.events.Clear();
    }

    /// <summary>An ad shown or failed: name "action:type:network", value the placement (ad unit id or placement label).</summary>
    public static void NewAdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement) =>
        Send("ad", ActionName(action) + ":" + TypeName(type) + ":" + network, 0, placement ?? "");

    public static void NewDesignEvent(string name, float value) => Send("design", name, value, null);

    /// <summary>A song or week started, completed or failed; the name joins the status and the given parts with ":".</summary>
    public static void NewProgressionEvent(AnalyticsProgressionStatus status, string part1, string? part2 = null, string? part3 = null, int score = 0)
    {
        string name = StatusName(status) + ":" + part1;
        if (!string.IsNullOrEmpty(part2)) name += ":" + part2;
        if (!string.IsNullOrEmpty(part3)) name += ":" + part3;
        Send("progression", name, score, null);
    }

    /// <summary>Waits until the file holds every event sent so far in this run; false on time-out. Outside a run
    /// there is nothing to wait for (a world's shut-down already waited for its own).</summary>
    public static bool Flush(int timeoutMs = 5000) =>
        World.Current is not { } world || AnalyticsWriter.Flush(world, timeoutMs);

    static void Send(string kind, string name, double number, string? text)
    {
        var e = new AnalyticsEvent(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0, kind, name ?? "", number, text);
        // Outside any run there is no one to keep the event for.
        var world = World.Current;
        if (world is null) return;
        var s = GameContext.Of(world).Part<State>();
        lock (s.gate)
        {
            s.events.Add(e);
        }
        string? dir = world.Options.DataDir;
        if (string.IsNullOrEmpty(dir)) return;
        FlushAtQuit(world, s);
        AnalyticsWriter.Enqueue(world, Path.Combine(dir, FileName), e.ToJsonLine());
        // Sent while the world shuts down, after its own flush: written before the shut-down goes on.
        if (world.IsQuitting) FlushOrWarn(world);
    }

    /// <summary>The program may end right after its world does: its events must be in the file by then.</summary>
    static void FlushAtQuit(World world, State s)
    {
        lock (s.gate)
        {
            if (s.flushHooked) return;
            s.flushHooked = true;
        }
        world.ApplicationQuitting += () => FlushOrWarn(world);
    }

    static void FlushOrWarn(World world)
    {
        if (!AnalyticsWriter.Flush(world)) Debug.LogWarning("Analytics: some events were not written to " + FileName + " before the end (the disk did not answer in time)");
    }

    static string ActionName(AnalyticsAdAction a) => a == AnalyticsAdAction.Show ? "show" : "failed_show";

    static string TypeName(AnalyticsAdType t) => t switch
    {
        AnalyticsAdType.Interstitial => "interstitial",
        AnalyticsAdType.RewardedVideo => "rewarded_video",
        _ => "banner",
    };

    static string StatusName(AnalyticsProgressionStatus s) => s switch
    {
        AnalyticsProgressionStatus.Start => "start",
        AnalyticsProgressionStatus.Complete => "complete",
        _ => "fail",
    };
}
