/*
 * Checks how a loaded MusicPlayer plays, pauses, seeks, changes speed and sets volume, and how its
 * song clock follows. The test runner builds a new instance for each case, so every test begins
 * with a fresh world and a player that has finished loading two 30-second tracks but has not been
 * told to play. Tests move time by stepping frames, 60 to the second, then compare GetTime with
 * the positions of both sources.
 */
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Music;

public sealed class MusicPlayerPlaybackTests : IDisposable
{
    readonly MusicWorld w = new();
    readonly MusicPlayer p;

    public MusicPlayerPlaybackTests()
    {
        p = w.MakePlayer();
        p.LoadSongAudio(new Song { id = "tutorial" }, w.MakeStage(MusicWorld.Clip("inst", 30f), MusicWorld.Clip("voices", 30f)));
        // Two frames let the load finish. The count below then proves that completion was raised
        // exactly once, so a failed load shows here and not as a confusing playback failure.
        w.T.Step(2);
        Assert.Equal(1, w.Completed);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Time is rounded to whole frames: 2 s becomes 120 steps.
    /// </summary>
    void Seconds(double s) => w.T.Step((int)Math.Round(s * 60));

    [Fact]
    public void Nothing_plays_until_Play_and_then_both_tracks_run_together()
    {
        Seconds(1);
        Assert.False(p.instSource.isPlaying);
        Assert.Equal(0f, p.GetTime());

        p.Play();
        Seconds(2);
        Assert.True(p.instSource.isPlaying);
        Assert.True(p.voicesSource.isPlaying);
        Assert.Equal(2f, p.GetTime(), 3);
        Assert.Equal(p.instSource.time, p.voicesSource.time, 3);
        Assert.Equal(30f, p.GetLength());
    }

    [Fact]
    public void Pause_holds_both_tracks_and_the_clock_and_Play_resumes_from_there()
    {
        p.Play();
        Seconds(3);
        p.Pause();
        Assert.False(p.instSource.isPlaying);
        Assert.False(p.voicesSource.isPlaying);
        float held = p.GetTime();
        Seconds(2);
        Assert.Equal(held, p.GetTime());
        Assert.Equal(3f, p.voicesSource.time, 2);

        p.Play();
        Seconds(1);
        Assert.Equal(4f, p.GetTime(), 2);
        Assert.Equal(4f, p.voicesSource.time, 2);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(1f)]
    public void ChangeTime_moves_both_tracks_and_the_clock_at_once(float target)
    {
        p.Play();
        Seconds(5);
        p.ChangeTime(target);
        // After 5 s of play, 12 is a jump forward and 1 a jump back. No frame is stepped before
        // these checks, so the seek has to take effect inside the call.
        Assert.Equal(target, p.GetTime(), 3);
        Assert.Equal(target, p.instSource.time, 3);
        Assert.Equal(target, p.voicesSource.time, 3);
        Seconds(1);
        Assert.Equal(target + 1f, p.GetTime(), 2);
    }

    [Fact]
    public void ChangePlaybackSpeed_sets_both_pitches_and_the_clock_runs_at_that_rate()
    {
        p.Play();
        Seconds(1);
        p.ChangePlaybackSpeed(1.5f);
        Assert.Equal(1.5f, p.instSource.pitch);
        Assert.Equal(1.5f, p.voicesSource.pitch);
        float before = p.GetTime();
        Seconds(2);
        // Two seconds of frames at 1.5 make 3 s of song. Measuring from the speed change leaves
        // out the first second, which ran at normal speed.
        Assert.Equal(3f, p.GetTime() - before, 2);
        Assert.Equal(p.instSource.time, p.voicesSource.time, 2);
    }

    [Fact]
    public void Muting_the_voices_leaves_the_instrumental_and_the_clock_alone()
    {
        p.Play();
        p.SetVolume(true, 0f);
        Seconds(1);
        Assert.Equal(0f, p.voicesSource.volume);
        Assert.Equal(1f, p.instSource.volume);
        Assert.Equal(1f, p.GetTime(), 2);
        p.SetVolume(true, 1f);
        Assert.Equal(1f, p.voicesSource.volume);
    }

    [Fact]
    public void Reading_the_song_clock_each_frame_allocates_nothing()
    {
        p.Play();
        w.T.Step(2);
        long allocated = 0;
        for (int i = 0; i < 300; i++)
        {
            w.T.Step();
            // The count is read after the step, so what the engine allocates in a frame is left
            // out and just the two reads are measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.GetTime();
            p.GetTime();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_clock_never_goes_back_while_playing_and_matches_the_smooth_silent_stream()
    {
        p.Play();
        // Starting below zero lets a first reading of 0 pass the order check.
        float last = -1f;
        for (int i = 0; i < 600; i++)
        {
            w.T.Step();
            float t = p.GetTime();
            Assert.True(t >= last);
            Assert.Equal(p.GetRawTime(), t, 4);
            last = t;
        }
    }
}
