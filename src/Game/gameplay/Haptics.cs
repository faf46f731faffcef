namespace BeatDuel.Game;

/// <summary>
/// Stand-in for the phone's vibration: the desktop has none, so the pulses are only counted
/// (tests read the counts).
/// </summary>
public static class Haptics
{
    public static int heavyCount;
    public static int mediumCount;
    public static int failureCount;
    public static int stopCount;

    public static void HeavyImpact() => heavyCount++;
    public static void MediumImpact() => mediumCount++;
    public static void Failure() => failureCount++;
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
