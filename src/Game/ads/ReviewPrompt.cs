using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The store's in-app review prompt. The desktop has no store, so a request is written to the log
/// and counted; whether a real prompt would appear is the store's decision, and nothing is read back.
/// </summary>
public static class ReviewPrompt
{
    public const string LogLine = "Review requested";
    static int requests;

    public static int RequestCount => Volatile.Read(ref requests);

    public static void RequestReview()
    {
        Interlocked.Increment(ref requests);
        Debug.Log(LogLine);
    }
}
