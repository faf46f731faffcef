namespace BeatDuel.Game.Ui;

/// <summary>
/// Stand-in for the phone's vibration: the desktop has none, so the pulses are only counted
/// (tests read the counts).
/// </summary>
public static class Haptics
{
    /// <summary>The output switch (the player's vibration setting): while off, no pulse is sent.</summary>
    public static bool enabled = true;
    public static int heavyCount;
    public static int mediumCount;
    public static int failureCount;
    public static int stopCount;

    public static void HeavyImpact() { if (enabled) heavyCount++; }
    public static void MediumImpact() { if (enabled) mediumCount++; }
    public static void Failure() { if (enabled) failureCount++; }
    /// <summary>Stops a continuous vibration.</summary>
    public static void Stop() => stopCount++;

    public static void ResetCounts()
    {
        heavyCount = 0;
        mediumCount = 0;
        failureCount = 0;
        stopCount = 0;
    }
}
