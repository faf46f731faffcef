namespace BeatDuel.Tests.Game.Music;

/// <summary>
/// A stand-in for a sound device's stream position: the device reports every <c>step</c>
/// seconds ± <c>jitter</c> (uniform), and each report is the exact position the stream had at
/// that moment; between reports the raw position stands still. The true position runs at real
/// time × pitch while playing. A stall stops the reports, and with <c>audioStalls</c> the
/// sound itself (an underrun), for a stretch of real time.
/// </summary>
public sealed class SteppedStream
{
    readonly double step, jitter;
    readonly Random rng;
    double truePos, lastReal, nextReport, reported;
    double stallFrom = double.MaxValue, stallTo = double.MaxValue;
    bool audioStalls;

    bool playing = true;

    /// <summary>Pausing settles the report on the exact position, as a device that stopped mixing does.</summary>
    public bool Playing
    {
        get => playing;
        set { playing = value; if (!value) reported = truePos; }
    }
    public double Pitch { get; set; } = 1;
    public double True => truePos;
    public double Raw => reported;

    public SteppedStream(double step = 0.010, double jitter = 0.002, int seed = 1)
    {
        this.step = step;
        this.jitter = jitter;
        rng = new Random(seed);
        nextReport = NextGap();
    }

    double NextGap() => step + (rng.NextDouble() * 2 - 1) * jitter;

    public void Stall(double from, double seconds, bool audioStalls)
    {
        stallFrom = from;
        stallTo = from + seconds;
        this.audioStalls = audioStalls;
    }

    /// <summary>Moves the stream to real time <paramref name="now"/>, firing every report due on the way.</summary>
    public void AdvanceTo(double now)
    {
        while (nextReport <= now)
        {
            Run(nextReport);
            bool stalled = nextReport >= stallFrom && nextReport < stallTo;
            if (!stalled) reported = truePos;
            nextReport += NextGap();
        }
        Run(now);
    }

    void Run(double t)
    {
        double dt = t - lastReal;
        lastReal = t;
        if (!Playing) return;
        bool frozen = audioStalls && t > stallFrom && t - dt < stallTo;
        if (frozen)
        {
            // Only the part of dt outside the stall counts.
            double a = Math.Max(t - dt, stallFrom), b = Math.Min(t, stallTo);
            dt -= Math.Max(0, b - a);
        }
        truePos += dt * Pitch;
    }

    /// <summary>A seek: the device reports the new position at once.</summary>
    public void Seek(double position)
    {
        truePos = position;
        reported = position;
    }
}
