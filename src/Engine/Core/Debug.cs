namespace BeatDuel.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The engine's log. Lines go to every sink; tests read <see cref="History"/>.
/// Safe to call from any thread.
/// </summary>
/// <remarks>
/// The kept lines belong to a logical flow: <see cref="BeginHistory"/> gives the calling flow (a test,
/// and every task, timer and await it starts) its own list, so tests running side by side never see
/// each other's lines. Without one, lines go to the one list of the process. Sinks follow the same
/// rule: one added in a flow with a history of its own hears that flow's lines only, one added elsewhere
/// (the program's log) hears every line.
/// </remarks>
public static class Debug
{
    static readonly object gate = new();
    // Replaced, never changed, when a sink comes or goes: a line reads it without a copy.
    static Sink[] sinks = Array.Empty<Sink>();
    static readonly LogHistory processHistory = new();
    static readonly AsyncLocal<LogHistory?> flowHistory = new();

    static LogHistory Current => flowHistory.Value ?? processHistory;

    /// <summary>Keep every line in memory (tests turn it on), in the history of the calling flow.</summary>
    public static bool KeepHistory
    {
        get => Current.Keep;
        set => Current.Keep = value;
    }

    /// <summary>Starts an empty, kept history for the calling flow and the work it starts from here on.</summary>
    public static void BeginHistory() => flowHistory.Value = new LogHistory { Keep = true };

    /// <summary>A sink and the history of the flow that added it (null: it hears every line).</summary>
    readonly record struct Sink(Action<LogEntry> Write, LogHistory? Flow);

    /// <summary>Adds a sink: every line from here on, or only the calling flow's when it has a history of its own.</summary>
    public static void AddSink(Action<LogEntry> sink) { lock (gate) sinks = [.. sinks, new Sink(sink, flowHistory.Value)]; }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (gate)
        {
            int i = Array.FindIndex(sinks, s => s.Write == sink);
            if (i >= 0) sinks = [.. sinks.AsSpan(0, i), .. sinks.AsSpan(i + 1)];
        }
    }

    public static void ClearSinks() { lock (gate) sinks = Array.Empty<Sink>(); }

    public static IReadOnlyList<LogEntry> History => Current.Snapshot();
    public static void ClearHistory() => Current.Clear();

    public static bool HistoryContains(string fragment, LogLevel? level = null) => Current.Contains(fragment, level);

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
        var flow = flowHistory.Value;
        (flow ?? processHistory).Add(entry);
        Sink[] targets;
        lock (gate)
        {
            targets = sinks;
        }
        foreach (var s in targets)
        {
            if (s.Flow is not null && s.Flow != flow) continue;
            try { s.Write(entry); } catch { /* a broken sink must not break the game */ }
        }
    }

    /// <summary>The lines kept for one flow (or the process).</summary>
    sealed class LogHistory
    {
        readonly List<LogEntry> lines = new();
        volatile bool keep;

        public bool Keep { get => keep; set => keep = value; }

        public void Add(LogEntry e)
        {
            if (!keep) return;
            lock (lines) lines.Add(e);
        }

        public LogEntry[] Snapshot() { lock (lines) return lines.ToArray(); }
        public void Clear() { lock (lines) lines.Clear(); }

        public bool Contains(string fragment, LogLevel? level)
        {
            lock (lines)
            {
                foreach (var e in lines)
                    if ((level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }
}
