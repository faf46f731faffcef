/*
 * Plays through the free-play scene as a user would, over the built-in catalogue: a click or key
 * goes in through the world's input, frames are stepped, and the outcome is read from the rows,
 * the stored game state, the log and the analytics events. Each test builds and disposes its own
 * FreePlayWorld. Row finds a song only while its row is on screen, while Show scrolls to it first,
 * so songs further down need Show. Starting a song or leaving takes many frames, so those tests
 * step until the active scene changes and then count the loads.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The real "LevelSelect" scene driven by scripted clicks: tabs, favourites, search, unlock by ad, into a song, back.</summary>
public class FreePlaySceneTests
{
    [Fact]
    public void Play_on_a_row_starts_the_song_in_free_play_with_the_rows_difficulty_and_the_game_scene_comes_up()
    {
        using var w = new FreePlayWorld();
        w.Open();
        var row = w.Row("tutorial")!;
        Assert.True(row.ShowsUnlocked);
        // Moves the row off its starting difficulty, so that finding hard in the play state below
        // proves the row's choice was handed over and not a default.
        w.Click(MenuWorld.FindIn(row, "NextMode"));
        Assert.Equal(Difficulty.hard, row.selectMode!.currentDifficultMode);

        w.Click(MenuWorld.FindIn(row, "PlayButton"));
        // Checked before the game scene is up: the click itself fills in the song, mode and
        // difficulty that the next scene will use.
        var lc = LevelController.ins!;
        Assert.Equal("tutorial", lc.GetCurrentSong()!.id);
        Assert.Equal(GameMode.FreePlay, lc.gameMode);
        Assert.Equal(Difficulty.hard, lc.gameDifficultMode);
        Assert.False(lc.isSwapCharacter);
        Assert.True(SceneLoading.Instance.IsShown);

        w.StepUntil(() => w.ActiveScene == "Game", 200);
        Assert.Contains(Analytics.Events, e => e.Name == "FreePlay:PlaySong:tutorial");
        Assert.Equal(1, w.LoadedScenes.Count(n => n == "Game"));
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void One_wheel_notch_over_the_list_scrolls_it_by_at_least_one_row(int width, int height)
    {
        using var w = new FreePlayWorld();
        // The size is set before the scene loads, so the list is laid out for this window from the
        // start.
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        w.Open();
        w.Step(5);
        var scroll = w.Scroller.scrollRect!;
        var content = scroll.content!;
        var view = (RectTransform)scroll.transform;
        // The content's own offset is measured, not screen pixels, so the distance can be compared
        // with a row's size at each of the window sizes.
        float before = content.anchoredPosition.Y;
        // A row and the gap to the next, in the list's own units.
        float row = ListSongController.SongCellSize + LevelSelectScene.RowSpacing;
        w.World.Input.SetMousePosition(view.WorldRect.center);
        // Wheel towards the player: the list shows what is below.
        w.World.Input.AddScroll(new Vector2(0, -1));
        w.Step(2);
        float moved = content.anchoredPosition.Y - before;
        // Half a unit of slack allows for rounding in the layout.
        Assert.True(moved >= row - 0.5f, "one notch moved the list " + moved + " (a row is " + row + ")");
    }

    [Fact]
    public void A_double_click_on_play_or_a_second_row_starts_one_song_and_loads_the_game_once()
    {
        using var w = new FreePlayWorld();
        w.Open();
        var first = w.Row("tutorial")!;
        var play = MenuWorld.FindIn(first, "PlayButton");
        w.Click(play);
        // Three more attempts follow the first click: the same button again, another row if one is
        // on screen, and a direct Play call. The direct call goes round the pointer, so the
        // refusal has to come from the row's code even if something covers the button.
        w.Click(play);
        var second = w.Row("morning-beat");
        if (second != null) w.Click(MenuWorld.FindIn(second, "PlayButton"));
        first.Play();

        w.StepUntil(() => w.ActiveScene == "Game", 200);
        // Steps on after the scene has come up, so that a second load still on its way would be
        // counted.
        w.Step(30);
        Assert.Equal(1, w.LoadedScenes.Count(n => n == "Game"));
        Assert.Equal("tutorial", LevelController.ins!.GetCurrentSong()!.id);
        Assert.Single(Analytics.Events, e => e.Name.StartsWith("FreePlay:PlaySong:", StringComparison.Ordinal));
    }

    [Fact]
    public void Tabs_switch_the_list_and_their_headers_and_a_favourite_shows_in_the_favourites_tab()
    {
        using var w = new FreePlayWorld();
        var screen = w.Open();
        // Kept to compare with at the end, when the all-songs tab must give back the same number
        // of entries.
        int all = w.List.listSongs.Count;
        Assert.True(all >= 8);
        Assert.Equal(ListSongController.ALL_SONGS, screen.SelectedTab);

        var row = w.Row("morning-beat")!;
        w.Click(row.favoriteStar!);
        Assert.True(GameStatic.isFavoriteSong("morning-beat"));
        Assert.True(row.favoriteStar!.active);
        Assert.Equal(SongUI.FavouriteAddedToast, GameToast.lastMessage);

        w.Click(w.Find("TabFavoriteSongs"));
        Assert.Equal(ListSongController.FAVOURITE_SONGS, w.List.currentTab);
        // The favourite was stored by the star click, and this tab is built from that store, so it
        // holds exactly the one song.
        Assert.Equal(new[] { "morning-beat" }, w.List.listSongs.Select(s => s.id));
        Assert.True(screen.tabFavoriteSongs!.active);
        Assert.False(screen.tabAllSongs!.active);

        w.Click(w.Find("TabNewsSongs"));
        Assert.Empty(w.List.listSongs);
        Assert.True(screen.tabNewsSongs!.active);
        Assert.False(screen.tabFavoriteSongs.active);

        w.Click(w.Find("TabYoutubeSongs"));
        // The online tab answers with a toast; its header is checked only once it has been left
        // again.
        Assert.Equal(ListSongController.OnlineToast, GameToast.lastMessage);

        w.Click(w.Find("TabAllSongs"));
        Assert.Equal(all, w.List.listSongs.Count);
        Assert.True(screen.tabAllSongs.active);
        Assert.False(screen.tabYoutubeSongs!.active);

        // Removing the favourite again: the store and the toggle go back, with the other toast.
        row = w.Row("morning-beat")!;
        // The row was looked up afresh because the tab changes rebuilt the list, and a recycled
        // cell may by now show another song.
        w.Click(row.favoriteStar!);
        Assert.False(GameStatic.isFavoriteSong("morning-beat"));
        Assert.Equal(SongUI.FavouriteRemovedToast, GameToast.lastMessage);
    }

    [Fact]
    public void A_locked_song_is_unlocked_by_a_rewarded_ad_and_starts()
    {
        using var w = new FreePlayWorld();
        w.Open();
        // Show scrolls the song into view first, since Row alone gives null for a song that is off
        // screen.
        var row = w.Show("city-lights");
        Assert.False(GameStatic.isSongUnlock("city-lights"));
        Assert.False(row.ShowsUnlocked);
        Assert.Equal("x1", row.numAdsRemainText!.text);

        w.Click(MenuWorld.FindIn(row, "UnlockButton"));
        // The click only asks for the ad. The song's count stays at 0 until the ad has run, then
        // goes to 1, which meets the "x1" shown on the row and unlocks the song.
        Assert.Equal(0, GameStatic.getNumberAdsOfSong("city-lights"));
        w.StepUntil(() => GameStatic.isSongUnlock("city-lights"), 200);
        Assert.Equal(1, GameStatic.getNumberAdsOfSong("city-lights"));
        Assert.Equal(1, GameStatic.getTotalNumberSongUnlock());
        Assert.Contains("city-lights", GameStatic.getListLastSongsUnlock());
        // Counted in the log, which keeps earlier toasts, whereas lastMessage holds just one.
        Assert.Equal(1, FreePlayWorld.Lines("Toast: " + SongUI.UnlockSuccessToast));
        Assert.True(row.ShowsUnlocked);
        Assert.Equal("city-lights", LevelController.ins!.GetCurrentSong()!.id);
        // No further click is made: the unlock goes on to start the song by itself.
        w.StepUntil(() => w.ActiveScene == "Game", 300);
        Assert.Contains(Analytics.Events, e => e.Name == "FreePlay:WatchAds:city-lights");
    }

    [Fact]
    public void Escape_goes_back_to_mode_select_and_an_unknown_scene_leaves_the_screen_usable()
    {
        using var w = new FreePlayWorld();
        // With the target scene gone, the first Escape has nowhere to go and must leave a log line
        // and the same active scene.
        w.World.Scenes.Unregister(FreePlaySceneChange.SCENE_MODE_SELECT);
        w.Open();
        w.PressKey(KeyCode.Escape);
        w.Step(5);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        Assert.Equal(1, FreePlayWorld.Lines("there is no scene 'ModeSelect2'"));

        w.World.Scenes.Register(FreePlaySceneChange.SCENE_MODE_SELECT, _ => new GameObject("ModeSelectStub"));
        // The same screen is used after the failed attempt, so reaching mode select shows that the
        // failure did not leave it locked. The second press comes while the change is under way
        // and must not add a load.
        w.PressKey(KeyCode.Escape);
        w.PressKey(KeyCode.Escape);
        w.StepUntil(() => w.ActiveScene == FreePlaySceneChange.SCENE_MODE_SELECT, 200);
        Assert.Equal(1, w.LoadedScenes.Count(n => n == FreePlaySceneChange.SCENE_MODE_SELECT));
    }

    [Fact]
    public void Escape_in_the_search_box_leaves_the_box_and_stays_on_the_screen()
    {
        using var w = new FreePlayWorld();
        // A registered target means that an Escape which got past the box would have a scene to
        // open.
        w.World.Scenes.Register(FreePlaySceneChange.SCENE_MODE_SELECT, _ => new GameObject("ModeSelectStub"));
        w.Open();
        var field = w.List.searchInputField!;
        w.Click(field);
        Assert.True(field.isFocused);
        // PressKey steps one frame with the key down and one with it up; the box must have given
        // up its focus by the end of them.
        w.PressKey(KeyCode.Escape);
        Assert.False(field.isFocused);
        w.Step(5);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
    }
}
