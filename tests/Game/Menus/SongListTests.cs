/*
 * Drives the free-play song list on a FreePlayWorld and checks the controller's listSongs, the
 * scroller's state and the texts and icons of the rows. A test hands over a catalogue, opens the
 * screen, then acts through the search box, loadListSong or clicks. Unlocks, stars, ad counts and
 * favourites are stored through GameStatic and PlayerPrefs and read again when a list is loaded,
 * so a test either stores them before opening or reloads afterwards. Expected results are written
 * as song ids in list order, which checks order as well as content.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The song list: search, the notice row, catalogue sizes, recycled rows and what a row shows.</summary>
public class SongListTests
{
    /// <summary>
    /// The id fills the first two constructor arguments and the four flags are the same for each
    /// song, so tests that need another lock, price or online state set it on the returned objects.
    /// </summary>
    static List<Song> Named(params (string id, string name, string singer)[] songs) =>
        songs.Select(s => new Song(s.id, s.id, s.name, s.singer, false, false, true, true) { week = 0 }).ToList();

    /// <summary>
    /// The catalogue must be in place before the screen opens. The caller owns the returned world
    /// and disposes it. Tests that store unlocks or stars before the screen starts build the world
    /// by hand instead.
    /// </summary>
    static FreePlayWorld Open(List<Song> songs)
    {
        var w = new FreePlayWorld();
        w.UseCatalogue(songs);
        w.Open();
        // The searches below go through the index (a search before it is made compares every text).
        w.List.WaitForSearchIndex();
        return w;
    }

    /// <summary>
    /// Static, so one list serves several tests. They build new Song objects from it rather than
    /// passing it in, so that what a test does to its songs stays in that test.
    /// </summary>
    static readonly List<Song> SearchCatalogue = Named(
        ("a", "Đường Về Nhà", "Minh"),
        ("b", "Ngày Mưa", "Đức Phúc"),
        ("c", "Duong Pho", "Lan"),
        ("d", "Sóng Gió", "Dương Hà"));

    /// <summary>
    /// Expected ids are in result order, not catalogue order. For "d", a and c match by name and
    /// come first; b ("Đức Phúc") and d ("Dương Hà") match only by singer and follow, giving
    /// a,c,b,d.
    /// </summary>
    [Theory]
    [InlineData("duong", "a,c,d")]
    [InlineData("ĐƯỜNG", "a,c,d")]
    [InlineData("Đường", "a,c,d")]
    // Letters with combining accents typed apart from their letter.
    [InlineData("Du\u031Bo\u031B\u0300ng", "a,c,d")]
    [InlineData("duc", "b")]
    [InlineData("SÓNG", "d")]
    [InlineData("xyz", "")]
    // One, two and three characters (read off the index), spaces, a singer in capitals with its accents.
    [InlineData("d", "a,c,b,d")]
    [InlineData("ng", "a,b,c,d")]
    [InlineData("ha", "a,d")]
    [InlineData(" ", "a,b,c,d")]
    [InlineData("g v", "a")]
    [InlineData("ĐỨC", "b")]
    [InlineData("ĐỨC P", "b")]
    // A match never runs from a name into its singer.
    [InlineData("nha minh", "")]
    [InlineData("nhaminh", "")]
    [InlineData("a m", "")]
    public void Search_matches_names_then_singers_without_diacritics_or_case(string query, string expected)
    {
        using var w = Open(Named(("a", "Đường Về Nhà", "Minh"), ("b", "Ngày Mưa", "Đức Phúc"), ("c", "Duong Pho", "Lan"), ("d", "Sóng Gió", "Dương Hà")));
        // Assigning the text runs the search within the assignment: the result is read on the next
        // line with no frame stepped between.
        w.List.searchInputField!.text = query;
        Assert.Equal(expected, string.Join(",", w.List.listSongs.Select(s => s.id)));
        // An empty expected string also stands for the empty state: the message and the order
        // button must show exactly when nothing is found.
        Assert.Equal(expected.Length == 0, w.List.informText!.gameObject.activeSelf);
        Assert.Equal(expected.Length == 0, w.List.buttonOrderSong2!.activeSelf);
    }

    [Fact]
    public void A_singer_only_match_comes_after_the_name_matches_and_a_song_matching_both_is_listed_once()
    {
        // x comes first in the catalogue but holds "lan" only in its singer, so it goes last. y
        // holds it in both name and singer and must still appear once, among the name matches.
        using var w = Open(Named(("x", "Hoa", "Lan Anh"), ("y", "Lan Man", "Lan"), ("z", "Mây Lang Thang", "Bình")));
        w.List.searchInputField!.text = "lan";
        Assert.Equal(new[] { "y", "z", "x" }, w.List.listSongs.Select(s => s.id));
    }

    [Fact]
    public void Typing_on_narrows_the_last_result_and_emptying_the_box_shows_the_tab_again()
    {
        using var w = Open(SearchCatalogue.Select(s => new Song(s.id, s.id, s.songName, s.singer, false, false, true, true) { week = 0 }).ToList());
        var field = w.List.searchInputField!;
        field.text = "d";
        Assert.Equal("d", w.List.lastSearchText);
        field.text = "du";
        // "du" is in the names of a and c, and only in the singers of b ("Đức Phúc") and d ("Dương
        // Hà"), so narrowing from "d" drops nothing here and must keep this order.
        Assert.Equal(new[] { "a", "c", "b", "d" }, w.List.listSongs.Select(s => s.id));
        field.text = "";
        Assert.Equal(ListSongController.ALL_SONGS, w.List.currentTab);
        // The tab's list may hold the notice entry beside the songs, so it is left out of the
        // count by its id.
        Assert.Equal(4, w.List.listSongs.Count(s => s.id != ListSongController.NoticeId));
        Assert.False(w.List.informText!.gameObject.activeSelf);
    }

    [Fact]
    public void Emptying_the_search_box_on_the_favourites_tab_goes_back_to_the_favourites()
    {
        using var w = Open(SearchCatalogue.Select(s => new Song(s.id, s.id, s.songName, s.singer, false, false, true, true) { week = 0 }).ToList());
        GameStatic.setFavoriteSong("b", 1);
        GameStatic.setFavoriteSong("d", 1);
        // The favourites were stored after the screen opened, so the tab has to be loaded for them
        // to be listed.
        w.List.loadListSong(ListSongController.FAVOURITE_SONGS, false);
        Assert.Equal(new[] { "b", "d" }, w.List.listSongs.Select(s => s.id));
        var field = w.List.searchInputField!;
        field.text = "duong";
        // A search covers the whole catalogue whatever the tab: a and c are no favourites and are
        // found all the same.
        Assert.Equal(new[] { "a", "c", "d" }, w.List.listSongs.Select(s => s.id));
        field.text = "";
        // The search must leave currentTab alone, because emptying the box uses it to decide which
        // list to bring back.
        Assert.Equal(ListSongController.FAVOURITE_SONGS, w.List.currentTab);
        Assert.Equal(new[] { "b", "d" }, w.List.listSongs.Select(s => s.id));
    }

    // Each step narrows the last result; a fresh search over the catalogue must list the same songs in the
    // same order: singer-only matches in catalogue order whether they matched by name one key earlier or not,
    // a key found again further on in a text, and a key grown at its front.
    [Theory]
    [InlineData("a|ab")]
    [InlineData("lan|lang|lang ")]
    [InlineData("an|lan|lang")]
    [InlineData("d|du|duo|duong|duong v")]
    [InlineData("h|ha|ha |ha a")]
    [InlineData("xa|xa1")]
    [InlineData("a|ab|ab l|ab la|ab lan")]
    [InlineData("an|lan|ulan|ulang")]
    [InlineData("duong v|duong|duon|duong ve")]
    public void Typing_on_lists_what_a_fresh_search_for_the_same_text_lists(string steps)
    {
        // Songs no key finds around them, so each result is a small part of the catalogue.
        var songs = Named(
            ("s0", "Yên", "Ab Lan"), ("s1", "Xa Ab", "Minh"), ("s2", "Lan Lang Thang", "Hà Anh"),
            ("s3", "Đường Về", "Lan Ab"), ("s4", "Ha Ha Ha", "Dương Lang"), ("s5", "Nhà Xa1", "Hà Lan"),
            ("s6", "Lang", "Xa Ab"), ("s7", "Mưa", "Dương Hà"));
        songs.AddRange(Named(Enumerable.Range(0, 40).Select(i => ("z" + i, "Zzz", "Qqq")).ToArray()));
        using var w = Open(songs);
        var field = w.List.searchInputField!;
        // Split trims nothing, so a step such as "lang " is typed with its trailing space. Example
        // for "a|ab": s6 matches "a" by its name "Lang" but "ab" only by its singer "Xa Ab", so it
        // has to move behind the singer matches before it, giving s1,s0,s3,s6.
        foreach (var text in steps.Split('|'))
        {
            field.text = text;
            // The typed result is saved as a string first, because the two calls below search
            // again for the same text and replace what listSongs shows.
            var typed = string.Join(",", w.List.listSongs.Select(s => s.id));
            w.List.onToggleSearchBySongName();
            w.List.searchSong();
            Assert.Equal(string.Join(",", w.List.listSongs.Select(s => s.id)), typed);
        }
    }

    [Fact]
    public void Songs_added_to_or_replaced_in_the_catalogue_after_the_screen_opened_are_searched_too()
    {
        using var w = Open(SearchCatalogue.Select(s => new Song(s.id, s.id, s.songName, s.singer, false, false, true, true) { week = 0 }).ToList());
        var field = w.List.searchInputField!;
        field.text = "lan";
        Assert.Equal(new[] { "c" }, w.List.listSongs.Select(s => s.id));
        // This is the play state's own list, changed directly and without telling the screen, so
        // the next search has to notice the change itself.
        var catalogue = LevelController.EnsureExists().listSong;
        catalogue.Add(new Song("e", "e", "Lan Mới", "Minh", false, false, true, true) { week = 0 });
        field.text = "la";
        // The new song e matches "la" by name and c by its singer "Lan", so e comes first. A
        // result built only on the four songs known at opening would miss e.
        Assert.Equal(new[] { "e", "c" }, w.List.listSongs.Select(s => s.id));
        field.text = "lan m";
        Assert.Equal(new[] { "e" }, w.List.listSongs.Select(s => s.id));
        // The same number of songs, one of them another song.
        catalogue.RemoveAt(4);
        // Slot 4 held e, so the count is back at four, as it was at opening, while a has given way
        // to f. Comparing the number of songs alone would not reveal this.
        catalogue[0] = new Song("f", "f", "Hoa Lan", "Minh", false, false, true, true) { week = 0 };
        field.text = "";
        field.text = "lan";
        Assert.Equal(new[] { "f", "c" }, w.List.listSongs.Select(s => s.id));
        field.text = "minh";
        // a and e were sung by Minh too, but both have left the catalogue, so texts remembered for
        // them must not produce a hit.
        Assert.Equal(new[] { "f" }, w.List.listSongs.Select(s => s.id));
    }

    [Fact]
    public void A_search_before_the_index_is_made_compares_each_text_and_lists_what_the_index_lists()
    {
        // The gate starts shut and BeforeIndexing waits on it, which holds the index back while
        // the first round of searches runs. The hook has to be set before the screen opens.
        using var gate = new ManualResetEventSlim(false);
        try
        {
            var songs = Named(("s0", "Yên", "Ab Lan"), ("s1", "Xa Ab", "Minh"), ("s2", "Lan Lang Thang", "Hà Anh"), ("s3", "Đường Về", "Lan Ab"));
            using var w = new FreePlayWorld();
            ListSongController.BeforeIndexing = () => gate.Wait();
            w.UseCatalogue(songs);
            w.Open();
            Assert.False(w.List.SearchKeysReady);
            var steps = new[] { "l", "la", "lan", "lan ", "lan a", "a", "ab" };
            var field = w.List.searchInputField!;
            // ToList runs the searches here, while the gate is still shut. Left lazy, the query
            // would type the steps again at the later comparison, when the index is ready, and
            // compare the index with itself.
            var compared = steps.Select(t => { field.text = t; return string.Join(",", w.List.listSongs.Select(s => s.id)); }).ToList();
            // Entry 2 is the step "lan": s2 holds it in its name, s0 and s3 only in their singers,
            // and s1 nowhere.
            Assert.Equal("s2,s0,s3", compared[2]);
            gate.Set();
            w.List.WaitForSearchIndex();
            Assert.True(w.List.SearchKeysReady);
            // Emptying the box makes the second round start from the same state as the first, so
            // its "l" does not follow on from "ab".
            field.text = "";
            Assert.Equal(compared, steps.Select(t => { field.text = t; return string.Join(",", w.List.listSongs.Select(s => s.id)); }));
        }
        finally
        {
            // Releases the waiting index work when an assertion above has thrown, before the gate
            // itself is disposed. Setting an open gate again does nothing.
            gate.Set();
        }
    }

    [Fact]
    public void A_very_long_query_finds_nothing_and_keeps_the_screen_usable()
    {
        using var w = Open(FreePlayWorld.MakeSongs(20));
        // Setting the text from code gets past the box's character limit, so the search itself has
        // to cope with 10,000 characters.
        w.List.searchInputField!.text = new string('a', 10_000);
        Assert.Empty(w.List.listSongs);
        Assert.True(w.List.informText!.gameObject.activeSelf);
        // -1 is the scroller's start index when it has no cells to show.
        Assert.Equal(-1, w.Scroller.StartDataIndex);
        // The box's own limit holds what a player can type.
        w.List.searchInputField.text = "";
        // The click gives the box the focus, so that the typed text goes to it. The characters are
        // queued as input and reach the box only when the world is stepped.
        w.Click(w.List.searchInputField);
        w.World.Input.AddTypedText(new string('b', 200));
        w.Step();
        Assert.Equal(LevelSelectScene.SearchCharacterLimit, w.List.searchInputField.text.Length);
        // The button is on show because the b's find nothing; pressing it must bring back all
        // twenty songs.
        w.Click(w.Find("ButtonOrderSong2"));
        Assert.Equal(20, w.List.listSongs.Count(s => s.id != ListSongController.NoticeId));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    public void Catalogues_of_any_size_open_and_rows_are_made_only_for_what_fits(int n)
    {
        using var w = Open(FreePlayWorld.MakeSongs(n));
        int entries = w.List.listSongs.Count;
        Assert.Equal(n, w.List.listSongs.Count(s => s.id != ListSongController.NoticeId));
        // Compared with the entry count and not with n, since a notice entry takes a cell of its
        // own.
        Assert.Equal(entries, w.Scroller.NumberOfCells);
        Assert.Equal(n == 0 ? -1 : 0, w.Scroller.StartDataIndex);
        Assert.True(w.Scroller.CreatedCellCount <= 4, "made " + w.Scroller.CreatedCellCount + " rows");
        if (n == 0) return;
        var first = (SongUI)w.Scroller.ShownCells.First(c => c.dataIndex == 0);
        // Row numbers count from 1 while the made-up song names count from 0, so data index 0
        // shows "1" beside "Bài Hát Số 0".
        Assert.Equal("1", first.indexTxt!.text);
        Assert.Equal("Bài Hát Số 0", first.songNameTxt!.text);
    }

    [Fact]
    public void Scrolling_a_thousand_songs_recycles_a_few_rows_and_each_shows_its_own_song_and_singers()
    {
        using var w = Open(FreePlayWorld.MakeSongs(1000, icons: true));
        // The template's own sprites are what a song without icons must show. They are read before
        // scrolling, to compare with rows that may have shown another song's icons before.
        var template = w.List.songTemplate!.swapCharacterSelect!;
        var default1 = template.char1Image!.sprite;
        var default2 = template.char2Image!.sprite;
        float end = w.Scroller.Container!.sizeDelta.Y;
        for (float pos = 0; pos <= end; pos += 333)
        {
            w.Scroller.ScrollPosition = pos;
            w.Step();
            foreach (var c in w.Scroller.ShownCells)
            {
                // The notice's cell and rows holding no song have nothing to compare and are
                // passed over.
                if (c is not SongUI row || row.song is null) continue;
                var s = w.List.listSongs[row.dataIndex];
                Assert.Same(s, row.song);
                Assert.Equal(s.songName, row.songNameTxt!.text);
                Assert.Equal(s.singer, row.singerTxt!.text);
                // The fallback matters for recycled rows: one refilled with a song without an icon
                // must go back to the template's sprite and not keep the former song's.
                Assert.Same(s.myCharacterIcon ?? default1, row.swapCharacterSelect!.char1Image!.sprite);
                Assert.Same(s.opCharacterIcon ?? default2, row.swapCharacterSelect.char2Image!.sprite);
            }
        }
        // The loop's last position lies within 333 of the content's full height, so the last entry
        // must be in view by now.
        Assert.Equal(w.List.listSongs.Count - 1, w.Scroller.EndDataIndex);
        // The view shows three rows or more; the pool holds those and a few spare, never one row per song.
        Assert.True(w.Scroller.CreatedCellCount <= LevelSelectScene.RowsShown + 4, "made " + w.Scroller.CreatedCellCount + " rows");
    }

    [Fact]
    public void The_notice_stands_before_the_first_locked_song_after_one_without_enough_stars()
    {
        var songs = Named(("A", "A", "x"), ("B", "B", "x"), ("C", "C", "x"));
        using var w = new FreePlayWorld();
        w.UseCatalogue(songs);
        GameStatic.setSongStatus("A", 1);
        GameStatic.setSongStatus("B", 1);
        // B, the last unlocked song, is one star short of the three it gets further down. A has no
        // stars stored and C keeps its single one throughout, so B's count alone makes the notice
        // come and go here.
        PlayerPrefs.SetInt(GameStatic.HighScoreStarKey + "B", 2);
        PlayerPrefs.SetInt(GameStatic.HighScoreStarKey + "C", 1);
        w.Open();
        Assert.Equal(new[] { "A", "B", ListSongController.NoticeId, "C" }, w.List.listSongs.Select(s => s.id));
        // noticeIndex is a position in listSongs, so the notice pushes C from entry 2 to entry 3,
        // and the cell size is asked for by that same index.
        Assert.Equal(2, w.List.noticeIndex);
        Assert.Equal(ListSongController.NoticeCellSize, w.List.GetCellViewSize(w.Scroller, 2));
        var rows = w.Scroller.ShownCells.OfType<SongUI>().Where(r => r.song is not null).OrderBy(r => r.dataIndex).ToList();
        Assert.Equal(new[] { "1", "2" }, rows.Take(2).Select(r => r.indexTxt!.text));

        PlayerPrefs.SetInt(GameStatic.HighScoreStarKey + "B", 3);
        // Stars are looked at when the list is built, so the new count shows only after a reload.
        w.List.loadListSong(ListSongController.ALL_SONGS, true);
        Assert.DoesNotContain(w.List.listSongs, s => s.id == ListSongController.NoticeId);
    }

    [Theory]
    // A free song of the catalogue is never shown locked.
    [InlineData(true, false, 0, 0, true, "")]
    // Locked, nothing watched: 1 ad needed for the first song unlocked by ads.
    [InlineData(false, false, 0, 0, false, "x1")]
    // More ads watched than needed: the count does not go below zero.
    [InlineData(false, false, 5, 0, false, "x0")]
    // An online song without a price is free.
    [InlineData(false, true, 0, 0, true, "")]
    [InlineData(false, true, 0, 4, false, "x4")]
    public void A_row_shows_locks_and_remaining_ads(bool free, bool online, int watched, int cost, bool unlocked, string remaining)
    {
        var songs = Named(("first", "First", "x"), ("song", "Song", "x"));
        songs[1].unlock = free;
        songs[1].IsOnline = online;
        songs[1].costAds = cost;
        using var w = new FreePlayWorld();
        w.UseCatalogue(songs);
        // With "first" unlocked, "song" is the first locked one, which sets its price at one ad
        // when it is not online.
        GameStatic.setSongStatus("first", 1);
        w.Open();
        // Stored after the screen's start, whose one-time unlock pass would unlock a song with ads enough.
        GameStatic.setNumberAdsOfSong("song", watched);
        w.List.loadListSong(ListSongController.ALL_SONGS, false);
        var row = w.Show("song");
        Assert.Equal(unlocked, row.ShowsUnlocked);
        Assert.Equal(!unlocked, row.iconLock!.activeSelf);
        // The text is compared only for locked rows; the empty string in the unlocked cases is not
        // checked.
        if (!unlocked) Assert.Equal(remaining, row.numAdsRemainText!.text);
    }

    // A song priced at three ads: each ad counts one and the row says what is left; only the third unlocks.
    [Theory]
    [InlineData(0, false, "x2")]
    [InlineData(1, false, "x1")]
    [InlineData(2, true, "")]
    public void A_song_that_needs_three_ads_unlocks_on_the_third_and_not_before(int watchedBefore, bool unlocks, string remaining)
    {
        var songs = Named(("first", "First", "x"), ("song", "Song", "x"));
        songs[1].IsOnline = true;
        songs[1].costAds = 3;
        using var w = new FreePlayWorld();
        w.UseCatalogue(songs);
        GameStatic.setSongStatus("first", 1);
        w.Open();
        GameStatic.setNumberAdsOfSong("song", watchedBefore);
        w.List.loadListSong(ListSongController.ALL_SONGS, false);
        var row = w.Show("song");
        // The row shows price minus ads watched. With one watched it says x2; the ad brings the
        // stored count to 2, the row then says x1, and neither unlock nor toast may come yet.
        Assert.Equal("x" + (3 - watchedBefore), row.numAdsRemainText!.text);
        w.Click(MenuWorld.FindIn(row, "UnlockButton"));
        w.StepUntil(() => GameStatic.getNumberAdsOfSong("song") == watchedBefore + 1, 200);
        Assert.Equal(unlocks, GameStatic.isSongUnlock("song"));
        Assert.Equal(unlocks, row.ShowsUnlocked);
        if (!unlocks) Assert.Equal(remaining, row.numAdsRemainText.text);
        Assert.Equal(unlocks ? 1 : 0, FreePlayWorld.Lines("Toast: " + SongUI.UnlockSuccessToast));
    }

    [Fact]
    public void A_locked_row_with_no_ads_left_to_watch_unlocks_on_its_next_ad()
    {
        var songs = Named(("first", "First", "x"), ("song", "Song", "x"));
        using var w = new FreePlayWorld();
        w.UseCatalogue(songs);
        GameStatic.setSongStatus("first", 1);
        w.Open();
        // Five watched against a price of one leaves a locked row saying x0. The unlock comes with
        // the next ad, not with the stored count, and the count goes on to 6.
        GameStatic.setNumberAdsOfSong("song", 5);
        w.List.loadListSong(ListSongController.ALL_SONGS, false);
        w.Click(MenuWorld.FindIn(w.Show("song"), "UnlockButton"));
        w.StepUntil(() => GameStatic.isSongUnlock("song"), 200);
        Assert.Equal(6, GameStatic.getNumberAdsOfSong("song"));
    }

    [Fact]
    public void The_reward_goes_to_the_song_shown_when_the_ad_started_even_if_the_row_is_refilled()
    {
        var songs = Named(("first", "First", "x"), ("a", "Song A", "x"), ("b", "Song B", "x"));
        using var w = new FreePlayWorld();
        w.UseCatalogue(songs);
        GameStatic.setSongStatus("first", 1);
        w.Open();
        var row = w.Show("a");
        w.Click(MenuWorld.FindIn(row, "UnlockButton"));
        // While the ad runs the same row object is filled with another song (a scroll would do this).
        row.SetInfo("9", songs[2], 0, 1, false, false, 1);
        // A second press while the ad is up asks for no second ad.
        row.viewAdsToUnlock();
        w.StepUntil(() => GameStatic.getNumberAdsOfSong("a") > 0, 200);
        Assert.True(GameStatic.isSongUnlock("a"));
        Assert.False(GameStatic.isSongUnlock("b"));
        Assert.Equal(0, GameStatic.getNumberAdsOfSong("b"));
        Assert.False(row.ShowsUnlocked, "the row now shows b, still locked");
        // The reward also makes a the current song, although the row has shown b since the refill.
        Assert.Equal("a", LevelController.ins!.GetCurrentSong()!.id);
        Assert.Equal(0, FreePlayWorld.Lines("An ad is already on screen"));
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("skip")]
    public void A_failed_or_skipped_ad_neither_counts_nor_starts_the_song(string outcome)
    {
        var script = Ads.AdsWorld.FastScript();
        // For "fail" neither network can load a rewarded ad or an interstitial, so no ad at all
        // can be shown. For "skip" the ad does appear and is closed before the reward. The script
        // is passed to the world's constructor, so it has to be complete before that.
        if (outcome == "fail")
            foreach (var name in new[] { AdsManager.PrimaryNetworkName, AdsManager.SecondaryNetworkName })
            {
                var n = script.Network(name);
                n.rewarded.loadSucceeds = n.interstitial.loadSucceeds = false;
            }
        else script.Network(AdsManager.PrimaryNetworkName).rewarded.show = StandInShowOutcome.CloseEarly;
        var songs = Named(("first", "First", "x"), ("song", "Song", "x"));
        using var w = new FreePlayWorld(script);
        w.UseCatalogue(songs);
        GameStatic.setSongStatus("first", 1);
        w.Open();
        w.Click(MenuWorld.FindIn(w.Show("song"), "UnlockButton"));
        // Nothing is expected to happen, so there is no condition to wait for; a fixed time passes
        // instead, in which a wrong count or start would show.
        w.Wait(2);
        Assert.Equal(0, GameStatic.getNumberAdsOfSong("song"));
        Assert.False(GameStatic.isSongUnlock("song"));
        Assert.False(SongUI.IsStartingSong);
        Assert.Equal(LevelSelectScene.Name, w.ActiveScene);
        if (outcome == "fail") Assert.Equal(SongUI.NoAdsToast, GameToast.lastMessage);
        // The row can ask again.
        Assert.False(SongUI.IsWaitingForAd);
    }

    [Theory]
    [InlineData(ListSongController.ALL_SONGS, true)]
    [InlineData(ListSongController.FAVOURITE_SONGS, false)]
    public void The_new_songs_flag_is_used_up_by_the_next_load_and_only_the_all_songs_tab_tells_it(int tab, bool toast)
    {
        using var w = Open(FreePlayWorld.MakeSongs(30));
        // Moves away from the top first, so that the position of 0 checked below is the work of
        // the load.
        w.Scroller.JumpToDataIndex(10);
        GameStatic.SetRecentAddNewSongsFlag(1);
        w.List.loadListSong(tab, true);
        Assert.False(PlayerPrefs.HasKey(GameStatic.RecentAddNewSongsKey));
        Assert.Equal(toast ? 1 : 0, FreePlayWorld.Lines("Toast: " + ListSongController.NewSongsToast));
        Assert.Equal(0f, w.Scroller.ScrollPosition);
        // The first load removed the flag, so this one must add no toast, even when the favourites
        // tab used the flag up in silence.
        w.List.loadListSong(ListSongController.ALL_SONGS, true);
        Assert.Equal(toast ? 1 : 0, FreePlayWorld.Lines("Toast: " + ListSongController.NewSongsToast));
    }

    [Fact]
    public void An_all_songs_load_with_the_jump_stands_two_rows_before_the_first_locked_song()
    {
        var songs = FreePlayWorld.MakeSongs(40);
        using var w = new FreePlayWorld();
        w.UseCatalogue(songs);
        for (int i = 0; i < 5; i++) GameStatic.setSongStatus(songs[i].id!, 1);
        w.Open();
        // With songs 0 to 4 unlocked the value is 4, and the jump takes two off it: 4 - 2 = 2.
        // Without the jump the list stands at 0.
        Assert.Equal(4, GameStatic.getFirstSongLock());
        w.List.loadListSong(ListSongController.ALL_SONGS, true);
        Assert.Equal(2, w.Scroller.StartDataIndex);
        w.List.loadListSong(ListSongController.ALL_SONGS, false);
        Assert.Equal(0, w.Scroller.StartDataIndex);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unlocking_every_song_is_a_developer_shortcut_behind_the_test_switch(bool testMode)
    {
        using var w = Open(FreePlayWorld.MakeSongs(5));
        StaticGameConfig.isTestMode = testMode;
        w.List.unlockAllSong();
        // Without test mode this holds as soon as one of the five songs is still locked. The
        // switch is static and outlives the world, so it is put back afterwards.
        Assert.Equal(testMode, Enumerable.Range(0, 5).All(i => GameStatic.isSongUnlock("s000" + i)));
        StaticGameConfig.isTestMode = false;
    }
}
