/*
 * Keeps a scaled and an unscaled clock, both advanced by BeginFrame with the seconds it is given.
 * The totals are doubles, so short frames still add up after long runs; the float properties are
 * rounded views of them.
 */
namespace BeatDuel.Engine;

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
    /// <summary>
    /// Reads the clock on each call, so it moves on even within a frame.
    /// </summary>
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
        // Only scaled time is capped: a 0.5 second frame at timeScale 2 adds 0.5 unscaled, but 1/3
        // * 2, about 0.67, scaled.
        double scaled = Math.Min(dt, maximumDeltaTime) * Math.Max(0f, timeScale);
        deltaTime = (float)scaled;
        timeAsDouble += scaled;
    }

    internal void SetFixedDelta(float dt) => deltaTime = dt;
    internal void RestoreDelta(float dt) => deltaTime = dt;
}
