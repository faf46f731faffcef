/*
 * Forwards to the TimeState of World.Current, so a world must be current before these members are
 * used. During a fixed step, deltaTime and time return the fixed values, so the same game code
 * works in both kinds of update.
 */
namespace BeatDuel.Engine;

/// <summary>Static view of the current world's time.</summary>
public static class Time
{
    static TimeState T => World.Current!.Time;
    public static float deltaTime => T.inFixedTimeStep ? T.fixedDeltaTime : T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float time => T.inFixedTimeStep ? T.fixedTime : T.time;
    public static double timeAsDouble => T.timeAsDouble;
    public static float unscaledTime => T.unscaledTime;
    public static double unscaledTimeAsDouble => T.unscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)T.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => T.realtimeSinceStartup;
    public static int frameCount => T.frameCount;
    /// <summary>
    /// Negative values become 0 and NaN becomes 1, so time cannot run backwards.
    /// </summary>
    public static float timeScale { get => T.timeScale; set => T.timeScale = Math.Max(0f, float.IsNaN(value) ? 1f : value); }
    /// <summary>
    /// The lower bound keeps the step above zero.
    /// </summary>
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float fixedTime => T.fixedTime;
}
