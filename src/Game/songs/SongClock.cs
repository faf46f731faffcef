namespace BeatDuel.Game.Songs;

/// <summary>
/// Turns the coarse, jittery playback position of an audio stream into a smooth song time.
/// A sound device reports its position once per mixing buffer (every 10-20 ms, at uneven
/// moments), so read raw each frame it stands still, then jumps. Fed once a frame with the raw
/// position, a high-resolution real-time stamp, whether the stream plays and its pitch, this
/// clock gives a time that advances with real time × pitch between reports and stays on the
/// stream's position over time.
///
/// How: each report is a position the stream had at some moment up to now, so it is a lower
/// bound of where the stream is now. The stream estimate is the highest such bound carried
/// forward at real time × pitch (minus a tiny leak, so an estimate that ran ahead settles back);
/// a report above it lifts it. The output follows the estimate: 10 % of the error per frame,
/// a jump forward when it is more than 30 ms behind, and a hold when it is more than 30 ms
/// ahead. While playing it never goes backwards; only <see cref="Reset"/> (a seek), a pause
/// followed by a moved position, or the stream starting over (a loop) move it back.
///
/// A stalled stream (no new report for a while although it plays): the estimate runs on for a
/// short time (<see cref="MinStallSeconds"/>, or 2.5 report intervals when reports are sparser),
/// then waits at that point. The output holds at its last value instead of going back, and
/// when reports come again it resumes: slower until it meets the stream if it was ahead, or with
/// a jump forward if the stream moved on meanwhile.
///
/// A track that plays once (<see cref="Length"/> set) ends when it has played out, whatever the
/// device reports after that: a stream that ran out reads 0 (or falls back to the start), and a
/// device that stops or stalls short of the end says nothing more. A fall back to the start
/// while playing is taken as the stream's end, and a stall that lasts past the rest of the track
/// too; from then on the clock runs by itself at real time × pitch up to the length (frozen while
/// paused) and stays there (<see cref="HasPlayedOut"/>). Only <see cref="Reset"/> leaves that state.
///
/// The sound leaves the device some time after the stream reports its position (the mixer's and
/// the output's buffers). <see cref="OutputLatency"/> takes that time off the song time, so a
/// note meets the line when its sound is heard; the time holds at 0 until the first sound is.
///
/// Plain arithmetic on doubles: no allocation, no scene objects.
/// </summary>
public sealed class SongClock
{
    /// <summary>Beyond this error (seconds) the output jumps forward, or holds when it is ahead.</summary>
    public double SnapThreshold = 0.030;
    /// <summary>Share of the error removed each frame for small errors.</summary>
    public double SlewRate = 0.1;
    /// <summary>How much slower than real time × pitch the estimate is carried forward (200 ppm): a device clock may run slower than ours.</summary>
    public double Leak = 0.0002;
    /// <summary>Shortest time without a report, while playing, after which the stream counts as stalled.</summary>
    public double MinStallSeconds = 0.050;
    /// <summary>A raw position this far below the previous one while playing is the stream starting over (a loop, or a seek it was not told of).</summary>
    public double RestartThreshold = 0.250;

    /// <summary>Seconds from the stream's position to its sound being heard; taken off <see cref="Time"/>.</summary>
    public double OutputLatency;
    /// <summary>The length of a track that plays once, seconds; 0 for one of unknown length or a loop, which the clock follows back to its start.</summary>
    public double Length;

    double smoothed, estimate, lastRaw, lastReal, lastChangeReal;
    double reportInterval = 1.0 / 60.0;
    bool initialized, running, stalled, streamGone, playedOut;

    /// <summary>The smooth song time as heard, seconds (the length once the track has played out).</summary>
    public double Time => playedOut ? Length : OutputLatency > 0 ? Math.Max(0, smoothed - OutputLatency) : smoothed;
    /// <summary>The track has played out: the time stays at <see cref="Length"/> until a <see cref="Reset"/>.</summary>
    public bool HasPlayedOut => playedOut;
    /// <summary>The stream no longer tells the position (it ran out, fell back to the start, or stalled past the end); the clock runs by itself.</summary>
    public bool IsStreamGone => streamGone;
    /// <summary>Where the stream is believed to be now (before smoothing).</summary>
    public double StreamEstimate => estimate;
    /// <summary>Whether the stream gave no report for longer than it should while playing.</summary>
    public bool IsStalled => stalled;
    /// <summary>Running mean of the real time between two changed reports.</summary>
    public double ReportInterval => reportInterval;

    double StallAfter => Math.Max(MinStallSeconds, 2.5 * reportInterval);

    /// <summary>Starts over at <paramref name="position"/> (a seek, a new clip): the output may go back.</summary>
    public void Reset(double position, double realTime)
    {
        smoothed = estimate = lastRaw = position;
        lastReal = lastChangeReal = realTime;
        stalled = false;
        streamGone = playedOut = false;
        initialized = true;
        // The next playing frame starts from here without counting the time before it.
        running = false;
    }

    /// <summary>Feeds one frame; returns the smooth time.</summary>
    public double Update(double rawPosition, double realTime, bool playing, double pitch)
    {
        if (!double.IsFinite(rawPosition)) rawPosition = lastRaw;
        if (!double.IsFinite(pitch) || pitch < 0) pitch = 0;
        if (!initialized)
        {
            Reset(rawPosition, realTime);
            running = playing;
            return Time;
        }
        double dt = realTime - lastReal;
        if (!(dt > 0)) dt = 0;
        lastReal = realTime;

        if (streamGone)
        {
            // Whatever the device says now is not this track: it runs on by itself while playing.
            running = playing;
            if (playing) RunOn(smoothed + dt * pitch);
            return Time;
        }

        if (!playing)
        {
            // Frozen. A paused position moved by someone else (a seek on the source) is followed.
            running = false;
            if (Math.Abs(rawPosition - smoothed) > SnapThreshold) smoothed = rawPosition;
            estimate = lastRaw = rawPosition;
            lastChangeReal = realTime;
            stalled = false;
            return Time;
        }

        if (!running)
        {
            // Starting or resuming: take up from the stream, counting no time from before.
            running = true;
            estimate = lastRaw = rawPosition;
            lastChangeReal = realTime;
            stalled = false;
            if (rawPosition > smoothed || smoothed - rawPosition > SnapThreshold) smoothed = rawPosition;
            return Time;
        }

        if (rawPosition < lastRaw - RestartThreshold)
        {
            if (Length > 0)
            {
                // A track that plays once fell back: the stream ran out (a stopped stream reads 0).
                streamGone = true;
                RunOn(smoothed + dt * pitch);
                return Time;
            }
            // The stream started over: follow it back.
            Reset(rawPosition, realTime);
            running = true;
            return Time;
        }

        double carried = estimate + dt * pitch * (1 - Leak);
        if (rawPosition > lastRaw)
        {
            double interval = realTime - lastChangeReal;
            if (interval > 0 && interval < 0.5) reportInterval += 0.1 * (interval - reportInterval);
            lastRaw = rawPosition;
            lastChangeReal = realTime;
            // After a stall, or when carried too far above the stream, start again from the report.
            if (stalled || carried - rawPosition > StallAfter * Math.Max(pitch, 1e-3)) estimate = rawPosition;
            else estimate = Math.Max(carried, rawPosition);
            stalled = false;
        }
        else
        {
            // No new report (a slightly lower one is noise, not news).
            estimate = carried;
            double silentFor = realTime - lastChangeReal;
            if (Length > 0 && lastRaw + silentFor * pitch >= Length)
            {
                // Silent for longer than the rest of the track: whatever the device does, it has played out.
                streamGone = true;
                RunOn(Length);
                return Time;
            }
            if (silentFor > StallAfter)
            {
                stalled = true;
                double cap = lastRaw + StallAfter * pitch;
                if (estimate > cap) estimate = cap;
            }
        }

        double predicted = smoothed + dt * pitch;
        double error = estimate - predicted;
        double next;
        if (error > SnapThreshold) next = estimate;
        else if (error < -SnapThreshold) next = smoothed;
        else next = predicted + SlewRate * error;
        if (next > smoothed) smoothed = next;
        if (Length > 0 && smoothed >= Length) RunOn(Length);
        return Time;
    }

    // Moves the output forward to at most the length; at the length the track has played out.
    void RunOn(double position)
    {
        if (position > smoothed) smoothed = position;
        if (Length > 0 && smoothed >= Length)
        {
            smoothed = estimate = Length;
            playedOut = streamGone = true;
        }
    }
}
