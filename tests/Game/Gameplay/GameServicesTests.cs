/*
 * Checks that a play takes its configuration, preferences, haptics, toasts, analytics and exits
 * from its own GameServices, and that values set there leave the class-wide ones as they were. The
 * tests that watch the helpers start a song in a ControllerWorld, swap in a Recorder with Replace,
 * drive the controller and compare the recorded strings. That swap has to come after w.Play,
 * because the services belong to the controller which that call returns. Other tests compare
 * PlayConfig with GameConfig by reflection, or hold a GameServices while a second world is
 * current.
 */
using System.Reflection;
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Ui;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// A play takes its configuration, preferences and class-wide helpers from its services: what is set
/// there is what the controller, the spawner and the boxes use, and the class-wide ones stay untouched.
/// </summary>
public sealed class GameServicesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with a world of
    /// its own and Dispose ends it.
    /// </summary>
    readonly ControllerWorld w = new();

    /// <summary>
    /// Field initialisers run before this body, so events raised while the world was built are
    /// cleared too.
    /// </summary>
    public GameServicesTests() => Analytics.Clear();

    public void Dispose()
    {
        w.Dispose();
    }

    /// <summary>
    /// Stands in for all four helper interfaces and writes into one list, so a test can compare the
    /// order of calls across them, such as a result reported before the play is over.
    /// </summary>
    sealed class Recorder : IPlayHaptics, IPlayToasts, IPlayAnalytics, IPlayExits
    {
        public readonly List<string> calls = new();
        public void HeavyImpact() => calls.Add("heavy");
        public void MediumImpact() => calls.Add("medium");
        public void Failure() => calls.Add("failure");
        public void Stop() => calls.Add("stop");
        public void Show(string message) => calls.Add("toast " + message);
        /// <summary>
        /// The score is not written down, so an entry matches on the status and the song's
        /// progression id alone.
        /// </summary>
        public void Progression(AnalyticsProgressionStatus status, string songProgressionId, int score = 0) =>
            calls.Add("progression " + status + " " + songProgressionId);
        public void ReportResult(GameController gc) => calls.Add("result " + gc.songID);
        public void PlayOver(bool lost = false) => calls.Add("over" + (lost ? " lost" : ""));
        public void GoHome(string scene) => calls.Add("home " + scene);
        public void Leave(bool failed) => calls.Add("leave" + (failed ? " failed" : ""));
        public void UnlockSong(string songId) => calls.Add("unlock " + songId);
        public void CheckForUpdate() => calls.Add("update check");
        /// <summary>
        /// Compares whole entries: "over" does not count "over lost", and a progression has to be
        /// given with its status and id.
        /// </summary>
        public int Count(string call) => calls.Count(c => c == call);
    }

    /// <summary>
    /// Puts one recorder behind the four helper properties and leaves Config and Prefs alone. Calls
    /// made before the swap went to the earlier helpers and are not in the list.
    /// </summary>
    static Recorder Replace(GameServices s)
    {
        var r = new Recorder();
        s.Haptics = r;
        s.Toasts = r;
        s.Analytics = r;
        s.Exits = r;
        return r;
    }

    // The play's start (its analytics line) runs before a test can reach its services: only what follows counts.
    static void AssertClassWideHelpersUntouched(int analyticsBefore)
    {
        Assert.Equal(0, Haptics.heavyCount + Haptics.mediumCount + Haptics.failureCount);
        Assert.Null(GameToast.lastMessage);
        // Compared with the count taken just after the swap, so the events of the play's start do
        // not fail the check while one more event afterwards does.
        Assert.Equal(analyticsBefore, Analytics.Events.Count);
        Assert.Equal(0, ControllerWorld.Lines("result: "));
    }

    /// <summary>
    /// One GameHelpers instance serves all four interfaces, so the same reference is expected four
    /// times; the preferences have to be the world's own store and not a copy.
    /// </summary>
    [Fact]
    public void The_game_scene_fills_its_play_s_services_with_the_game_s_own_helpers_and_the_world_s_preferences()
    {
        w.AddSong("real", Alternating(4));
        var s = w.Play("real").services!;
        Assert.Same(GameHelpers.Instance, s.Haptics);
        Assert.Same(GameHelpers.Instance, s.Toasts);
        Assert.Same(GameHelpers.Instance, s.Analytics);
        Assert.Same(GameHelpers.Instance, s.Exits);
        Assert.Same(w.World.Prefs, s.Prefs);
    }

    [Fact]
    public void A_lost_play_vibrates_reports_and_ends_through_its_services_with_the_configuration_set_there()
    {
        w.AddSong("lose", Alternating(40, first: 2f), length: 30f);
        var gc = w.Play("lose");
        var r = Replace(gc.Services);
        int analytics = Analytics.Events.Count;
        // Set on the play: it plays itself and offers no revival; the class-wide values stay.
        gc.Services.Config.isTestMode = true;
        // With no revival left to offer, emptying the health bar leads straight to the game over
        // screen that the last wait looks for.
        gc.Services.Config.maxRevival = 0;
        w.StepUntilPlaying(gc);
        // Two medium impacts show that the play in test mode is running and already vibrates
        // through the recorder before its health is taken away.
        w.StepUntil(() => r.Count("medium") >= 2, 600);
        // Far more than any health the bar holds, so this single call ends the play.
        gc.healthBar!.Decrease(100000);
        w.StepUntil(() => gc.isGameOverShown, 600);

        Assert.False(gc.isRevivalOffered);
        Assert.Equal(1, r.Count("progression Fail song_index_0"));
        Assert.Equal(1, r.Count("failure"));
        // The filter drops vibrations and progressions, whose number depends on how long the play
        // ran, but keeps the order: the result is reported once, then the play is over as lost.
        Assert.Equal(new[] { "result lose", "over lost" }, r.calls.Where(c => c.StartsWith("result", StringComparison.Ordinal) || c.StartsWith("over", StringComparison.Ordinal)));
        Assert.False(StaticGameConfig.isTestMode);
        Assert.Equal(2, StaticGameConfig.maxRevival);
        AssertClassWideHelpersUntouched(analytics);
    }

    /// <summary>
    /// The failure is reported twice, yet the exact list holds one toast and one exit: the second
    /// report must do nothing, or the player would be told and sent away again.
    /// </summary>
    [Fact]
    public void A_song_that_cannot_be_played_tells_the_player_and_leaves_through_its_services()
    {
        w.AddSong("fails", Alternating(4));
        var gc = w.Play("fails");
        var r = Replace(gc.Services);
        int analytics = Analytics.Events.Count;
        gc.OnSongLoadFailed("a test");
        gc.OnSongLoadFailed("a second report");
        Assert.Equal(new[] { "toast " + GameController.LoadFailToast, "leave failed" }, r.calls);
        // The way out was the recorder's: the scene stays.
        w.Step(3);
        Assert.Equal(GameController.GameSceneName, w.ActiveScene);
        AssertClassWideHelpersUntouched(analytics);
    }

    [Fact]
    public void A_story_song_s_next_move_unlocks_the_next_song_and_checks_for_an_update_through_its_services()
    {
        var first = w.AddSong("story-one", Alternating(4));
        var second = w.AddSong("story-two", Alternating(4));
        var gc = w.Play("story-one");
        // The level is set by hand after the play has started: story mode, two songs and index 0,
        // so the next move goes to index 1, "story-two".
        var lc = w.Level();
        lc.gameMode = GameMode.StoryMode;
        lc.listSong = new List<Song> { first, second };
        lc.currentSongId = 0;
        var r = Replace(gc.Services);
        gc.NextLevel();
        // Only unlocks and update checks are compared, in order; other calls the move makes are
        // free to change.
        Assert.Equal(new[] { "unlock story-two", "update check" }, r.calls.Where(c => c.StartsWith("unlock", StringComparison.Ordinal) || c == "update check"));
        // The saved progress was the recorder's to change.
        Assert.False(GameStatic.isSongUnlock("story-two"));
    }

    [Fact]
    public void The_controller_and_the_spawner_read_the_speed_and_the_offsets_set_on_the_play()
    {
        var notes = new[] { new Note(2f, 1, true) };
        // This rig keeps the class-wide values. It gives the height to compare with and shows at
        // the end that settings made on the other rig did not reach it.
        var plain = new ControllerRig(Of(120, notes));
        plain.SpawnUntil(2.5f);
        float plainY = plain.Boxes()[0].transform.localPosition.Y;

        var rig = new ControllerRig(Of(120, notes));
        // The configuration of this controller alone; the two assignments that follow must not
        // write through to StaticGameConfig.
        var config = rig.Gc.Services.Config;
        config.defaultBoxSpeed = 16f;
        config.musicTimeOffset = StaticGameConfig.musicTimeOffset + 0.5f;
        Assert.Equal(16f, rig.Gc.GetTrueSpeed());
        Assert.Equal(0.5f, rig.Gc.GetSpeedRate());   // the rig's speed of 8 against the play's 16
        // Both rigs spawn up to the same song time, so the offset is the only cause of a
        // difference in height. The notes still travel at the rig's speed of 8, which makes it 8 ×
        // 0.5 = 4 units.
        rig.SpawnUntil(2.5f);
        // Half a second more of offset: the box starts half a second of travel higher.
        Assert.Equal(plainY + 8f * 0.5f, rig.Boxes()[0].transform.localPosition.Y, 4);
        Assert.Equal(8f, StaticGameConfig.defaultBoxSpeed);
        Assert.Equal(8f, plain.Gc.GetTrueSpeed());
    }

    /// <summary>
    /// Reflection walks the public properties of PlayConfig, so a property added later is covered
    /// without a change here, provided GameConfig has a public field of the same name and type.
    /// </summary>
    [Fact]
    public void Every_value_reads_the_class_wide_field_of_its_name_until_it_is_set_for_the_play()
    {
        var config = new PlayConfig();
        var run = GameContext.Current.Config;
        var props = typeof(PlayConfig).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        Assert.NotEmpty(props);
        int n = 0;
        foreach (var p in props)
        {
            var field = typeof(GameConfig).GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(field is not null && field.FieldType == p.PropertyType, p.Name + " has no class-wide field of its name and kind");
            // For k = 1 this gives true, 101 or 101.5 by type, and bools alternate with k. The
            // cast to object keeps the int branch an int; without it the int would widen to float,
            // and SetValue would refuse a float for an int field.
            object Value(int k) => p.PropertyType == typeof(bool) ? k % 2 == 1 : p.PropertyType == typeof(int) ? 100 + k : (object)(100.5f + k);
            // A distinct value for every field at once: a property reading a neighbour's field shows.
            field!.SetValue(run, Value(++n));
        }
        // Taken once every field has its value and before the second loop changes any of them.
        var snapshot = PlayConfig.Snapshot();
        var before = props.ToDictionary(p => p.Name, p => p.GetValue(config));
        n = 0;
        foreach (var p in props)
        {
            var field = typeof(GameConfig).GetField(p.Name)!;
            object classWide = field.GetValue(run)!;
            Assert.Equal(classWide, p.GetValue(config));
            Assert.Equal(classWide, p.GetValue(snapshot));
            // Differs from the class-wide value for each type: a bool is flipped, and numbers are
            // negative (-7 and -7.25 at n = 0) where the class-wide ones lie above 100.
            object own = p.PropertyType == typeof(bool) ? !(bool)classWide : p.PropertyType == typeof(int) ? -7 - n : (object)(-7.25f - n);
            n++;
            // The order matters: the value is set on the play first to show that the field keeps
            // its own, and only then is the field overwritten to show that the snapshot does not
            // follow.
            p.SetValue(config, own);
            Assert.Equal(own, p.GetValue(config));
            Assert.Equal(classWide, field.GetValue(run));
            // A later class-wide value does not reach a snapshot.
            field.SetValue(run, own);
            Assert.Equal(before[p.Name], p.GetValue(snapshot));
        }
    }

    [Fact]
    public void A_play_keeps_the_configuration_it_was_built_with_and_a_value_that_lands_mid_song_waits_for_the_next()
    {
        w.AddSong("kept", Alternating(4));
        // Set before the play is built, so 10 is the speed it has to keep when 12 arrives.
        StaticGameConfig.defaultBoxSpeed = 10f;
        var gc = w.Play("kept");
        // As a remote configuration landing during the song would.
        StaticGameConfig.defaultBoxSpeed = 12f;
        StaticGameConfig.isTestMode = true;
        Assert.Equal(10f, gc.Services.Config.defaultBoxSpeed);
        Assert.Equal(10f, gc.GetTrueSpeed());
        Assert.False(gc.Services.Config.isTestMode);

        w.Step(2);
        var next = w.Play("kept");
        // Makes sure the second play has a controller of its own; otherwise the new speed could
        // have come from the old one changing.
        Assert.NotSame(gc, next);
        Assert.Equal(12f, next.GetTrueSpeed());
        Assert.True(next.Services.Config.isTestMode);
    }

    /// <summary>
    /// The setting is read, then the store is swapped and it is read again on the same object, so a
    /// value remembered from the first read would fail. The world's own store still holds 1 at the
    /// end.
    /// </summary>
    [Fact]
    public void The_opponent_note_setting_is_read_from_the_preferences_the_services_hold()
    {
        w.World.Prefs.SetInt("isDisplayOpNote", 1);
        var s = new GameServices(GameContext.Of(w.World));
        Assert.True(s.ShowOpponentNotes);
        s.Prefs = PreferenceStore.InMemory();
        s.Prefs.SetInt("isDisplayOpNote", 0);
        Assert.False(s.ShowOpponentNotes);
        Assert.Equal(1, w.World.Prefs.GetInt("isDisplayOpNote"));
    }
    [Fact]
    public void Services_hand_out_their_own_world_s_stage_and_each_world_has_its_own_services_outside_a_play()
    {
        var home = GameContext.Of(w.World);
        var bus = new GameObject("Bus").AddComponent<BeatDuel.Game.Gameplay.EventHandler>();
        var timed = new GameObject("Timed").AddComponent<DataEventHandler>();
        var health = new GameObject("Health2").AddComponent<PlayerHealth2>();
        // Set by hand, as GameStatic.ins is below; the two event handlers are only added as
        // components, and the services still have to find them.
        PlayerHealth2.ins = health;
        var statics = new GameObject("Statics").AddComponent<GameStatic>();
        GameStatic.ins = statics;
        var audio = AudioManager2.Instance;
        var level = w.Level();
        var services = new GameServices(home);
        var outside = GameServices.OutsidePlay(home);
        // Asking twice for the same world gives the same object, so what is set on the services
        // outside a play is still there at the next call.
        Assert.Same(outside, GameServices.OutsidePlay(home));

        using (var other = new TestWorld())
        {
            // The other world is the current one now: it has no stage, and its own services outside a play.
            Assert.Null(BeatDuel.Game.Gameplay.EventHandler.ins);
            Assert.Null(PlayerHealth2.ins);
            Assert.NotSame(outside, GameServices.OutsidePlay(GameContext.Of(other.World)));
            Assert.Same(bus, services.NoteEvents);
            Assert.Same(timed, services.TimedEvents);
            Assert.Same(health, services.SecondHealth);
            Assert.Null(LevelController.ins);
            Assert.Same(level, services.Level);
            Assert.Null(GameStatic.ins);
            Assert.Same(statics, services.Statics);
            Assert.Same(audio, services.Audio);
            // Checked after services.Audio was read, so that read must not have made an audio
            // manager in the world that is current.
            Assert.Null(SingletonBehaviour<AudioManager2>.MadeIn(GameContext.Of(other.World)));
            Assert.Same(w.World, services.World);
            Assert.Same(w.World.Prefs, services.Prefs);
        }
        // The first world has to be current again before its objects are destroyed and
        // PlayerHealth2.ins is read, since the class-wide instances answer for the current world.
        w.World.MakeCurrent();
        EngineObject.DestroyImmediate(bus.gameObject);
        // The services give null once the handler is destroyed, not a reference kept from the
        // earlier read.
        Assert.Null(services.NoteEvents);
        Assert.Same(health, PlayerHealth2.ins);
    }
}
