using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Stand-in for the phone's vibration: the desktop has none, so the pulses are only counted
/// (tests read the counts).
/// </summary>
public static class Haptics
{
    sealed class State
    {
        public bool enabled = true;
        public int heavyCount;
        public int mediumCount;
        public int failureCount;
        public int stopCount;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The output switch (the player's vibration setting): while off, no pulse is sent.</summary>
    public static bool enabled { get => S.enabled; set => S.enabled = value; }
    public static int heavyCount { get => S.heavyCount; set => S.heavyCount = value; }
    public static int mediumCount { get => S.mediumCount; set => S.mediumCount = value; }
    public static int failureCount { get => S.failureCount; set => S.failureCount = value; }
    public static int stopCount { get => S.stopCount; set => S.stopCount = value; }

    public static void HeavyImpact() { var s = S; if (s.enabled) s.heavyCount++; }
    public static void MediumImpact() { var s = S; if (s.enabled) s.mediumCount++; }
    public static void Failure() { var s = S; if (s.enabled) s.failureCount++; }
    /// <summary>Stops a continuous vibration.</summary>
    public static void Stop() => S.stopCount++;

    public static void ResetCounts()
    {
        var s = S;
        s.heavyCount = 0;
        s.mediumCount = 0;
        s.failureCount = 0;
        s.stopCount = 0;
    }
}
