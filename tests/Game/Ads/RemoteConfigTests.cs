/*
 * Checks how remote values reach the StaticGameConfig fields, the PlayerPrefs cache and the log. A
 * test installs a RemoteConfigService, or writes the files one is built from, before it creates
 * the RemoteConfig component, because creation already applies cached values and loads from a
 * ready service. Stepping frames then makes a delayed service ready, which triggers the load and
 * calls the listeners. The restart tests open one AdsWorld after another on the same folder, so
 * only what was saved there carries over.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Core;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>Remote configuration: lookups, the cache in the preference store, the two loads and their listeners.</summary>
public class RemoteConfigTests : IDisposable
{
    // Not a "beatduel-test-" folder: a restart must find what the first run left.
    readonly string dir = Path.Combine(Path.GetTempPath(), "bd-remote-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use no files never create the folder, and Directory.Delete throws for a
        // missing one. Swallowing that keeps clean-up from failing them.
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>
    /// A delay of 0 means ready at once and -1 stays unready. ToDictionary throws on a repeated
    /// key, so each may be given once.
    /// </summary>
    static RemoteConfigService Service(int readyAfterFrames, params (string key, string value)[] values) =>
        new(values.ToDictionary(v => v.key, v => v.value), readyAfterFrames);

    static RemoteConfig MakeConfig(string name = "RemoteConfig") => new GameObject(name).AddComponent<RemoteConfig>();

    /// <summary>Creates the configuration with a service that is ready on the next frame, and runs that frame.</summary>
    static RemoteConfig LoadWith(AdsWorld w, params (string key, string value)[] values)
    {
        // The service must be in place before the component is created. Two steps then cover its
        // delay of one frame.
        RemoteConfigService.Use(Service(1, values));
        var rc = MakeConfig();
        w.Step(2);
        Assert.True(rc.isRemoteLoaded);
        return rc;
    }

    /// <summary>
    /// Snapshots the current values in key order, so two moments can be compared as sequences.
    /// </summary>
    static object[] FieldValues() => StaticGameConfig.RemoteKeys.Select(k => k.GetValue()).ToArray();

    /// <summary>The keys in the order the operators' table lists them, which is the order they load in.</summary>
    static readonly string[] TableOrder =
    {
        "maColor", "disColor", "brColor", "buColor", "daColor", "NATUSONG", "NSTUSONG", "NTPGCSADS", "TBTAVIDEO", "TBTAVIDEO2",
        "NTPGCSRATE", "MNBGEN", "TPGSCSA", "MAXHEL", "MAXHLNC", "HINSAM", "HDCSAM", "ISOPNINTU", "ISSHADSPU", "ISSHOWCHAR",
        "ISBINGAME", "ISUSEBSER", "NUMBCFCHAR", "MAXWSIGAME", "ISSHCHSELEC", "ISCLLAPI", "SDWEEKSRT", "CTSBTCHPL", "NUMLVSBING",
        "NUMREVIVAL", "REPLDLGTYPE", "ISGBANNERFU", "DGDMODE", "DBSPEED", "DBSIZE", "DTPMUSIC", "DTCDEF", "MINTCF", "MINDCF",
        "OBOXT", "LINEPOSY", "MINTSOAMN", "MAXMTTAREA",
    };

    [Fact]
    public void A_load_asks_the_service_for_every_key_once_in_table_order()
    {
        using var w = new AdsWorld();
        var service = Service(1);
        RemoteConfigService.Use(service);
        var rc = MakeConfig();
        w.Step(2);
        Assert.True(rc.isRemoteLoaded);
        // LookupKeys holds the lookups as they happened, so a missing, repeated or misplaced key
        // fails here. The next line holds the key table to the same order.
        Assert.Equal(TableOrder, service.LookupKeys);
        Assert.Equal(TableOrder, StaticGameConfig.RemoteKeys.Select(k => k.Key));
    }

    [Fact]
    public void First_start_offline_keeps_every_default_and_writes_nothing()
    {
        using var w = new AdsWorld();
        var service = Service(-1);
        RemoteConfigService.Use(service);
        var defaults = FieldValues();
        var rc = MakeConfig();
        w.Step(60);
        Assert.False(rc.isRemoteLoaded);
        Assert.Equal(defaults, FieldValues());
        Assert.All(StaticGameConfig.RemoteKeys, k => Assert.False(PlayerPrefs.HasKey(k.Key)));
        Assert.Equal(0, service.Lookups);
        // An applied value is logged as key, equals sign and value, so the absence of that pattern
        // shows that nothing was applied.
        Assert.DoesNotContain(Debug.History, e => e.Message.Contains(" = ", StringComparison.Ordinal));
    }

    [Fact]
    public void Values_of_a_ready_service_are_applied_cached_and_logged()
    {
        using var w = new AdsWorld();
        RemoteConfigService.Use(Service(3, ("DBSPEED", "10"), ("TBTAVIDEO", "45"), ("maColor", "#FF0000")));
        var rc = MakeConfig();
        int calls = 0;
        // Added after creation but before the service is ready at frame three, so this listener is
        // in time for the load.
        rc.onRemoteConfigLoad += () => calls++;
        Assert.Equal(8f, StaticGameConfig.defaultBoxSpeed);

        w.Step(4);
        Assert.True(rc.isRemoteLoaded);
        Assert.Equal(1, calls);
        Assert.Equal(10f, StaticGameConfig.defaultBoxSpeed);
        Assert.Equal(45, StaticGameConfig.interstitialGap);
        Assert.Equal(Color.red, StaticGameConfig.mainColor);
        Assert.Equal("10", PlayerPrefs.GetString("DBSPEED"));
        Assert.True(Debug.HistoryContains("DBSPEED = 10"));
        // The service had no value for MAXHEL: the cache forgets it, the field keeps its value.
        Assert.True(PlayerPrefs.HasKey("MAXHEL"));
        // The default "x" tells a stored empty text from a missing key, which would return "x".
        Assert.Equal("", PlayerPrefs.GetString("MAXHEL", "x"));
        Assert.Equal(30, StaticGameConfig.defaultMaxHealth);

        w.Step(30);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Surrounding spaces and a minus sign are accepted. A fraction, a word, a comma or a number
    /// beyond the int range (99999999999 against 2147483647) keeps the default 2 and logs once. An
    /// empty text counts as no value, so it keeps 2 silently.
    /// </summary>
    [Theory]
    [InlineData(" 3 ", 3, false)]
    [InlineData("-1", -1, false)]
    [InlineData("2.5", 2, true)]
    [InlineData("abc", 2, true)]
    [InlineData("99999999999", 2, true)]
    [InlineData("0,5", 2, true)]
    [InlineData("", 2, false)]
    public void Whole_number_texts_for_the_revival_count(string text, int expected, bool logged)
    {
        using var w = new AdsWorld();
        LoadWith(w, ("NUMREVIVAL", text));
        Assert.Equal(expected, StaticGameConfig.maxRevival);
        // An accepted count writes no line naming its key, so a single line here means a refusal.
        Assert.Equal(logged ? 1 : 0, AdsWorld.CountLog("NUMREVIVAL"));
    }

    /// <summary>
    /// In German "0,5" would read as one half, and with group separators allowed the invariant
    /// culture would read it as 5. Expecting 0.5 excludes the 5 but equals the kept default, so the
    /// applied flag is what proves the refusal.
    /// </summary>
    [Theory]
    [InlineData("", "0.25", 0.25f, true)]
    [InlineData("de-DE", "0.25", 0.25f, true)]
    [InlineData("", "0,5", 0.5f, false)]
    [InlineData("de-DE", "0,5", 0.5f, false)]
    public void Decimal_numbers_are_read_in_the_invariant_culture(string culture, string text, float expected, bool applied)
    {
        using var _ = new CultureScope(culture);
        using var w = new AdsWorld();
        LoadWith(w, ("MINTSOAMN", text));
        Assert.Equal(expected, StaticGameConfig.minTimeShowOpponentNote);
        Assert.Equal(applied, Debug.HistoryContains("MINTSOAMN = 0.25"));
        // One line appears either way: the applied value for "0.25", the refusal for "0,5".
        Assert.Equal(1, AdsWorld.CountLog("MINTSOAMN"));
    }

    /// <summary>
    /// These texts parse as numbers but fall outside what their key allows, such as a speed of 0, a
    /// gap of -5 or NaN. Parsing alone is therefore not enough to accept a value.
    /// </summary>
    [Theory]
    [InlineData("DBSPEED", "0")]
    [InlineData("DBSPEED", "-3")]
    [InlineData("DBSIZE", "0")]
    [InlineData("MAXMTTAREA", "0")]
    [InlineData("OBOXT", "0")]
    [InlineData("MAXHLNC", "0")]
    [InlineData("MAXHEL", "0")]
    [InlineData("CTSBTCHPL", "0")]
    [InlineData("DGDMODE", "5")]
    [InlineData("TBTAVIDEO", "-5")]
    [InlineData("DBSPEED", "NaN")]
    public void Values_that_would_break_the_game_keep_the_current_one_with_one_log_line(string key, string text)
    {
        using var w = new AdsWorld();
        var row = StaticGameConfig.FindRemoteKey(key)!;
        // Read after the world is created and before the load, so it holds the value that a
        // refusal must leave alone.
        var before = row.GetValue();
        LoadWith(w, (key, text));
        Assert.Equal(before, row.GetValue());
        Assert.Equal(1, AdsWorld.CountLog(key));
    }

    /// <summary>
    /// Six digits give full opacity. Eight digits take alpha from the last pair, so hex 80 is 128
    /// of 255. A text with non-hex digits leaves the default colour of 160, 221, 255.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("#GG0000", 160f / 255f, 221f / 255f, 1f, 1f)]
    public void Colour_texts(string text, float r, float g, float b, float a)
    {
        using var w = new AdsWorld();
        LoadWith(w, ("maColor", text));
        Assert.Equal(new Color(r, g, b, a), StaticGameConfig.mainColor);
    }

    [Fact]
    public void A_key_longer_than_twelve_characters_is_reported_on_every_lookup_and_still_used()
    {
        using var w = new AdsWorld();
        RemoteConfigService.Use(Service(0, ("A_VERY_LONG_KEY", "7")));
        Assert.Equal(7, RemoteConfig.GetRemoteInt("A_VERY_LONG_KEY", 1));
        Assert.Equal("7", RemoteConfig.GetRemoteString("A_VERY_LONG_KEY"));
        // The key has 15 characters and was looked up twice, once as a number and once as text,
        // hence two errors. Both lookups still returned the value.
        Assert.Equal(2, Debug.History.Count(e => e.Level == LogLevel.Error && e.Message == RemoteConfig.KeyTooLongError));
        Assert.Equal("7", PlayerPrefs.GetString("A_VERY_LONG_KEY"));
        // This key has exactly 12 characters, which is allowed, so the error count stays at two.
        // The service has no value for it and the passed default 3 comes back.
        Assert.Equal(3, RemoteConfig.GetRemoteInt("TWELVE_CHARS", 3));
        Assert.Equal(2, AdsWorld.CountLog(RemoteConfig.KeyTooLongError));
    }

    [Fact]
    public void A_service_ready_at_creation_loads_twice_and_a_late_listener_is_never_called()
    {
        using var w = new AdsWorld();
        RemoteConfigService.Use(Service(0, ("DBSPEED", "10")));
        var rc = MakeConfig();
        // Holds before a frame has run, so the first load happens while the component is being
        // created. The step below brings the second.
        Assert.Equal(10f, StaticGameConfig.defaultBoxSpeed);
        Assert.Equal(1, AdsWorld.CountLog("DBSPEED = 10"));
        w.Step();
        Assert.Equal(2, AdsWorld.CountLog("DBSPEED = 10"));

        int late = 0;
        // Both loads are over by now, and adding a listener does not replay them.
        rc.onRemoteConfigLoad += () => late++;
        w.Step(10);
        Assert.Equal(0, late);
    }

    [Fact]
    public void A_second_configuration_in_a_later_scene_removes_itself_and_loads_nothing()
    {
        using var w = new AdsWorld();
        RemoteConfigService.Use(Service(2, ("DBSPEED", "10")));
        var first = MakeConfig();
        int calls = 0;
        first.onRemoteConfigLoad += () => calls++;
        w.Step(3);
        Assert.Equal(1, calls);
        // Counts the lines so far, so the check at the end shows that the second component loaded
        // nothing.
        int loads = AdsWorld.CountLog("DBSPEED = 10");

        RemoteConfig? second = null;
        w.T.World.Scenes.Register("Later", _ => second = MakeConfig("RemoteConfig (scene)"));
        w.T.World.Scenes.LoadScene("Later");
        w.Step(5);
        // The later component destroys itself and the static ins keeps pointing at the first,
        // whose loaded state and listener calls stay as they were.
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, RemoteConfig.ins);
        Assert.True(EngineObject.IsAlive(first));
        Assert.True(first.isRemoteLoaded);
        Assert.Equal(1, calls);
        Assert.Equal(loads, AdsWorld.CountLog("DBSPEED = 10"));
    }

    [Fact]
    public void The_development_override_applies_only_when_asked_for()
    {
        using var w = new AdsWorld();
        RemoteConfig.isDevelopmentRun = true;
        LoadWith(w, ("OBOXT", "4"), ("DBSIZE", "2"));
        // The override of 2.5 wins over the service's 4 and is logged but not cached, so it cannot
        // leak into a later run. DBSIZE has no override and takes the service's value.
        Assert.Equal(2.5f, StaticGameConfig.boxTouchRange);
        Assert.False(PlayerPrefs.HasKey("OBOXT"));
        Assert.True(Debug.HistoryContains("OBOXT = 2.5"));
        Assert.Equal(2f, StaticGameConfig.defaultBoxSize);

        RemoteConfig.isDevelopmentRun = false;
        // Loading again with the flag off brings in the service's 4, so the override lasts only as
        // long as the flag.
        RemoteConfig.LoadNewConfig();
        Assert.Equal(4f, StaticGameConfig.boxTouchRange);
    }

    [Fact]
    public void A_value_set_between_loads_survives_a_load_without_a_usable_value()
    {
        using var w = new AdsWorld();
        RemoteConfigService.Use(Service(5, ("ISCLLAPI", "oops")));
        MakeConfig();
        // Set between creation and the load at frame five. The unreadable "oops" must leave this 1
        // alone and not put back an earlier value.
        StaticGameConfig.isCallApi = 1;
        w.Step(6);
        Assert.Equal(1, StaticGameConfig.isCallApi);
    }

    [Fact]
    public void The_play_state_follows_each_load()
    {
        using var w = new AdsWorld();
        RemoteConfigService.Use(Service(2, ("DGDMODE", "2")));
        MakeConfig();
        var go = new GameObject("LevelController");
        // Kept inactive so that songData is assigned before the controller wakes; switching the
        // object on afterwards starts it.
        go.SetActive(false);
        var lc = go.AddComponent<LevelController>();
        lc.songData = PlayStateWorld.Catalogue(("a", 0), ("b", 1));
        go.SetActive(true);
        Assert.Equal(Difficulty.normal, lc.gameDifficultMode);
        // Passes the two-frame delay, after which the running controller takes over the remote
        // difficulty 2, which is hard.
        w.Step(3);
        Assert.Equal(Difficulty.hard, lc.gameDifficultMode);
    }

    [Theory]
    [InlineData(Difficulty.easy, "2")]
    [InlineData(Difficulty.normal, "0")]
    [InlineData(Difficulty.hard, "0")]
    public void A_difficulty_the_player_chose_is_kept_when_the_remote_default_arrives(Difficulty chosen, string remoteDefault)
    {
        using var w = new AdsWorld();
        RemoteConfigService.Use(Service(2, ("DGDMODE", remoteDefault)));
        MakeConfig();
        var go = new GameObject("LevelController");
        go.SetActive(false);
        var lc = go.AddComponent<LevelController>();
        lc.songData = PlayStateWorld.Catalogue(("a", 0));
        go.SetActive(true);
        // Assigned while the service is still waiting, so the choice is in place before the remote
        // default arrives.
        lc.gameDifficultMode = chosen;
        w.Step(3);
        // The configuration field does take the remote number; only the play state keeps the
        // player's choice.
        Assert.Equal(int.Parse(remoteDefault, System.Globalization.CultureInfo.InvariantCulture), StaticGameConfig.defaultDifficulty);
        Assert.Equal(chosen, lc.gameDifficultMode);
    }

    // ---- with the stand-in's files ---------------------------------------------------------------

    [Fact]
    public void A_remote_config_file_changes_the_constants_and_they_survive_a_restart_offline()
    {
        Directory.CreateDirectory(dir);
        // Mixes JSON numbers, quoted numbers, a padded one and a boolean, since each form has to
        // end up as the right field type.
        File.WriteAllText(Path.Combine(dir, RemoteConfigService.ValuesFile),
            "{ \"DBSPEED\": 10, \"TBTAVIDEO\": \"45\", \"NUMREVIVAL\": \" 3 \", \"MINTSOAMN\": 0.25, \"maColor\": \"#FF000080\", \"ISBINGAME\": true }");
        File.WriteAllText(Path.Combine(dir, RemoteConfigService.SettingsFile), "{ \"readyAfterFrames\": 3 }");
        using (var w = new AdsWorld(dir))
        {
            var rc = MakeConfig();
            Assert.Equal(8f, StaticGameConfig.defaultBoxSpeed);
            w.Step(5);
            Assert.True(rc.isRemoteLoaded);
            AssertRemoteValues();
        }

        // With the values gone and the service offline, the preference cache is the only source
        // left for the second run.
        File.Delete(Path.Combine(dir, RemoteConfigService.ValuesFile));
        File.WriteAllText(Path.Combine(dir, RemoteConfigService.SettingsFile), "{ \"offline\": true }");
        using (var w = new AdsWorld(dir))
        {
            // The new world starts from the default 8, so the 10 found after creation must have
            // come from the cache.
            Assert.Equal(8f, StaticGameConfig.defaultBoxSpeed);
            var rc = MakeConfig();
            AssertRemoteValues();
            // The service stays offline for these frames, and the cached values must not be
            // dropped for that.
            w.Step(60);
            Assert.False(rc.isRemoteLoaded);
            AssertRemoteValues();
        }
    }

    /// <summary>
    /// Shared by both runs, so the values read from the cache are held to the same expectations as
    /// the ones from the service.
    /// </summary>
    static void AssertRemoteValues()
    {
        Assert.Equal(10f, StaticGameConfig.defaultBoxSpeed);
        Assert.Equal(45, StaticGameConfig.interstitialGap);
        Assert.Equal(3, StaticGameConfig.maxRevival);
        Assert.Equal(0.25f, StaticGameConfig.minTimeShowOpponentNote);
        Assert.Equal(new Color(1, 0, 0, 128f / 255f), StaticGameConfig.mainColor);
        // The file gives the boolean true, which becomes 1 in this whole-number field.
        Assert.Equal(1, StaticGameConfig.isBannerInGame);
    }

    /// <summary>
    /// An array is valid JSON but not an object of keys, so it counts as malformed too. The null
    /// case writes no file.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "malformed")]
    [InlineData("[1, 2]", "malformed")]
    [InlineData(null, "no remote_config.json")]
    public void A_missing_or_malformed_values_file_gives_the_defaults_and_one_log_line(string? content, string logged)
    {
        Directory.CreateDirectory(dir);
        if (content is not null) File.WriteAllText(Path.Combine(dir, RemoteConfigService.ValuesFile), content);
        File.WriteAllText(Path.Combine(dir, RemoteConfigService.SettingsFile), "{ \"readyAfterFrames\": 0 }");
        using var w = new AdsWorld(dir);
        var defaults = FieldValues();
        MakeConfig();
        w.Step(3);
        Assert.Equal(defaults, FieldValues());
        // The service is ready at creation, which makes the component load twice, yet the problem
        // is reported once.
        Assert.Equal(1, AdsWorld.CountLog(logged));
    }

    /// <summary>
    /// Covers a negative delay, a delay that is not a number, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"readyAfterFrames\": -4 }")]
    [InlineData("{ \"readyAfterFrames\": \"soon\" }")]
    [InlineData("nope")]
    public void A_broken_settings_file_gives_the_default_delay_and_one_log_line(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, RemoteConfigService.SettingsFile), content);
        using var w = new AdsWorld(dir);
        var service = RemoteConfigService.Current;
        // An unusable file must not switch the service offline; it falls back to the default
        // delay.
        Assert.False(service.Offline);
        Assert.Equal(RemoteConfigService.DefaultReadyAfterFrames, service.ReadyAfterFrames);
        Assert.Equal(1, AdsWorld.CountLog(RemoteConfigService.SettingsFile + " is unusable"));
    }

    // A value far over a configuration's size once went whole into the preference cache and the log.
    [Theory]
    [InlineData(RemoteConfigService.MaxValueLength + 1, "has 4097 characters, over the limit of 4096; refused, the cached value stays")]
    [InlineData(50_000_000, "bytes, over the limit of 1048576; not read, the service stays offline")]
    public void A_value_over_the_size_limit_is_refused_with_one_line_and_the_cached_value_stays(int length, string line)
    {
        Directory.CreateDirectory(dir);
        string values = Path.Combine(dir, RemoteConfigService.ValuesFile);
        // The first run fills the cache with 10 and 45, the values that the second run has to fall
        // back on.
        File.WriteAllText(values, "{ \"DBSPEED\": 10, \"TBTAVIDEO\": \"45\" }");
        File.WriteAllText(Path.Combine(dir, RemoteConfigService.SettingsFile), "{ \"readyAfterFrames\": 0 }");
        using (var w = new AdsWorld(dir))
        {
            MakeConfig();
            w.Step(3);
            Assert.Equal(10f, StaticGameConfig.defaultBoxSpeed);
        }
        // Taken after the first world is disposed and before the oversized file exists, as the
        // baseline for the growth check.
        long prefsBefore = PrefsBytes();

        using (var f = new StreamWriter(values))
        {
            f.Write("{ \"TBTAVIDEO\": \"45\", \"DBSPEED\": \"");
            // At 4097 digits only this one value is refused. At 50 million the file passes 1048576
            // bytes and is not read, so TBTAVIDEO has to come from the cache as well.
            f.Write(new string('9', length));
            f.Write("\" }");
        }
        using (var w = new AdsWorld(dir))
        {
            var rc = MakeConfig();
            w.Step(3);
            Assert.Equal(10f, StaticGameConfig.defaultBoxSpeed);
            Assert.Equal(45, StaticGameConfig.interstitialGap);
            Assert.Equal("10", PlayerPrefs.GetString("DBSPEED", ""));
            // Forces the preferences to disk, since the size check below reads files and not
            // memory.
            PlayerPrefs.Save();
        }
        Assert.Single(Debug.History, e => e.Message.Contains(line, StringComparison.Ordinal));
        // Keeps the refused text out of the log: a message may describe the value but not repeat
        // it.
        Assert.All(Debug.History, e => Assert.True(e.Message.Length < 1000, LogText.Cut(e.Message)));
        Assert.InRange(PrefsBytes(), 0, prefsBefore + 4096);
    }

    /// <summary>
    /// Leaves out the .json inputs, because the oversized values file lies in the same folder and
    /// would swamp the sum.
    /// </summary>
    long PrefsBytes() => Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
        .Where(f => !f.EndsWith(".json", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length);
}
