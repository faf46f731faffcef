namespace BeatDuel.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Application facts and requests of the current world.</summary>
public static class Application
{
    static World W => World.Current!;

    public static string persistentDataPath => W.Options.DataDir;
    /// <summary>Folder of the packaged content (sounds, pictures, charts shipped with the game).</summary>
    public static string contentPath => W.Options.ContentDir;
    public static bool isHeadless => W.Options.Headless;
    public static bool isPlaying => World.Current is not null;
    public static string version => W.Options.Version;
    public static string identifier => W.Options.Identifier;
    public static string productName => "BeatDuel";
    public static string platform => "Desktop";
    public static int targetFrameRate { get; set; } = 60;
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Addresses asked to open (no browser is started by the engine; the host may).</summary>
    public static List<string> OpenedUrls { get; } = new();
    public static event Action<string>? UrlOpenRequested;

    public static void OpenURL(string url)
    {
        lock (OpenedUrls) OpenedUrls.Add(url);
        Debug.Log("OpenURL " + url);
        UrlOpenRequested?.Invoke(url);
    }

    /// <summary>Asks the host loop to end after this frame with the given exit code.</summary>
    public static void Quit(int exitCode = 0) => W.RequestQuit(exitCode);
}

/// <summary>The window (or virtual screen in headless runs).</summary>
public static class Screen
{
    static World W => World.Current!;
    public static int width => W.ScreenWidth;
    public static int height => W.ScreenHeight;
    public static float dpi => 96f;
    /// <summary>Area free of notches and system bars; the whole window on desktop unless a test sets it.</summary>
    public static Rect safeArea => W.SafeArea ?? new Rect(0, 0, W.ScreenWidth, W.ScreenHeight);
}
