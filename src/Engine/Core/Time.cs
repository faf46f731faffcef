using System.Diagnostics;

namespace BeatDuel.Engine;

/// <summary>A source of real (wall) time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly Stopwatch sw = Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to: tests and headless runs.</summary>
public sealed class FakeClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame timing of one world.</summary>
public sealed class TimeState
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 1f / 50f;
    public float maximumDeltaTime = 1f / 3f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double timeAsDouble { get; private set; }
    public double unscaledTimeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public float fixedTime { get; internal set; }
    public int frameCount { get; private set; }
    public bool inFixedTimeStep { get; internal set; }

    internal IClock clock;
    public double realtimeSinceStartup => clock.Now - startReal;
    readonly double startReal;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        startReal = clock.Now;
    }

    internal void BeginFrame(double dt)
    {
        frameCount++;
        if (dt < 0) dt = 0;
        unscaledDeltaTime = (float)dt;
        unscaledTimeAsDouble += dt;
        double scaled = Math.Min(dt, maximumDeltaTime) * Math.Max(0f, timeScale);
        deltaTime = (float)scaled;
        timeAsDouble += scaled;
    }

    internal void SetFixedDelta(float dt) => deltaTime = dt;
    internal void RestoreDelta(float dt) => deltaTime = dt;
}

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
    public static float timeScale { get => T.timeScale; set => T.timeScale = Math.Max(0f, float.IsNaN(value) ? 1f : value); }
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float fixedTime => T.fixedTime;
}
