using BeatDuel.Desktop;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Tests.Desktop;
using BeatDuel.Tests.Support;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The end of a song in the Game scene on a sound device whose stream clock does not run to the end
/// of the track: it stops short and reads 0, falls back to the start, or stalls. The song ends once,
/// when its track has played out, and nothing starts the music again.
/// </summary>
public sealed class DeviceSongEndTests : IDisposable
{
    const float Length = 8f;
    readonly ScriptedDevice device = new(DeviceEnd.StopsShortReadingZero);
    readonly ControllerWorld w;
    readonly FakeWindowEvents window = new();
    readonly WindowFeed feed;
    double musicFrom;

    public DeviceSongEndTests()
    {
        w = new ControllerWorld(device);
        device.Clock = w.T.Clock;
        StaticGameConfig.isTestMode = true;
        feed = new WindowFeed(window);
    }

    public void Dispose()
    {
        w.Dispose();
    }

    static float SongTime(GameController gc) => gc.musicController!.GetCurrentTimePlay();

    void Frame()
    {
        feed.Feed(w.World, 1280, 720);
        w.Step();
    }

    GameController Start(DeviceEnd end)
    {
        device.End = end;
        w.AddSong("outro", Alternating(6, first: 2f), length: Length);
        var gc = w.Play("outro");
        w.StepUntilPlaying(gc);
        for (int i = 0; i < 600 && device.Starts.Count == 0; i++) Frame();
        Assert.Single(device.Starts);
        musicFrom = w.T.Clock.Now;
        return gc;
    }

    /// <summary>Starts of the music player's instrumental voice (the result screen plays the track on a voice of its own).</summary>
    int InstrumentalStarts() => device.Starts.Count(s => s.Voice == device.Starts[0].Voice);

    /// <summary>Frames until the song has left play; the song time must never go back on the way.</summary>
    void PlayToTheEnd(GameController gc, float notBelow)
    {
        float last = notBelow;
        for (int i = 0; i < 60 * 30 && gc.gameState is GameState.PLAYING or GameState.PREPARING or GameState.PAUSE; i++)
        {
            Frame();
            float t = SongTime(gc);
            Assert.True(t >= last, "the song time went back from " + last + " to " + t);
            last = t;
        }
        Assert.Equal(GameState.PRE_GAME_OVER, gc.gameState);
    }

    void AssertEndedOnce(GameController gc)
    {
        for (int i = 0; i < 300; i++) Frame();
        Assert.Equal(1, ControllerWorld.Lines("Song end. Start bonus time"));
        Assert.True(gc.isResultShown);
        Assert.True(InstrumentalStarts() == 1, "the instrumental was started again: " + string.Join("; ", device.Starts));
    }

    [Theory]
    [InlineData(DeviceEnd.HoldsTheLength)]
    [InlineData(DeviceEnd.StopsShortReadingZero)]
    [InlineData(DeviceEnd.FallsBackToTheStart)]
    [InlineData(DeviceEnd.StallsShort)]
    [InlineData(DeviceEnd.StallsMidSong)]
    public void The_song_ends_once_when_its_track_has_played_out_whatever_the_device_reports(DeviceEnd end)
    {
        var gc = Start(end);
        PlayToTheEnd(gc, 0f);
        // The end comes when the track has played (less the end's two frames and 0.1 s), not earlier and not much later.
        Assert.InRange(w.T.Clock.Now - musicFrom, Length - 0.2, Length + 0.1);
        AssertEndedOnce(gc);
    }

    [Theory]
    // seconds after the device's stream stopped short (negative: before), and how the song was paused
    [InlineData(-1.5, false)]
    [InlineData(0.1, false)]
    [InlineData(-1.5, true)]
    [InlineData(0.1, true)]
    public void A_pause_or_focus_loss_in_the_last_seconds_or_after_the_music_stopped_still_ends_the_song_once(double afterStop, bool focusLoss)
    {
        var gc = Start(DeviceEnd.StopsShortReadingZero);
        var ui = (GameUI)gc.gameUI!;
        double pauseAt = Length - DeviceReports.ShortBy + afterStop;
        while (w.T.Clock.Now - musicFrom < pauseAt) Frame();
        Assert.Equal(GameState.PLAYING, gc.gameState);

        if (focusLoss) window.IsFocused = false;
        else ui.OnPauseButtonClick();
        Frame();
        Assert.Equal(GameState.PAUSE, gc.gameState);
        float held = SongTime(gc);
        Assert.True(held > Length - 2f, "the pause took the song time to " + held);
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(held, SongTime(gc));

        if (focusLoss) window.IsFocused = true;
        else ui.OnPauseScreenPlayButtonClick();
        PlayToTheEnd(gc, held);
        AssertEndedOnce(gc);
    }
}
