using BeatDuel.Engine;

namespace BeatDuel.Desktop;

public static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        if (!LaunchOptions.TryParse(args, out var opts, out string? error))
        {
            Console.Error.WriteLine("BeatDuel: " + error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return UsageError;
        }
        if (opts.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // What the next hundred milliseconds will need of the runtime gets ready beside them.
        StartupWarmup.Begin();
        using var log = new LogWriter(opts.LogFile);
        Action<LogEntry> sink = log.Write;
        Debug.AddSink(sink);
        try
        {
            return opts.Headless ? HeadlessHost.Run(opts) : WindowHost.Run(opts);
        }
        catch (WindowUnavailableException ex)
        {
            // One line, on stderr only; the log file keeps it too.
            Console.Error.WriteLine("BeatDuel: " + ex.Message);
            log.WriteFileOnly(new LogEntry(LogLevel.Error, ex.Message, 0));
            return 1;
        }
        catch (Exception ex)
        {
            // The whole story goes to the log; the first line says plainly why the program stopped.
            Debug.LogError("Fatal: " + ex);
            Console.Error.WriteLine("BeatDuel stopped: " + LogText.Cut(ex.Message) + " (exit code 1)");
            return 1;
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }
}
