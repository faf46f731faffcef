/*
 * Tests SongClock, which turns a stream position reported in coarse, uneven steps into a smooth
 * song time. Most tests advance a simulated stream, pass its raw position, the current time, the
 * playing flag and the pitch to Update, and compare the result with the stream's true position.
 * Reset is called after a seek. Later tests set Length and check that a track played once ends on
 * time whatever the device reports near its end.
 */
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Tests.Support;

namespace BeatDuel.Tests.Game.Music;

public class SongClockTests
{
    /// <summary>Runs a stream and the clock frame by frame; collects the error against the true position and the backward steps.</summary>
    sealed class Run
    {
        public readonly SteppedStream Stream;
        public readonly SongClock Clock = new();
        public readonly List<double> Errors = new();
        public int BackwardSteps;
        public double Now;
        readonly double frame;
        /// <summary>
        /// A fixed seed repeats the same frame times on every run, so a failure can be reproduced.
        /// </summary>
        readonly Random frameJitter = new(7);
        readonly double frameJitterSeconds;
        /// <summary>
        /// NaN means there is no earlier frame to compare with, at the start and again after a
        /// seek.
        /// </summary>
        double last = double.NaN;

        public Run(SteppedStream stream, double fps = 60, double frameJitterSeconds = 0)
        {
            Stream = stream;
            frame = 1 / fps;
            this.frameJitterSeconds = frameJitterSeconds;
        }

        public double Frame()
        {
            // The random part lies between -1 and 1 times the jitter: 2 ms at 60 frames per second
            // gives frames of about 14.7 to 18.7 ms.
            Now += frame + (frameJitter.NextDouble() * 2 - 1) * frameJitterSeconds;
            // The stream has to reach Now before the clock reads it, or the raw and true positions
            // would belong to the previous frame.
            Stream.AdvanceTo(Now);
            double t = Clock.Update(Stream.Raw, Now, Stream.Playing, Stream.Pitch);
            if (!double.IsNaN(last) && Stream.Playing && t < last) BackwardSteps++;
            last = t;
            Errors.Add(Math.Abs(t - Stream.True));
            return t;
        }

        public void Frames(double seconds)
        {
            int n = (int)Math.Round(seconds / frame);
            for (int i = 0; i < n; i++) Frame();
        }

        /// <summary>After an explicit seek the clock may go back once.</summary>
        public void Seek(double position)
        {
            Stream.Seek(position);
            // The clock gets the exact target at the current time, not the stream's stepped
            // report.
            Clock.Reset(position, Now);
            last = double.NaN;
        }

        public double P99Ms(int skipFirst = 0)
        {
            // Sorts the errors and takes the 99th percentile by rank. Of 10740 errors the rank is
            // 10633, so 107 larger ones are ignored. At least one error must remain after
            // skipFirst, or the index falls below zero.
            var s = Errors.Skip(skipFirst).OrderBy(e => e).ToList();
            return s[(int)Math.Ceiling(0.99 * s.Count) - 1] * 1000;
        }
    }

    [Theory]
    // fps, report step ms, jitter ms, pitch, frame-time jitter ms
    [InlineData(60, 10, 2, 1.0, 0)]
    [InlineData(60, 10, 2, 1.5, 0)]
    [InlineData(60, 20, 3, 1.0, 0)]
    [InlineData(30, 10, 2, 1.0, 0)]
    [InlineData(144, 10, 2, 1.0, 0)]
    [InlineData(60, 10, 2, 0.5, 2)]
    public void A_stepped_jittery_stream_gives_a_smooth_clock_within_a_millisecond(int fps, int stepMs, int jitterMs, double pitch, int frameJitterMs)
    {
        var run = new Run(new SteppedStream(stepMs / 1000.0, jitterMs / 1000.0, seed: fps + stepMs) { Pitch = pitch }, fps, frameJitterMs / 1000.0);
        run.Frames(180);
        // The first second settles from the first report, which lags by up to a step.
        Assert.True(run.P99Ms(skipFirst: fps) <= 1.0, "p99 error " + run.P99Ms(fps) + " ms");
        Assert.Equal(0, run.BackwardSteps);
        Assert.InRange(run.Clock.Time, run.Stream.True - 0.002, run.Stream.True + 0.002);
        // Checks the stream itself: it must have covered 180 s times the pitch, so the clock
        // cannot pass by agreeing with a stream that stood still.
        Assert.InRange(run.Stream.True, 180 * pitch - 0.5, 180 * pitch + 0.5);
    }

    [Fact]
    public void The_raw_steps_alone_would_be_several_milliseconds_off()
    {
        // What the smoothing buys: the raw position lags by up to a step (here 10 ms).
        var stream = new SteppedStream();
        var rawErrors = new List<double>();
        for (int i = 1; i <= 3600; i++)
        {
            stream.AdvanceTo(i / 60.0);
            // Raw is never smoothed here, so the largest difference shows the lag that the clock
            // has to hide.
            rawErrors.Add(stream.True - stream.Raw);
        }
        Assert.True(rawErrors.Max() > 0.008);
    }

    [Fact]
    public void Pause_freezes_the_clock_and_resume_goes_on_from_there()
    {
        var run = new Run(new SteppedStream());
        run.Frames(5);
        run.Stream.Playing = false;
        // One paused frame passes before the time is noted, since the clock learns of the pause
        // through Update. From then on it must stay exactly equal.
        run.Frame();
        double paused = run.Clock.Time;
        run.Frames(2);
        Assert.Equal(paused, run.Clock.Time);
        Assert.InRange(paused, run.Stream.True - 0.002, run.Stream.True + 0.002);

        run.Stream.Playing = true;
        run.Frames(3);
        Assert.Equal(0, run.BackwardSteps);
        Assert.True(run.Errors.Skip(run.Errors.Count - 60).Max() <= 0.002);
        // 5 s, then 3 s more: the paused frames did not count.
        Assert.InRange(run.Clock.Time, 8 - 0.002, 8 + 0.002);
    }

    [Theory]
    [InlineData(3.0)]
    [InlineData(40.0)]
    public void A_seek_moves_the_clock_at_once_either_way(double target)
    {
        var run = new Run(new SteppedStream());
        run.Frames(10);
        run.Seek(target);
        // Read before another Update, so Reset alone must have moved the clock. From 10 s, one
        // target lies behind and the other ahead.
        Assert.Equal(target, run.Clock.Time);
        run.Frames(2);
        Assert.Equal(0, run.BackwardSteps);
        // The window allows more lag than lead, 15 ms against 5, because the clock has to settle
        // again on the first reports after the seek. The last second must be back within 2 ms.
        Assert.InRange(run.Clock.Time, target + 2 - 0.015, target + 2 + 0.005);
        Assert.True(run.Errors.Skip(run.Errors.Count - 60).Max() <= 0.002);
    }

    [Fact]
    public void The_clock_advances_at_the_pitch_and_follows_a_change_of_it()
    {
        var run = new Run(new SteppedStream());
        run.Frames(2);
        double before = run.Clock.Time;
        run.Stream.Pitch = 1.5;
        run.Frames(4);
        // Four seconds at 1.5 are 6 s of song.
        Assert.InRange(run.Clock.Time - before, 6 - 0.02, 6 + 0.02);
        Assert.Equal(0, run.BackwardSteps);
        Assert.True(run.Errors.Skip(run.Errors.Count - 120).Max() <= 0.002);
    }

    [Fact]
    public void When_the_sound_itself_stalls_the_clock_holds_close_ahead_and_never_goes_back()
    {
        var run = new Run(new SteppedStream());
        run.Stream.Stall(from: 10, seconds: 0.2, audioStalls: true);
        run.Frames(10);
        double lead = 0;
        // These 60 frames start at 10 s and so span the whole 0.2 s stall. The lead is taken
        // against the true position, which stands still as well.
        for (int i = 0; i < 60; i++)
        {
            run.Frame();
            lead = Math.Max(lead, run.Clock.Time - run.Stream.True);
        }
        // It ran on a little into the stall, then waited for the sound.
        Assert.InRange(lead, 0.02, 0.1);
        run.Frames(3);
        Assert.Equal(0, run.BackwardSteps);
        Assert.True(run.Errors.Skip(run.Errors.Count - 120).Max() <= 0.002);
    }

    [Fact]
    public void When_only_the_reports_stall_the_clock_runs_on_and_catches_up_forwards()
    {
        var run = new Run(new SteppedStream());
        // Here the sound plays on and just the reports stop, so the true position moves away from
        // the raw one. Running to 13 s leaves 2.8 s after the stall, and the last 120 frames must
        // have settled.
        run.Stream.Stall(from: 10, seconds: 0.2, audioStalls: false);
        run.Frames(13);
        Assert.Equal(0, run.BackwardSteps);
        // At worst as far behind as the stall was long, and only for a moment.
        Assert.True(run.Errors.Max() <= 0.2);
        Assert.True(run.Errors.Skip(run.Errors.Count - 120).Max() <= 0.002);
    }

    [Fact]
    public void A_stream_that_starts_over_takes_the_clock_back_with_it()
    {
        var clock = new SongClock();
        double t = 0;
        for (int i = 0; i <= 600; i++, t += 1 / 60.0) clock.Update(t, t, true, 1);
        Assert.InRange(clock.Time, 9.99, 10.01);
        // A loop: the position falls from 10 s to the start.
        clock.Update(0.01, t, true, 1);
        Assert.InRange(clock.Time, 0, 0.011);
        t += 1 / 60.0;
        // The next report is about 0.027 s. The clock must run on from the new start and not wait
        // for the old position.
        clock.Update(0.01 + 1 / 60.0, t, true, 1);
        Assert.InRange(clock.Time, 0.02, 0.03);
    }

    [Fact]
    public void A_smooth_stream_such_as_the_silent_device_is_passed_through_exactly()
    {
        var clock = new SongClock();
        double t = 0;
        // The position grows at 1.25 per second and the same pitch is passed in, so prediction and
        // report agree and the result must match to nine decimals.
        for (int i = 0; i < 1000; i++, t += 1 / 60.0)
            Assert.Equal(t * 1.25, clock.Update(t * 1.25, t, true, 1.25), 9);
    }

    [Fact]
    public void A_frame_of_the_clock_allocates_nothing()
    {
        var run = new Run(new SteppedStream());
        // A first second of frames runs before counting, so one-time allocations are left out.
        run.Frames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double t = 1;
        // Update is called directly because Run.Frame adds to a list, which allocates when it
        // grows. The raw position trails the time by a steady 4 ms.
        for (int i = 0; i < 1000; i++, t += 1 / 60.0) run.Clock.Update(t - 0.004, t, true, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_paused_position_moved_from_outside_is_followed()
    {
        var clock = new SongClock();
        clock.Update(5, 1, false, 1);
        clock.Update(5, 2, false, 1);
        Assert.Equal(5, clock.Time);
        // The position drops from 5 to 1 with playing false and no Reset, and the clock must take
        // it over at once.
        clock.Update(1, 3, false, 1);
        Assert.Equal(1, clock.Time);
    }

    [Theory]
    [InlineData(0.022)]
    [InlineData(0.1)]
    public void The_output_latency_holds_the_time_back_by_that_much_through_play_pause_and_seek(double latency)
    {
        // Two clocks fed the same frames, one allowing for the output latency.
        var stream = new SteppedStream();
        var plain = new SongClock();
        var heard = new SongClock { OutputLatency = latency };
        double now = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                now += 1 / 60.0;
                stream.AdvanceTo(now);
                double p = plain.Update(stream.Raw, now, stream.Playing, stream.Pitch);
                double h = heard.Update(stream.Raw, now, stream.Playing, stream.Pitch);
                // Checked on every frame: the delayed clock equals the plain one less the latency,
                // but never below 0.
                Assert.Equal(Math.Max(0, p - latency), h, 12);
                Assert.Equal(h, heard.Time);
            }
        }
        // Held at 0 until the first sound is heard, then behind by the latency.
        Frames(1);
        // One frame moves the plain clock by about 17 ms at most, less than either latency, so the
        // delayed clock is still at 0.
        Assert.Equal(0, heard.Time);
        Frames(180);
        Assert.Equal(plain.Time - latency, heard.Time, 12);
        stream.Playing = false;
        Frames(30);
        stream.Playing = true;
        Frames(60);
        stream.Seek(10);
        plain.Reset(10, now);
        heard.Reset(10, now);
        // Both clocks get the same stream position, 10, and the latency comes off inside: 0.022
        // gives 9.978 straight after the reset.
        Assert.Equal(10 - latency, heard.Time, 12);
        Frames(60);
    }

    // ---- a track that plays once ------------------------------------------------------------

    static double Report(DeviceEnd device, double truePos, double length) => DeviceReports.Report(device, truePos, length);

    [Theory]
    [InlineData(DeviceEnd.HoldsTheLength, 0.0)]
    [InlineData(DeviceEnd.StopsShortReadingZero, 0.0)]
    [InlineData(DeviceEnd.StopsShortReadingZero, 0.034)]
    [InlineData(DeviceEnd.FallsBackToTheStart, 0.0)]
    [InlineData(DeviceEnd.StallsShort, 0.034)]
    [InlineData(DeviceEnd.StallsMidSong, 0.0)]
    public void A_track_that_plays_once_plays_out_at_its_length_whatever_the_device_reports_after(DeviceEnd device, double latency)
    {
        const double length = 37.17;
        var clock = new SongClock { Length = length, OutputLatency = latency };
        double now = 0, last = 0, playedOutAt = double.NaN;
        // 45 s of frames run almost 8 s past the end of the track, so the reports a device gives
        // afterwards are tested too.
        for (int i = 1; i <= 60 * 45; i++)
        {
            now = i / 60.0;
            double t = clock.Update(Report(device, now, length), now, true, 1);
            Assert.True(t >= last, "the song time went back from " + last + " to " + t + " at " + now + " s");
            last = t;
            // Keeps the first frame on which the track counts as played out. If that never happens
            // the value stays NaN, which fails the range check below.
            if (clock.HasPlayedOut && double.IsNaN(playedOutAt)) playedOutAt = now;
        }
        // The track ends when it has played for its length, within a frame or two, never before the device got there.
        Assert.InRange(playedOutAt, length - 0.02, length + 0.05);
        // The time ends exactly on the length, also with a latency set.
        Assert.Equal(length, clock.Time);
        // A song stalled mid-way holds its time with the sound until the rest of the track has passed.
        if (device == DeviceEnd.StallsMidSong) Assert.True(clock.IsStreamGone);
    }

    [Fact]
    public void A_stall_shorter_than_the_rest_of_the_track_still_holds_the_time_with_the_sound()
    {
        var clock = new SongClock { Length = 37.17 };
        double now = 0;
        // At 20 s the stall at 18.585 s has lasted about 1.4 s, far less than the 18.585 s of
        // track still to play, so the track must not end yet.
        for (int i = 1; i <= 60 * 20; i++)
        {
            now = i / 60.0;
            clock.Update(Report(DeviceEnd.StallsMidSong, now, 37.17), now, true, 1);
        }
        // A second and a half into the stall, which began at half the length: a little past it, waiting for the sound.
        Assert.InRange(clock.Time, 37.17 / 2, 37.17 / 2 + 0.1);
        Assert.False(clock.HasPlayedOut);
    }

    [Theory]
    // pause from and for (seconds of real time after the stream stopped short)
    [InlineData(-1.0, 2.0)]
    [InlineData(0.1, 2.0)]
    [InlineData(0.3, 0.5)]
    public void A_pause_before_or_after_the_stream_ran_out_ends_the_track_once_the_rest_has_played(double pauseAfterStop, double pauseSeconds)
    {
        const double length = 20.0, stopAt = length - 0.386;
        var clock = new SongClock { Length = length };
        double now = 0, truePos = 0, last = 0, playedFor = 0;
        bool playing = true;
        int frames = 0;
        // The stream stops at 19.614 s. The first row pauses a second before that; the second
        // pauses at 19.714 s with 0.286 s left to play; the third at 19.914 s with 0.086 s left.
        double pauseFrom = stopAt + pauseAfterStop, pauseTo = pauseFrom + pauseSeconds;
        // The limit of 40 s of frames makes a clock that never ends fail the check below and not
        // hang the test.
        while (!clock.HasPlayedOut && ++frames < 60 * 40)
        {
            now += 1 / 60.0;
            playing = !(now >= pauseFrom && now < pauseTo);
            if (playing) { truePos += 1 / 60.0; playedFor += 1 / 60.0; }
            // Reports come in steps of 10 ms, so 12.347 reads as 12.34, and from the stopping
            // point on the device reads zero.
            double raw = truePos >= stopAt ? 0 : Math.Floor(truePos * 100) / 100;
            double t = clock.Update(raw, now, playing, 1);
            Assert.True(t >= last, "the song time went back from " + last + " to " + t);
            // The earliest pause begins at 18.614 s, so a time under 18 would mean that the
            // device's zero was taken as a real position.
            if (!playing) Assert.True(t > length - 2, "a pause took the time back to " + t);
            last = t;
        }
        Assert.True(clock.HasPlayedOut);
        // Only the playing time counts: the pause did not end the track, nor did it stretch what was left.
        Assert.InRange(playedFor, length - 0.02, length + 0.05);
        // Real time includes the pause: about 22 s for the two long pauses and 20.5 s for the
        // short one.
        Assert.InRange(now, length + pauseSeconds - 0.05, length + pauseSeconds + 0.05);
    }

    [Fact]
    public void A_seek_after_the_track_played_out_plays_it_again_from_there()
    {
        var clock = new SongClock { Length = 5 };
        double now = 0;
        // 400 frames are about 6.7 s, enough for the 5 s track to play out.
        for (int i = 1; i <= 400; i++) { now = i / 60.0; clock.Update(Report(DeviceEnd.StopsShortReadingZero, now, 5), now, true, 1); }
        Assert.True(clock.HasPlayedOut);
        clock.Reset(1, now);
        Assert.False(clock.HasPlayedOut);
        // Position and time go on together from the seek, so one second of frames must bring the
        // clock from 1 to about 2. A clock still holding the old end would read 5.
        for (int i = 1; i <= 60; i++) clock.Update(1 + i / 60.0, now + i / 60.0, true, 1);
        Assert.InRange(clock.Time, 1.98, 2.01);
    }
}
