using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The store's in-app review prompt. The desktop has no store, so a request is written to the log
/// and counted; whether a real prompt would appear is the store's decision, and nothing is read back.
/// </summary>
public static class ReviewPrompt
{
    public const string LogLine = "Review requested";
    sealed class State
    {
        public int requests;
    }

    static State S => GameContext.Current.Part<State>();

    public static int RequestCount => Volatile.Read(ref S.requests);

    public static void RequestReview()
    {
        Interlocked.Increment(ref S.requests);
        Debug.Log(LogLine);
    }
}
