using BeatDuel.Engine;

namespace BeatDuel.Desktop;

public static class Program
{
    /// <summary>Exit code of a run that stopped on a failure: no window, a song that cannot be played or was lost, a loading error.</summary>
    public const int Failed = 1;
    /// <summary>Exit code for a bad command line, or a data folder where progress cannot be saved.</summary>
    public const int UsageError = 2;
    /// <summary>Exit code when another running copy holds the data folder.</summary>
    public const int AlreadyRunning = 3;

    public const string AlreadyRunningMessage = "BeatDuel is already running with this data folder";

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

        string dataDir = opts.DataDir ?? WorldOptions.DefaultDataDir();
        switch (DataFolderLock.TryTake(dataDir, out var folder, out string? why))
        {
            case DataFolderLock.Outcome.InUse:
                Console.Error.WriteLine(AlreadyRunningMessage + " (" + dataDir + ")");
                return AlreadyRunning;
            case DataFolderLock.Outcome.Unusable:
                Console.Error.WriteLine("BeatDuel: progress cannot be saved in " + dataDir + ": " + why);
                return UsageError;
        }
        using (folder) return Run(opts);
    }

    static int Run(LaunchOptions opts)
    {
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
            return Failed;
        }
        catch (Exception ex)
        {
            // The whole story goes to the log; the first line says plainly why the program stopped.
            Debug.LogError("Fatal: " + ex);
            Console.Error.WriteLine("BeatDuel stopped: " + LogText.Cut(ex.Message) + " (exit code 1)");
            return Failed;
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }
}
