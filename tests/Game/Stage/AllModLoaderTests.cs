/*
 * Checks how AllModLoader swaps sub-stages once the song time passes their entry times. Start
 * builds a song stage with two singers of its own and a list of timed map ids, and ShowFirst waits
 * for the preload and puts up entry 0. Tests then set songTime on the FakeStageHost by hand and
 * step the world, which runs the switches behind the AlphaLoading overlay. Singers of the shown
 * sub-stage take over in the song's MapData, and the song's own fill the places it leaves open.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

public sealed class AllModLoaderTests
{
    /// <summary>
    /// What Start builds for one test. RootMy and RootOp keep hold of the song stage's own singers,
    /// because the fields in Data change with each switch.
    /// </summary>
    sealed class Song
    {
        public FakeStageHost Host = null!;
        public MapData Data = null!;
        public AllModLoader Loader = null!;
        public Character RootMy = null!, RootOp = null!;
        public GameObject Background = null!;
        /// <summary>
        /// Reads the live entry, whose map is null until the loader has filled it.
        /// </summary>
        public TimingMap Entry(int i) => Loader.listMapId[i];
    }

    // Sub-stages "t/full" (all three singers), "t/empty" (none), "t/player" (only a player).
    static void RegisterStages(World world)
    {
        // Templates are registered under "maps/", while the timed entries name them without it:
        // the entry "t/full" loads "maps/t/full".
        world.Resources.RegisterTemplate("maps/t/full", root =>
        {
            var d = root.AddComponent<MapData>();
            // Singer names differ between the templates and the song stage, so a test can tell by
            // name whose singer is in place.
            d.myPlayer = StageWorld.Singer("fullMy", root.transform, new Vector3(3, 0, 0), 11);
            d.opPlayer = StageWorld.Singer("fullOp", root.transform, new Vector3(-3, 0, 0), 10);
            d.sidekickPlayer = StageWorld.Singer("fullKick", root.transform, Vector3.Zero, 5);
        });
        world.Resources.RegisterTemplate("maps/t/empty", root => root.AddComponent<MapData>());
        world.Resources.RegisterTemplate("maps/t/player", root =>
        {
            var d = root.AddComponent<MapData>();
            d.myPlayer = StageWorld.Singer("onlyMy", root.transform, new Vector3(3, 0, 0), 11);
        });
    }

    /// <summary>
    /// Needs an open StageWorld and returns before anything is preloaded; the caller has to step
    /// the world, usually through ShowFirst.
    /// </summary>
    static Song Start(StageWorld w, params (float time, string id)[] entries)
    {
        RegisterStages(w.World);
        var s = new Song();
        s.Background = new GameObject("background");
        s.Host = new GameObject("GameController").AddComponent<FakeStageHost>();
        s.Host.background = s.Background;
        var root = new GameObject("stage");
        // Stays inactive until everything is wired up, so that the loader starts with its host and
        // map list already in place.
        root.SetActive(false);
        root.transform.SetParent(s.Background.transform, false);
        s.Data = root.AddComponent<MapData>();
        s.RootMy = StageWorld.Singer("rootMy", root.transform, new Vector3(3, 0, 0), 11);
        s.RootOp = StageWorld.Singer("rootOp", root.transform, new Vector3(-3, 0, 0), 10);
        s.Data.myPlayer = s.RootMy;
        s.Data.opPlayer = s.RootOp;
        s.Loader = root.AddComponent<AllModLoader>();
        foreach (var (time, id) in entries) s.Loader.listMapId.Add(new TimingMap(time, id));
        s.Loader.host = s.Host;
        s.Data.allModLoader = s.Loader;
        s.Host.mapData = s.Data;
        root.SetActive(true);
        return s;
    }

    static void ShowFirst(StageWorld w, Song s)
    {
        // Entry 0 has no map to show until the preload is done, so SetCurrentMap has to wait for
        // it.
        w.T.StepUntil(() => s.Loader.isLoadMapDone);
        s.Loader.SetCurrentMap();
    }

    [Fact]
    public void Preload_fills_the_pool_of_five_behind_the_overlay_with_progress_text_then_fades_out()
    {
        using var w = new StageWorld();
        // Eight entries at 0, 10 and so on up to 70 seconds, three more than the pool holds.
        var s = Start(w, Enumerable.Range(0, 8).Select(i => (i * 10f, "t/empty")).ToArray());
        w.Step();
        var overlay = AlphaLoading.Instance;
        Assert.Equal("Loading map t/empty - progress " + 0f, overlay.loadingText!.text);
        Assert.False(s.Loader.isLoadMapDone);

        w.T.StepUntil(() => s.Loader.isLoadMapDone);
        for (int i = 0; i < 8; i++)
        {
            // The pool covers indices 0 to 4. Its maps exist but stay inactive until their turn
            // comes.
            Assert.Equal(i < 5, s.Entry(i).map != null);
            if (i < 5) Assert.False(s.Entry(i).map!.activeInHierarchy);
        }
        Assert.True(overlay.IsEnding);
        w.Step(10);
        Assert.True(overlay == null); // faded out (0.1 s) and gone
    }

    [Fact]
    public void The_first_stage_shows_under_the_background_and_hands_over_its_singers()
    {
        using var w = new StageWorld();
        var s = Start(w, (0f, "t/full"), (12f, "t/empty"));
        ShowFirst(w, s);
        var map = s.Entry(0).map!;
        Assert.True(map.activeInHierarchy);
        // The sub-stage hangs beside the song's own stage under the host's background, not inside
        // it.
        Assert.Same(s.Background.transform, map.transform.parent);
        Assert.Equal("fullMy", s.Data.myPlayer!.name);
        Assert.Equal("fullOp", s.Data.opPlayer!.name);
        // The song stage has no sidekick, so this one can only have come from the sub-stage.
        Assert.Equal("fullKick", s.Data.sidekickPlayer!.name);
        Assert.True(Debug.HistoryContains("All mod load map t/full"));
    }

    [Fact]
    public void Switches_happen_only_after_the_entry_time_behind_the_fade_and_never_leave_a_dead_singer()
    {
        using var w = new StageWorld();
        // The order matters: all singers, none, only a player, none. It covers both falling back
        // to the song's singers and replacing just one of them.
        var s = Start(w, (0f, "t/full"), (12f, "t/empty"), (24f, "t/player"), (36f, "t/empty"));
        ShowFirst(w, s);
        var first = s.Entry(0).map!;

        s.Host.songTime = 12f; // equal is not past
        w.Step(3);
        Assert.False(s.Loader.isSwitching);
        Assert.Equal(0, s.Loader.currentMapIndex);

        s.Host.songTime = 12.01f;
        w.Step();
        Assert.True(s.Loader.isSwitching);
        Assert.False(AlphaLoading.Instance.IsEnding); // covered while the old stage is still up
        Assert.True(first != null);

        w.T.StepUntil(() => !s.Loader.isSwitching, 30);
        Assert.Equal(1, s.Loader.currentMapIndex);
        // The variable still holds its reference; the engine's == reports a destroyed object as
        // null.
        Assert.True(first == null);
        Assert.True(AlphaLoading.Instance.IsEnding);
        // One switch takes the singers off the host's tick and then adds the new ones, once each
        // and in that order.
        Assert.Equal(new[] { "RemoveTick", "AddTick" }, s.Host.calls);
        // The empty stage has no singers: the song's own stage ones come back, not the destroyed ones.
        Assert.Same(s.RootMy, s.Data.myPlayer);
        Assert.Same(s.RootOp, s.Data.opPlayer);
        Assert.Null(s.Data.sidekickPlayer);
        // A place without a singer may be null, but any singer listed must stand on an active
        // object.
        Assert.All(s.Host.ticked[0], c => Assert.True(c is null || c.gameObject.activeInHierarchy));

        s.Host.songTime = 24.5f;
        // Waiting for isSwitching alone would return at once, since it is still false just after
        // songTime is set; the index shows that the switch has really happened.
        w.T.StepUntil(() => s.Loader.currentMapIndex == 2 && !s.Loader.isSwitching, 30);
        Assert.Equal("onlyMy", s.Data.myPlayer!.name);
        // Singers are replaced one by one: this stage brings only a player, so the opponent
        // remains the song's own.
        Assert.Same(s.RootOp, s.Data.opPlayer);

        // Leaving the stage that brought the player: its singer goes with it.
        s.Host.songTime = 36.5f;
        w.T.StepUntil(() => s.Loader.currentMapIndex == 3 && !s.Loader.isSwitching, 30);
        w.Step();
        Assert.Same(s.RootMy, s.Data.myPlayer);
    }

    [Fact]
    public void Without_the_song_stage_singers_a_stage_without_its_own_leaves_none()
    {
        using var w = new StageWorld();
        var s = Start(w, (0f, "t/full"), (1f, "t/empty"));
        ShowFirst(w, s);
        // Removes the fallback singers at once, so the switch to the empty stage finds neither its
        // own nor the song's.
        EngineObject.DestroyImmediate(s.RootMy.gameObject);
        EngineObject.DestroyImmediate(s.RootOp.gameObject);
        s.Host.songTime = 2f;
        w.T.StepUntil(() => s.Loader.currentMapIndex == 1 && !s.Loader.isSwitching, 30);
        w.Step();
        // Assert.Null looks at the reference itself, so a leftover reference to a destroyed singer
        // would fail here even though the engine's == calls it null.
        Assert.Null(s.Data.myPlayer);
        Assert.Null(s.Data.opPlayer);
        Assert.Null(s.Data.GetMyPlayer(""));
    }

    [Fact]
    public void After_a_switch_the_silent_preload_tops_the_pool_up_from_the_new_index()
    {
        using var w = new StageWorld();
        var s = Start(w, Enumerable.Range(0, 8).Select(i => (i * 10f, "t/empty")).ToArray());
        ShowFirst(w, s);
        // The pool spans five entries from the current index: 0 to 4 at index 0, 1 to 5 at index 1
        // and 2 to 6 at index 2. Each switch therefore adds just one new map at the far end.
        Assert.True(s.Entry(5).map == null);
        s.Host.songTime = 10.5f;
        w.T.StepUntil(() => s.Entry(5).map != null, 60);
        Assert.True(s.Entry(6).map == null);
        Assert.Equal(1, s.Loader.currentMapIndex);
        s.Host.songTime = 20.5f;
        w.T.StepUntil(() => s.Entry(6).map != null, 60);
        Assert.True(s.Entry(7).map == null);
    }

    [Fact]
    public void Entries_already_due_are_switched_in_one_after_another()
    {
        using var w = new StageWorld();
        var s = Start(w, (0f, "t/empty"), (1f, "t/empty"), (2f, "t/empty"), (3f, "t/empty"));
        ShowFirst(w, s);
        // This is past all the entry times at once; jumping straight to the last entry would
        // record 0, 3 instead of each index in turn.
        s.Host.songTime = 100f;
        var seen = new List<int>();
        // The step limit makes a stalled loader fail the comparison below instead of hanging the
        // test.
        for (int i = 0; i < 120 && s.Loader.currentMapIndex < 3; i++)
        {
            w.Step();
            if (seen.Count == 0 || seen[^1] != s.Loader.currentMapIndex) seen.Add(s.Loader.currentMapIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen);
    }

    [Fact]
    public void A_single_entry_never_switches()
    {
        using var w = new StageWorld();
        var s = Start(w, (0f, "t/full"));
        ShowFirst(w, s);
        // However late the song gets, there is no entry after index 0 to switch to, so the host's
        // tick list is left alone.
        s.Host.songTime = 999f;
        w.Step(20);
        Assert.Empty(s.Host.calls);
        Assert.False(s.Loader.isSwitching);
    }

    [Fact]
    public void A_missing_stage_is_logged_and_leaves_the_stage_area_empty_when_due()
    {
        using var w = new StageWorld();
        // RegisterStages has no template for "t/none".
        var s = Start(w, (0f, "t/full"), (1f, "t/none"));
        ShowFirst(w, s);
        // The warning is already there after the preload, before the entry is due.
        Assert.True(Debug.HistoryContains("no stage template 'maps/t/none'", LogLevel.Warning));
        s.Host.songTime = 2f;
        w.T.StepUntil(() => s.Loader.currentMapIndex == 1 && !s.Loader.isSwitching, 30);
        w.Step();
        // The switch goes through without a map: the index moves to 1, the old sub-stage is
        // removed and the song's own singers return.
        Assert.True(s.Entry(1).map == null);
        Assert.Single(s.Background.transform.Children); // only the song's own stage is left
        Assert.Same(s.RootMy, s.Data.myPlayer);
    }
}
