namespace BeatDuel.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine's log. Lines go to every sink; tests read <see cref="History"/>.
/// Safe to call from any thread.
/// </summary>
public static class Debug
{
    static readonly object gate = new();
    // Replaced, never changed, when a sink comes or goes: a line reads it without a copy.
    static Action<LogEntry>[] sinks = Array.Empty<Action<LogEntry>>();
    static readonly List<LogEntry> history = new();

    /// <summary>Keep every line in memory (tests turn it on).</summary>
    public static bool KeepHistory { get; set; }

    public static void AddSink(Action<LogEntry> sink) { lock (gate) sinks = [.. sinks, sink]; }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (gate)
        {
            int i = Array.IndexOf(sinks, sink);
            if (i >= 0) sinks = [.. sinks.AsSpan(0, i), .. sinks.AsSpan(i + 1)];
        }
    }

    public static void ClearSinks() { lock (gate) sinks = Array.Empty<Action<LogEntry>>(); }

    public static IReadOnlyList<LogEntry> History { get { lock (gate) return history.ToArray(); } }
    public static void ClearHistory() { lock (gate) history.Clear(); }

    public static bool HistoryContains(string fragment, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var e in history)
                if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);
    public static void LogException(Exception ex) => Write(LogLevel.Error, ex.ToString());
    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    /// <summary>
    /// The longest line the log keeps (room for an exception with its stack); anything longer is cut with
    /// its full length noted, so no value, however large, is copied whole into every sink.
    /// </summary>
    public const int MaxLineLength = 8192;

    static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(level, LogText.Cut(message?.ToString() ?? "Null", MaxLineLength), World.Current?.Time.frameCount ?? 0);
        Action<LogEntry>[] targets;
        lock (gate)
        {
            if (KeepHistory) history.Add(entry);
            targets = sinks;
        }
        foreach (var s in targets)
        {
            try { s(entry); } catch { /* a broken sink must not break the game */ }
        }
    }
}
