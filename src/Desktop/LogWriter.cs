using BeatDuel.Engine;

namespace BeatDuel.Desktop;

/// <summary>
/// Engine log sink: "[frame] LEVEL message" on stdout (errors also on stderr, so a script that
/// keeps only stderr still sees them) and appended to the --log file.
/// </summary>
public sealed class LogWriter : IDisposable
{
    readonly object gate = new();
    StreamWriter? file;

    public LogWriter(string? logFile)
    {
        if (logFile is null) return;
        try
        {
            string full = Path.GetFullPath(logFile);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("Cannot open the log file " + logFile + ": " + ex.Message);
        }
    }

    public static string Format(LogEntry e)
    {
        string level = e.Level switch { LogLevel.Warning => "WARN", LogLevel.Error => "ERROR", _ => "INFO" };
        return "[" + e.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] " + level + " " + e.Message;
    }

    public void Write(LogEntry e)
    {
        string line = Format(e);
        lock (gate)
        {
            Console.Out.WriteLine(line);
            if (e.Level == LogLevel.Error) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); }
            catch (IOException) { /* a full disk must not stop the game */ }
        }
    }

    /// <summary>Writes a line to the --log file only (for a message already shown another way).</summary>
    public void WriteFileOnly(LogEntry e)
    {
        lock (gate)
        {
            try { file?.WriteLine(Format(e)); }
            catch (IOException) { }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            Console.Out.Flush();
            file?.Dispose();
            file = null;
        }
    }
}
