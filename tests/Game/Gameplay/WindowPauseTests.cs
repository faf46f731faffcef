/*
 * Runs the real Game scene against a fake window to check when losing focus or being minimised
 * pauses a song. Tests change flags on the fake window, and Frames passes them through the feed
 * into the world before stepping it. Stepping the world directly skips the feed, so a window
 * change takes effect only through Frames.
 */
using BeatDuel.Desktop;
using BeatDuel.Tests.Desktop;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The real Game scene when the window host reports that its window lost the focus or was minimised.</summary>
public sealed class WindowPauseTests : IDisposable
{
    readonly ControllerWorld w = new();
    readonly FakeWindowEvents window = new();
    readonly WindowFeed feed;

    public WindowPauseTests()
    {
        // This static reference outlives a single test, so it is cleared before a scene is loaded.
        AdsManager.ins = null;
        feed = new WindowFeed(window);
    }

    public void Dispose()
    {
        w.Dispose();
    }

    static float SongTime(GameController gc) => gc.musicController!.GetCurrentTimePlay();
    static GameUI Ui(GameController gc) => (GameUI)gc.gameUI!;

    void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // Fed ahead of the step, so the frame about to run already sees the window's current
            // state.
            feed.Feed(w.World, 1280, 720);
            w.Step();
        }
    }

    /// <summary>
    /// Returns at the first frame whose song time is past the given seconds, so callers compare
    /// against a measured time and not the exact figure.
    /// </summary>
    GameController PlayUntilSongTime(float seconds)
    {
        w.AddSong("away", Alternating(8, first: 6f), length: 30f);
        var gc = w.Play("away");
        w.StepUntilPlaying(gc);
        w.StepUntil(() => SongTime(gc) > seconds, 600);
        return gc;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Focus_loss_or_minimising_pauses_the_song_behind_the_pause_panel_and_coming_back_resumes_it(bool minimise)
    {
        var gc = PlayUntilSongTime(1f);
        var ui = Ui(gc);
        Assert.False(ui.gPauseScreen!.activeSelf);

        if (minimise) window.IsMinimized = true; else window.IsFocused = false;
        Frames();
        Assert.Equal(GameState.PAUSE, gc.gameState);
        Assert.True(ui.gPauseScreen.activeSelf);
        // Measured after the pausing frame; 300 further frames must leave both the song time and
        // the score exactly here.
        float held = SongTime(gc);
        int score = gc.score;
        Frames(300);
        Assert.Equal(held, SongTime(gc));
        Assert.Equal(score, gc.score);
        Assert.Equal(GameState.PAUSE, gc.gameState);

        // Both flags are restored whichever one was changed, so the two cases share the same way
        // back.
        window.IsMinimized = false;
        window.IsFocused = true;
        Frames();
        Assert.False(ui.gPauseScreen.activeSelf);
        // Coming back closes the panel at once but leads through PREPARING, so the song time is
        // compared only after PLAYING is reached and 30 more frames have run.
        Assert.Equal(GameState.PREPARING, gc.gameState);
        for (int i = 0; i < 600 && gc.gameState != GameState.PLAYING; i++) Frames();
        Assert.Equal(GameState.PLAYING, gc.gameState);
        Frames(30);
        Assert.True(SongTime(gc) > held);
    }

    [Fact]
    public void A_pause_the_player_chose_stays_when_the_window_comes_back()
    {
        var gc = PlayUntilSongTime(1f);
        var ui = Ui(gc);
        // The panel is already open by the player's choice when focus goes, and that is what must
        // keep the return of focus from resuming the song.
        ui.OnPauseButtonClick();
        Assert.True(ui.gPauseScreen!.activeSelf);
        window.IsFocused = false;
        Frames(5);
        window.IsFocused = true;
        Frames(5);
        Assert.Equal(GameState.PAUSE, gc.gameState);
        Assert.True(ui.gPauseScreen.activeSelf);
    }

    [Fact]
    public void Away_and_back_before_the_song_plays_changes_nothing()
    {
        w.AddSong("early", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("early");
        // Focus goes right after loading, without waiting for PLAYING, so there is no running song
        // to pause. The song must still reach PLAYING afterwards with the panel closed.
        window.IsFocused = false;
        Frames();
        Assert.NotEqual(GameState.PAUSE, gc.gameState);
        Assert.False(Ui(gc).gPauseScreen!.activeSelf);
        window.IsFocused = true;
        Frames();
        w.StepUntilPlaying(gc);
        Assert.False(Ui(gc).gPauseScreen!.activeSelf);
    }
}
