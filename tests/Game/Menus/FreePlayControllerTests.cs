/*
 * Drives the free-play screen in a headless world and reads its state back after each action. Each
 * test makes its own FreePlayWorld, opens the screen, and then either calls the screen's methods
 * directly or feeds pointer input, stepping frames where the result needs time. A catalogue made
 * for a test has to be in place before the screen opens, because the scene loads over it. The
 * second class works through raw mouse input alone, so hit testing and drag handling take part in
 * its result.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The free-play screen's own state: the chosen tab, the unlock popup's queue, a window resize, a double tap on a swap.</summary>
public class FreePlayControllerTests
{
    [Fact]
    public void A_tab_chosen_twice_loads_once_and_search_is_only_remembered()
    {
        using var w = new FreePlayWorld();
        var screen = w.Open();
        // A marker entry shows whether a choice rebuilt the list.
        screen.selectListSong(ListSongController.FAVOURITE_SONGS);
        w.List.listSongs.Add(new Song { id = "marker" });
        screen.selectListSong(ListSongController.FAVOURITE_SONGS);
        Assert.Contains(w.List.listSongs, s => s.id == "marker");
        // Search changes SelectedTab but leaves the entries alone. The change to all songs below
        // does drop the marker, which proves that its survival until then meant no reload.
        screen.selectListSong(ListSongController.SEARCH_SONGS);
        Assert.Equal(ListSongController.SEARCH_SONGS, screen.SelectedTab);
        Assert.Contains(w.List.listSongs, s => s.id == "marker");
        screen.selectListSong(ListSongController.ALL_SONGS);
        Assert.DoesNotContain(w.List.listSongs, s => s.id == "marker");
    }

    [Fact]
    public void The_popup_drops_an_unknown_queued_id_and_shows_the_next_one_growing_from_nothing()
    {
        using var w = new FreePlayWorld();
        var screen = w.Open();
        screen.unlockSongList.AddRange(new[] { "no-such-song", "city-lights" });
        // One call takes one id off the queue. The first id matches no song, so the popup stays
        // hidden, "city-lights" remains queued, and a second call is needed to show it.
        screen.checkAndShowUnlockSong();
        Assert.False(screen.unlockSongScreen!.activeSelf);
        Assert.Equal(new[] { "city-lights" }, screen.unlockSongList);

        screen.checkAndShowUnlockSong();
        Assert.True(screen.unlockSongScreen.activeSelf);
        Assert.Equal("city-lights", screen.unlockSongID);
        Assert.Equal("city-lights", screen.unlockSongUI!.songID);
        // Read before any frame is stepped, so this is the start of the growth; 0.6 s later the
        // scale has reached one.
        Assert.Equal(Vector3.Zero, screen.unlockSongScreen.transform.localScale);
        w.Wait(0.6);
        Assert.Equal(Vector3.One, screen.unlockSongScreen.transform.localScale);

        var sounds = ((SilentAudioBackend)w.World.Audio).OneShotLog;
        int cancels = sounds.Count(s => s == "se_bt_cancel");
        w.Click(w.Find("Close"));
        Assert.False(screen.unlockSongScreen.activeSelf);
        Assert.Equal("", screen.unlockSongID);
        // Closing sounds the cancel click, once.
        Assert.Equal(cancels + 1, sounds.Count(s => s == "se_bt_cancel"));
    }

    [Fact]
    public void A_taller_window_shows_more_rows_without_a_reload()
    {
        using var w = new FreePlayWorld();
        // Fifty songs leave rows below the view; with a list that already fitted, EndDataIndex
        // could not grow.
        w.UseCatalogue(FreePlayWorld.MakeSongs(50));
        w.Open();
        int before = w.Scroller.EndDataIndex;
        w.World.ScreenWidth = 720;
        w.World.ScreenHeight = 1280;
        w.Step(2);
        Assert.True(w.Scroller.EndDataIndex > before, "end " + w.Scroller.EndDataIndex + " was " + before);
        // Each row shown after the resize must hold the very song object at its own index. The
        // notice entry is passed over.
        foreach (var c in w.Scroller.ShownCells)
            if (w.List.listSongs[c.dataIndex].id != ListSongController.NoticeId)
                Assert.Same(w.List.listSongs[c.dataIndex], ((SongUI)c).song);
    }

    [Fact]
    public void A_double_tap_on_a_locked_second_character_asks_for_one_ad()
    {
        using var w = new FreePlayWorld();
        w.Open();
        var swap = w.Show("morning-beat").swapCharacterSelect!;
        // Both calls fall in one frame, so the second arrives while the first request is still
        // pending.
        swap.SelectChar2();
        swap.SelectChar2();
        Assert.Equal(0, FreePlayWorld.Lines("An ad is already on screen"));
        w.StepUntil(() => swap.isSwapCharacter, 200);
        Assert.False(SongUI.IsWaitingForAd);
        Assert.Null(GameToast.lastMessage);
    }
}

/// <summary>Scrolling the list by the pointer, as a player does.</summary>
public class SongListPointerTests
{
    [Fact]
    public void The_wheel_and_a_drag_over_a_row_scroll_the_list()
    {
        using var w = new FreePlayWorld();
        w.UseCatalogue(FreePlayWorld.MakeSongs(100));
        w.Open();
        var view = ((RectTransform)w.Scroller.transform).WorldRect;
        var centre = new System.Numerics.Vector2(view.x + view.width / 2, view.y + view.height / 2);
        w.World.Input.SetMousePosition(centre);
        // A negative Y scrolls towards the end of the list, so ScrollPosition grows from zero.
        w.World.Input.AddScroll(new System.Numerics.Vector2(0, -5));
        w.Step(2);
        float afterWheel = w.Scroller.ScrollPosition;
        Assert.True(afterWheel > 0, "wheel moved to " + afterWheel);

        // A drag that starts on a row (over its buttons' column) scrolls, and presses nothing.
        // Low in the view, in the column of the rows' play and unlock buttons.
        var from = new System.Numerics.Vector2(view.x + view.width - 170, view.y + 60);
        w.World.Input.SetMousePosition(from);
        w.World.Input.SetMouseButton(0, true);
        w.Step();
        // The pointer climbs 40 units a frame, 240 in all, with a step after each move so the drag
        // is seen under way. The check asks for only 100 of them.
        for (int i = 1; i <= 6; i++)
        {
            w.World.Input.SetMousePosition(from + new System.Numerics.Vector2(0, 40 * i));
            w.Step();

        }
        w.World.Input.SetMouseButton(0, false);
        w.Step();
        Assert.True(w.Scroller.ScrollPosition > afterWheel + 100, "drag moved to " + w.Scroller.ScrollPosition);
        // A press that reached the play or unlock button would show in one of these two flags.
        Assert.False(SongUI.IsStartingSong);
        Assert.False(SongUI.IsWaitingForAd);
    }
}
