/*
 * Drives the story-week panel of the ModeSelect2 scene through a MenuWorld, mostly by clicking its
 * buttons, and checks which week is current and what is shown for it. Open is the common start: it
 * prepares the saved progress and banners, loads the scene, swaps in the test's songs, opens the
 * panel and fills the fields the tests read. Local weeks come from the songs' week numbers,
 * starting at 0, and banner weeks are numbered on after them. Audio and beat tests let game time
 * pass with Seconds before they look.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>A character that counts the beats it gets.</summary>
public sealed class CountingCharacter : Character
{
    public int ticks;
    /// <summary>
    /// Counts calls and ignores the tempo, so a test can tell whether a character is being driven
    /// at all.
    /// </summary>
    public override void Tick(int bpm) => ticks++;
}

/// <summary>The story-week panel: weeks, locks, tracks, banner weeks and the start buttons on them.</summary>
public sealed class WeekSelectTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own world,
    /// which Dispose ends. The three fields below stay null until Open has run.
    /// </summary>
    readonly MenuWorld w = new();
    LevelController lc = null!;
    ModeSelectController mode = null!;
    WeekSelect panel = null!;

    public void Dispose() => w.Dispose();

    /// <summary>Promoted weeks as the house banners' week list holds them.</summary>
    static List<BannerData> Promos(int entries) =>
        Enumerable.Range(0, entries).Select(i => new BannerData
        {
            gameId = "com.other.game.Android", adsId = "week", week = "promo " + i, text = "banner " + i, url = "https://store.beatduel.example/" + i,
        }).ToList();

    /// <summary>
    /// The id doubles as file id, so a test that wants sound must use the id of a packaged song.
    /// The singer matters as well, because the week title is made from it.
    /// </summary>
    static Song S(string id, int week, string weekId = "") =>
        new() { id = id, fileId = id, songName = "Song " + id, singer = "Singer " + id, week = week, weekId = weekId };

    /// <summary>The mode screen with this song list (weeks as given) and the panel open.</summary>
    void Open(IEnumerable<Song> songs, int week = 0, int unlocked = 0, int banners = 0, int bannerCount = -1)
    {
        // Progress, play count and banners are put in place before the scene loads, whereas the
        // songs and current week are set on the controller that the loaded scene provides. A
        // negative bannerCount leaves ServerWeekBannerCount as it is.
        PlayerPrefs.SetInt(LevelController.CurrentWeekUnlockKey, unlocked);
        PlayCountPrefs.SetPlayGameCount(3);
        BannerAds.listWeekBanner = Promos(banners);
        if (bannerCount >= 0) LevelController.ServerWeekBannerCount = () => bannerCount;
        w.Load("ModeSelect2");
        // The remote configuration rebuilds the song list once its values are in; the test's list comes after.
        w.Seconds(1f);
        lc = LevelController.ins!;
        lc.listSong = songs.ToList();
        lc.currentWeek = week;
        mode = w.Component<ModeSelectController>("ModeSelectCanvas");
        w.Click("StoryButton");
        w.Seconds(0.5f);
        panel = WeekSelect.ins!;
    }

    string Title => w.Component<Text>("WeekTitle").text;

    [Fact]
    public void The_first_week_shows_its_tracks_title_and_start_button_without_a_previous_button()
    {
        Open(new[] { S("a", 0), S("b", 0), S("c", 1) });
        // The title is the singer of the week's first song in capitals: song "a" has "Singer a",
        // which becomes "SINGER A", and song "b" adds nothing.
        Assert.Equal("SINGER A", Title);
        Assert.True(w.Shown("StartButton"));
        Assert.False(w.Shown("LockWeek"));
        Assert.False(w.Shown("PrevWeek"));
        Assert.True(w.Shown("NextWeek"));
        Assert.Equal(new[] { "Song a", "Song b" }, panel.listTracks.Where(t => t!.gameObject.activeSelf).Select(t => t!.text));
    }

    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(3, 3, false)]
    public void A_week_past_the_unlocked_one_shows_the_lock_instead_of_the_start(int week, int unlocked, bool locked)
    {
        // Five weeks of one song each, 0 to 4. Week 3 with 2 unlocked is locked, while an equal
        // number, as in 2 and 2, is still open.
        Open(Enumerable.Range(0, 5).Select(i => S("s" + i, i)), week, unlocked);
        Assert.Equal(locked, w.Shown("LockWeek"));
        Assert.Equal(!locked, w.Shown("StartButton"));
    }

    [Fact]
    public void Every_song_of_a_long_week_gets_a_label_in_the_panel_and_a_short_week_hides_the_rest()
    {
        Open(new[] { S("a", 0), S("b", 0), S("c", 0), S("d", 0), S("e", 0), S("f", 1), S("g", 1) });
        // No filter on active labels here: the week has five songs, so there must be five labels,
        // all in use. After the move to the two-song week the spare labels still exist but are
        // inactive, hence the filter there.
        Assert.Equal(new[] { "Song a", "Song b", "Song c", "Song d", "Song e" }, panel.listTracks.Select(t => t!.text));
        // The rows share the track area without running out of it or into each other.
        var rows = panel.listTracks.Select(t => ((RectTransform)t!.transform).WorldRect).ToList();
        var area = ((RectTransform)panel.listTracks[0]!.transform.parent!).WorldRect;
        for (int i = 0; i < rows.Count; i++)
        {
            // Half a unit of tolerance absorbs rounding in the layout. Rows run downwards, so each
            // row's top (yMax) may not rise above the bottom (yMin) of the row before it.
            Assert.True(rows[i].yMin >= area.yMin - 0.5f && rows[i].yMax <= area.yMax + 0.5f, "row " + i + " " + rows[i] + " leaves " + area);
            if (i > 0) Assert.True(rows[i].yMax <= rows[i - 1].yMin + 0.5f, "row " + i + " overlaps the row above");
        }
        w.Click("NextWeek");
        Assert.Equal(new[] { "Song f", "Song g" }, panel.listTracks.Where(t => t!.gameObject.activeSelf).Select(t => t!.text));
    }

    [Fact]
    public void Banner_weeks_follow_the_local_weeks_and_offer_nothing_to_start()
    {
        // Local weeks take numbers 0 to 4, so the two banners become weeks 5 and 6. With 5
        // unlocked, the first banner week passes the plain unlock comparison, which is the case
        // that could wrongly offer a start.
        Open(Enumerable.Range(0, 5).Select(i => S("s" + i, i)), week: 4, unlocked: 5, banners: 2);
        Assert.True(w.Shown("StartButton"));
        w.Click("NextWeek");
        Assert.Equal(5, lc.currentWeek);
        Assert.Equal("PROMO 0", Title);
        Assert.True(w.Shown("WeekBanner"));
        Assert.Equal("banner 0", w.Component<Text>("BannerText").text);
        // A player who finished every local week has the banner week "unlocked": still nothing to start.
        Assert.False(w.Shown("StartButton"));
        Assert.False(w.Shown("LockWeek"));
        // The handlers are called directly because their button is hidden. The two seconds that
        // follow give a wrongly begun scene change or ad request time to show up.
        mode.OnClickStartStoryMode();
        mode.OnClickTryWeekWithAds();
        w.Seconds(2f);
        Assert.Equal("ModeSelect2", w.Active);
        Assert.False(mode.isStarting);
        Assert.False(AdsManager.ins!.HasOpenRewardRequest);

        w.Click("NextWeek");
        Assert.Equal(6, lc.currentWeek);
        Assert.Equal("PROMO 1", Title);
        Assert.False(w.Shown("NextWeek"));
        w.Click("PrevWeek");
        w.Click("PrevWeek");
        Assert.Equal(4, lc.currentWeek);
        Assert.False(w.Shown("WeekBanner"));
        Assert.True(w.Shown("StartButton"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_local_week_without_songs_is_skipped_both_ways(bool bannerPanel)
    {
        // Week 2 has no songs, so the steps go 0, 1, 3 and back from 3 to 1.
        Open(new[] { S("a", 0), S("b", 1), S("d", 3) }, unlocked: 3);
        // Skipping empty weeks must work with no banner view attached to the panel as well.
        if (!bannerPanel) panel.bannerAds = null;
        panel.NextWeek();
        Assert.Equal(1, lc.currentWeek);
        panel.NextWeek();
        Assert.Equal(3, lc.currentWeek);
        Assert.Equal("SINGER D", Title);
        panel.PrevWeek();
        Assert.Equal(1, lc.currentWeek);
        Assert.Equal("SINGER B", Title);
    }

    [Fact]
    public void When_no_further_week_can_be_shown_the_shown_week_stays_current_and_starts()
    {
        // Two banner weeks counted, but their entries never arrived.
        Open(new[] { S("a", 0), S("b", 1) }, week: 1, unlocked: 1, banners: 0, bannerCount: 2);
        // The count promises weeks 2 and 3 but the banner list is empty, so the search finds
        // nothing to show and must leave currentWeek at 1 instead of at the last number tried.
        panel.NextWeek();
        Assert.Equal(1, lc.currentWeek);
        Assert.Equal("SINGER B", Title);
        Assert.True(w.Shown("StartButton"));
        // Starting proves that the current week still leads to a playable song, not just that the
        // panel looks right.
        w.Click("StartButton");
        w.WaitFor("Game", 300);
        Assert.Equal("b", lc.GetCurrentSong()!.id);
    }

    [Fact]
    public void A_week_id_picks_its_decoration_else_the_week_number_does_else_the_default()
    {
        w.World.Resources.RegisterTemplate("weekselect/custom", root =>
        {
            WeekSelectTemplates.BuildItem(root, "rival");
            root.name = "CustomItem";
        });
        // One song per case: a registered id, an id with no template that falls back to week1, an
        // id shaped like a path that is refused and falls back to week2, and week 7 with neither
        // id nor numbered decoration.
        Open(new[] { S("a", 0, "custom"), S("b", 1, "nope"), S("c", 2, "../../etc"), S("d", 7) });
        Assert.StartsWith("CustomItem", panel.CurrentWeekItem!.gameObject.name);
        panel.NextWeek();
        Assert.StartsWith("week1", panel.CurrentWeekItem!.gameObject.name);
        Assert.NotNull(panel.CurrentWeekItem.picture!.sprite);
        panel.NextWeek();
        Assert.Equal(2, lc.currentWeek);
        Assert.StartsWith("week2", panel.CurrentWeekItem!.gameObject.name);
        Assert.Contains(Debug.History, e => e.Message.StartsWith("Refused id for week decoration", StringComparison.Ordinal));
        // A week of ours has its own decoration; any other week gets the default one.
        panel.NextWeek();
        // Weeks 3 to 6 have no songs, so one step leads from 2 to 7.
        Assert.Equal(7, lc.currentWeek);
        Assert.StartsWith("Default", panel.CurrentWeekItem!.gameObject.name);
    }

    [Fact]
    public void Only_the_shown_week_character_follows_the_panel_beat()
    {
        // Both weeks use this template, yet each shown week gets its own instance, so the two tick
        // counts are separate.
        w.World.Resources.RegisterTemplate("weekselect/counted", root =>
        {
            root.AddComponent<RectTransform>();
            var item = root.AddComponent<WeekSelectItem>();
            var c = new GameObject("Character", typeof(RectTransform));
            c.transform.SetParent(root.transform, false);
            item.character = c.AddComponent<CountingCharacter>();
        });
        Open(new[] { S("a", 0, "counted"), S("b", 1, "counted") });
        var first = (CountingCharacter)panel.CurrentWeekItem!.character!;
        int start = first.ticks;
        w.Seconds(2f);
        // A range and not one number, because the window may open anywhere between two beats and
        // so catch one more or one fewer.
        Assert.InRange(first.ticks - start, 3, 4);
        panel.NextWeek();
        var second = (CountingCharacter)panel.CurrentWeekItem!.character!;
        Assert.NotSame(first, second);
        // Taken after the change of week, so a beat that fell before it is not held against the
        // hidden character. The second character is new and counts from zero, so it needs no such
        // baseline.
        int before = first.ticks;
        w.Seconds(2f);
        Assert.Equal(before, first.ticks);
        Assert.InRange(second.ticks, 3, 4);
    }

    [Fact]
    public void Showing_a_week_plays_its_first_song_as_preview_and_closing_the_panel_stops_it()
    {
        // Uses a packaged song, since the preview plays a real track, and the clip name shows
        // which file it came from.
        Open(new[] { S("tutorial", 0) });
        w.Seconds(1.5f);
        var bgm = AudioManager2.Instance.bgmSource;
        Assert.True(bgm.isPlaying);
        Assert.Equal("tutorial_Music", bgm.clip!.name);
        w.Click("BackButton");
        // The preview ends at once; the menus' own music takes over.
        Assert.NotEqual("tutorial_Music", bgm.clip?.name);
        w.Seconds(0.5f);
        Assert.True(bgm.isPlaying);
        Assert.Equal(SceneController.MenuMusic, bgm.clip!.name);
    }

    [Fact]
    public void Rapid_week_changes_leave_one_preview_the_one_of_the_week_shown()
    {
        Open(new[] { S("tutorial", 0), S("morning-beat", 1), S("thunder-step", 2) }, unlocked: 2);
        // Three round trips end on week 0 again and two more steps reach week 2. No time is waited
        // between the clicks, so previews asked for on the way must give way to the last one.
        for (int i = 0; i < 3; i++)
        {
            w.Click("NextWeek");
            w.Click("PrevWeek");
        }
        w.Click("NextWeek");
        w.Click("NextWeek");
        Assert.Equal(2, lc.currentWeek);
        w.Seconds(1.5f);
        var bgm = AudioManager2.Instance.bgmSource;
        Assert.True(bgm.isPlaying);
        Assert.Equal("thunder-step_Music", bgm.clip!.name);
        // The preloaded map must follow the shown week too, not only the sound.
        Assert.Equal("thunder-step", lc.mapPreloadId);
    }
}
