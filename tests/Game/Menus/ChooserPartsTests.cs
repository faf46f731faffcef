/*
 * Tests the pieces around the choosers: MapSelectListLoad filling a row with stage cells,
 * WeaponSelect, the character bench, the developer commands with their console, TestMap and the
 * picture list screen. The small parts are built by hand from CellTemplate and WeaponPanel, while
 * the others load a whole scene through the world w. Input is fed as keys, typed text or clicks,
 * and the world is stepped before the result is read. The developer tools depend on
 * GameController.developerMode, which a test sets before it adds the component that reads it.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The choosers' parts on small fixtures: the stage list loader, the weapon panel, the character bench, the developer tools.</summary>
public sealed class ChooserPartsTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Makes the cell that the stage loader copies for each entry. The loader's result is checked
    /// through the Text in a child and through cell.image, so both must be present. The template
    /// itself is left inactive, so it isn't shown as an entry of its own.
    /// </summary>
    static CharacterSelectCell CellTemplate()
    {
        var go = new GameObject("Cell", typeof(RectTransform));
        var cell = go.AddComponent<CharacterSelectCell>();
        new GameObject("Label", typeof(RectTransform)).transform.SetParent(go.transform, false);
        go.transform.GetChild(0).gameObject.AddComponent<Text>();
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.transform.SetParent(go.transform, false);
        cell.image = icon.AddComponent<Image>();
        ((RectTransform)icon.transform).sizeDelta = new Vector2(100, 100);
        go.SetActive(false);
        return cell;
    }

    [Fact]
    public void The_stage_list_has_the_default_then_the_eligible_songs_one_per_physics_step()
    {
        var lc = LevelController.EnsureExists();
        // Twice as wide as it is high, so the icon, 100 wide in the template, must come out 50
        // high if the loader keeps the picture's shape.
        var wide = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        // Two of the four songs are left out: "packed" by isIncludeInBuild and "s4" by
        // isSelectBackground. With the default entry in front, the finished row has 1 + 2 = 3
        // cells.
        lc.listSong = new List<Song>
        {
            new() { id = "s1", singer = "A", songName = "One", opCharacterIcon = wide },
            new() { id = "packed", singer = "B", songName = "Two", isIncludeInBuild = false },
            new() { id = "s3", singer = "C", songName = null },
            new() { id = "s4", singer = "D", songName = "Four", isSelectBackground = false },
        };
        var panelGo = new GameObject("MapPanel");
        var panel = panelGo.AddComponent<CharacterSelect>();
        panel.selectId = "MAP-";
        var row = new GameObject("Row");
        row.transform.SetParent(panelGo.transform, false);
        panel.tParentIcon = row.transform;
        var loader = row.AddComponent<MapSelectListLoad>();
        loader.BGSelect = panel;
        loader.cellTemplate = CellTemplate().gameObject;
        w.Step();
        // After one step only the default and the first song are there; the last cell arrives
        // during the half second that follows, which shows that the row is filled bit by bit.
        Assert.Equal(2, row.transform.childCount);
        w.Seconds(0.5f);
        Assert.Equal(3, row.transform.childCount);
        var cells = Enumerable.Range(0, 3).Select(i => row.transform.GetChild(i).gameObject.GetComponent<CharacterSelectCell>()!).ToList();
        Assert.Equal(new[] { "default-map", "s1", "s3" }, cells.Select(c => c.characterModel));
        Assert.Equal("Default Map\n-----------\n", cells[0].GetComponentInChildren<Text>()!.text);
        // This song has a null songName, which must leave the third line empty and not drop the
        // song or fail.
        Assert.Equal("C\n-----------\n", cells[2].GetComponentInChildren<Text>()!.text);
        // The default entry has no picture, so its icon object is switched off; "s1" has one and
        // keeps it on.
        Assert.False(cells[0].image!.gameObject.activeSelf);
        Assert.True(cells[1].image!.gameObject.activeSelf);
        Assert.Equal(50f, ((RectTransform)cells[1].image!.transform).sizeDelta.Y, 2);
        Assert.True(cells[0].isInUse);
        Assert.True(cells[1].isLock);
    }

    /// <summary>
    /// Builds a weapon panel whose show area holds one hero, and returns it inactive. The holder
    /// child under the hero is where a previewed weapon goes, so withHolder set to false gives the
    /// failing case. Cells are added in the order of the weapons argument, and Cell relies on that
    /// order when it looks one up by index.
    /// </summary>
    static WeaponSelect WeaponPanel(bool withHolder, params (string id, int coin)[] weapons)
    {
        var go = new GameObject("Weapons");
        var ws = go.AddComponent<WeaponSelect>();
        var show = new GameObject("Show");
        var model = new GameObject("Hero");
        model.transform.SetParent(show.transform, false);
        model.AddComponent<PlayerProperty>();
        if (withHolder) new GameObject(WeaponSelect.HolderName).transform.SetParent(model.transform, false);
        ws.tWeaponShow = show.transform;
        var row = new GameObject("Row");
        ws.tParentIcon = row.transform;
        ws.gButtonUse = new GameObject("Use");
        ws.gButtonUnlockAds = new GameObject("Ad");
        ws.gButtonUnlockCoin = new GameObject("Coin");
        ws.tName = new GameObject("Name", typeof(RectTransform)).AddComponent<Text>();
        ws.tCoinNumber = new GameObject("Price", typeof(RectTransform)).AddComponent<Text>();
        foreach (var (id, coin) in weapons)
        {
            var c = new GameObject("Cell-" + id);
            c.transform.SetParent(row.transform, false);
            var cell = c.AddComponent<WeaponSelectCell>();
            var m = new GameObject(id);
            m.AddComponent<WeaponProperty>();
            // The model stays inactive here, as it is the source for the cell and not the weapon
            // on show.
            m.SetActive(false);
            cell.Init(ws, m);
            cell.coin = coin;
        }
        go.SetActive(false);
        return ws;
    }

    WeaponSelectCell Cell(WeaponSelect ws, int i) => ws.tParentIcon!.GetChild(i).gameObject.GetComponent<WeaponSelectCell>()!;

    [Fact]
    public void The_weapon_panel_opens_on_the_default_and_a_watched_ad_unlocks_the_previewed_weapon()
    {
        var ws = WeaponPanel(true, ("light-saber", 0), ("star-staff", 0), ("gold-axe", 5));
        ws.listDefault.Add("light-saber");
        ws.Open();
        // Nothing was stored before, so Open itself unlocks the listed default and puts it in use.
        // Weapon keys have no panel prefix, unlike those of CharacterSelect.
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockWeaponlight-saber", 0));
        Assert.Equal("light-saber", PlayerPrefs.GetString("InUseWeapon", ""));
        Assert.True(Cell(ws, 0).isInUse && Cell(ws, 0).isSelect);
        // An entry that is already in use needs neither a use, an ad nor a coin button, so all
        // three are hidden.
        Assert.False(ws.gButtonUse!.activeSelf || ws.gButtonUnlockAds!.activeSelf || ws.gButtonUnlockCoin!.activeSelf);

        ws.OnCellClick(Cell(ws, 2));
        Assert.True(ws.gButtonUnlockCoin!.activeSelf);
        Assert.Equal("5", ws.tCoinNumber!.text);
        // The shown name comes from the id with the hyphen turned into a space: "gold-axe" reads
        // "gold axe".
        Assert.Equal("gold axe", ws.tName!.text);

        ws.OnCellClick(Cell(ws, 1));
        // Still locked but priced at 0, so the ad button is offered where the axe at 5 coins got
        // the coin button.
        Assert.True(ws.gButtonUnlockAds!.activeSelf);
        Assert.Equal("star staff", ws.tName!.text);
        Assert.Equal("star-staff", ws.GetWeapon()!.name);
        // No cell is passed, so the unlock must fall on the one being previewed, "star-staff",
        // which is also put in use straight away.
        ws.OnCellUnlock(null, true);
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockWeaponstar-staff", 0));
        Assert.Equal("star-staff", PlayerPrefs.GetString("InUseWeapon", ""));
        // Exactly one event, so an unlock isn't counted twice.
        Assert.Single(Analytics.Events, e => e.Name == "Game:WeaponUnlock:star-staff");
        Assert.False(ws.gButtonUnlockAds.activeSelf);
    }

    [Fact]
    public void A_weapon_preview_without_a_holder_is_logged_and_changes_nothing()
    {
        var ws = WeaponPanel(false, ("light-saber", 0), ("star-staff", 0));
        ws.Open();
        // Taken after Open and before the click, because the rule tested is that a failed preview
        // leaves the selection as it was, whatever it was.
        var before = ws.selectedCell;
        ws.OnCellClick(Cell(ws, 1));
        Assert.Same(before, ws.selectedCell);
        Assert.Contains(Debug.History, l => l.Message.StartsWith(WeaponSelect.NoHolderError, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_weapon_that_names_no_cell_leaves_nothing_in_use()
    {
        // Stored before Open, so the panel starts with a choice that none of its cells can match.
        PlayerPrefs.SetString("InUseWeapon", "gone");
        var ws = WeaponPanel(true, ("light-saber", 0));
        ws.Open();
        Assert.Null(ws.selectedCell);
        Assert.Null(ws.GetWeapon());
        // With nothing selected this must write nothing; the stored name stays "gone" and isn't
        // replaced by the first weapon.
        ws.OnPreviewUse();
        Assert.Equal("gone", PlayerPrefs.GetString("InUseWeapon", ""));
    }

    [Fact]
    public void The_character_bench_plays_long_short_and_miss_lanes_from_the_keys()
    {
        w.Load(TestCharacterScene.Name);
        var bench = w.Component<TestCharacterController>("TestCharacterController");
        Assert.NotNull(bench.character);
        var animator = bench.character!.animator!;
        // The key is held down and not tapped, so the animator can be read while the lane is sung;
        // after the release two steps bring it back to idle.
        w.World.Input.SetKey(KeyCode.LeftArrow, true);
        w.Step();
        Assert.Equal("sing0", animator.GetCurrentState().name);
        w.World.Input.SetKey(KeyCode.LeftArrow, false);
        w.Step(2);
        Assert.Equal("idle", animator.GetCurrentState().name);
        w.Key(KeyCode.Alpha2);
        // The two modes exclude each other: key 2 turns miss on and short off, and key 1 below
        // does the reverse.
        Assert.True(bench.isMiss && !bench.isSingShort);
        w.Key(KeyCode.UpArrow);
        Assert.Equal("miss", animator.GetCurrentState().name);
        w.Key(KeyCode.Alpha1);
        Assert.True(bench.isSingShort && !bench.isMiss);
    }

    /// <summary>
    /// Run once wide and once tall, since the buttons are clicked at their place on the screen and
    /// must be reachable in both layouts.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_bench_row_steps_through_the_singers_one_at_a_time_and_the_arrows_play_the_one_shown(int width, int height)
    {
        w.Resize(width, height);
        w.Load(TestCharacterScene.Name);
        var bench = w.Component<TestCharacterController>("TestCharacterController");
        var ids = CharacterTemplates.Ids.ToList();
        Assert.Equal(new[] { "hero", "rival", "sidekick" }, ids);

        // Checks the whole state for one position in the row: only that singer is active, the
        // bench's character is that same singer, and the caption matches. With three singers,
        // index 0 has just the next button, 1 has both, and 2 has just the previous one.
        void AssertOnBench(int index)
        {
            for (int i = 0; i < ids.Count; i++)
                Assert.Equal(i == index, w.Find(ids[i]).activeInHierarchy);
            Assert.Same(w.Find(ids[index]).GetComponent<Character>(), bench.character);
            Assert.Equal(TestCharacterScene.SingerCaption(ids[index]), w.Component<Text>("SingerName").text);
            // The row stops at its ends: the button that would leave it is not there.
            Assert.Equal(index > 0, w.Shown("PreviousSinger"));
            Assert.Equal(index < ids.Count - 1, w.Shown("NextSinger"));
        }

        AssertOnBench(0);
        // Measured now because the button is hidden once the last singer is shown, and the later
        // click has to land on the same spot.
        var next = w.CenterOf("NextSinger");
        w.Click("NextSinger");
        AssertOnBench(1);
        w.World.Input.SetKey(KeyCode.LeftArrow, true);
        w.Step();
        Assert.Equal("sing0", bench.character!.animator!.GetCurrentState().name);
        // The first singer is off the bench by now and must stay idle, so the key reaches only the
        // one shown.
        Assert.Equal("idle", w.Find("hero").GetComponent<Character>()!.animator!.GetCurrentState().name);
        // Released before the row moves on, so the held key doesn't carry over to the next singer.
        w.World.Input.SetKey(KeyCode.LeftArrow, false);
        w.Step(2);

        w.Click("NextSinger");
        AssertOnBench(2);
        // Where the hidden next button was, a click does nothing.
        w.ClickAt(next);
        AssertOnBench(2);
        w.Click("PreviousSinger");
        w.Click("PreviousSinger");
        AssertOnBench(0);
    }

    [Fact]
    public void The_bench_does_nothing_without_a_character()
    {
        var bench = new GameObject("Bench").AddComponent<TestCharacterController>();
        w.Step();
        Assert.Null(bench.character);
        // No check follows: the test passes if a key press with no character doesn't throw.
        w.Key(KeyCode.LeftArrow);
    }

    /// <summary>
    /// The argument decides the flag: 0 and 5 turn notDie on, and -1 turns it off.
    /// </summary>
    [Theory]
    [InlineData("kc 0", true)]
    [InlineData("kc 5", true)]
    [InlineData("kc -1", false)]
    public void The_no_death_command_follows_its_argument(string line, bool expected)
    {
        // Has to be set before the DebugList is added and stepped, as without the flag no commands
        // are registered.
        GameController.developerMode = true;
        new GameObject("Debug").AddComponent<DebugList>();
        w.Step();
        // Execute tells whether the command was accepted, not what it set, so it is true for "kc
        // -1" as well, where notDie ends up false.
        Assert.True(DebugConsole.Execute(line));
        Assert.Equal(expected, GameController.notDie);
    }

    [Fact]
    public void Without_the_developer_flag_the_commands_are_not_there_but_test_objects_still_hide()
    {
        var testObject = new GameObject("OnlyForTests");
        new GameObject("Debug").AddComponent<DebugList>().listTestObjects.Add(testObject);
        w.Step();
        // Hiding the listed objects doesn't depend on the developer flag; only the commands do.
        Assert.False(testObject.activeSelf);
        Assert.False(DebugConsole.Execute("kc 0"));
        Assert.False(GameController.notDie);
    }

    [Fact]
    public void The_swap_command_flips_the_swap_flag_twice_back()
    {
        GameController.developerMode = true;
        new GameObject("Debug").AddComponent<DebugList>();
        w.Step();
        var lc = LevelController.EnsureExists();
        Assert.True(DebugConsole.Execute("sc"));
        Assert.True(lc.isSwapCharacter);
        Assert.True(DebugConsole.Execute("sc"));
        Assert.False(lc.isSwapCharacter);
        // An argument that isn't a number makes Execute return false, although the word "kc" is
        // known.
        Assert.False(DebugConsole.Execute("kc x"));
    }

    [Fact]
    public void A_test_map_does_nothing_outside_developer_runs()
    {
        // The map is fully set up with a stage, so the missing developer flag is the only thing
        // that can keep the game from starting.
        var stage = new GameObject("thunder-step").AddComponent<MapData>();
        new GameObject("TestMap").AddComponent<TestMap>().mapData = stage;
        w.Step(3);
        Assert.NotEqual("Game", w.Active);
        Assert.Null(TestMap.StageForDeveloperRun());
    }

    [Fact]
    public void A_test_map_starts_its_song_in_free_play_once_and_a_second_copy_starts_nothing()
    {
        GameController.developerMode = true;
        int gameLoads = 0;
        // Subscribed before either TestMap exists, so no load of the game scene can be missed in
        // the count.
        w.World.Scenes.sceneLoaded += (scene, _) => { if (scene.name == "Game") gameLoads++; };
        var first = new GameObject("TestMap").AddComponent<TestMap>();
        first.mapData = new GameObject("thunder-step").AddComponent<MapData>();
        var second = new GameObject("TestMap2").AddComponent<TestMap>();
        second.mapData = new GameObject("city-lights").AddComponent<MapData>();
        w.WaitFor("Game", 30);
        // Steps on after the scene is reached, so a late second load started by the copy would
        // still raise the count above 1.
        w.Step(30);

        Assert.Equal(1, gameLoads);
        Assert.Equal("thunder-step", LevelController.ins!.GetCurrentSong()!.id);
        Assert.Equal(GameMode.FreePlay, LevelController.ins.gameMode);
        // The copy took itself away; the first one is kept across the scene load.
        Assert.False(second);
        Assert.True(first);
        Assert.Same(first, TestMap.InstanceIfAny);
    }

    [Fact]
    public void A_second_debug_list_registers_no_command_again_and_the_first_ones_still_run()
    {
        GameController.developerMode = true;
        // A song must be chosen before the game scene is loaded directly, as the test skips the
        // menus that normally do it.
        LevelController.EnsureExists().StartGame(GameMode.FreePlay, "tutorial", false);
        w.Load("Game");
        w.Step(5);
        var testObject = new GameObject("OnlyForTests");
        // Together with the two loads of the game scene, which brings a DebugList of its own, this
        // makes several lists that could each try to register the same words.
        new GameObject("SecondDebug").AddComponent<DebugList>().listTestObjects.Add(testObject);
        w.Load("Game");
        w.Step(5);

        Assert.False(Debug.HistoryContains("was registered again", LogLevel.Warning));
        Assert.False(testObject.activeSelf);
        // Sorted before comparing, so the order of registration doesn't matter; a word registered
        // twice would make the list longer than two.
        Assert.Equal(new[] { "kc", "sc" }, DebugConsole.Commands.Select(c => c.Word).Order().ToArray());
        // Run after the second load, to show that the kept commands still work once the scene they
        // came from has been replaced.
        Assert.True(DebugConsole.Execute("kc 2"));
        Assert.True(GameController.notDie);
    }

    [Fact]
    public void The_console_line_opens_with_the_back_quote_and_runs_a_typed_command()
    {
        GameController.developerMode = true;
        new GameObject("Debug").AddComponent<DebugList>();
        w.Step();
        var console = DebugConsoleOverlay.Current!;
        Assert.False(console.IsOpen);
        w.Key(KeyCode.BackQuote);
        Assert.True(console.IsOpen);
        // The text gets a step of its own, so the line holds "kc 3" before Return submits it.
        w.World.Input.AddTypedText("kc 3");
        w.Step();
        w.Key(KeyCode.Return);
        Assert.True(GameController.notDie);
        Assert.Equal("ok: kc 3", console.lastResult);
        w.Key(KeyCode.BackQuote);
        Assert.False(console.IsOpen);
    }

    [Fact]
    public void The_game_scene_has_no_console_outside_developer_runs()
    {
        LevelController.EnsureExists().StartGame(GameMode.FreePlay, "tutorial", false);
        w.Load("Game");
        // The scene does contain a DebugList, so the empty command list and the missing overlay
        // come from the developer flag being off.
        Assert.NotNull(EngineObject.FindObjectOfType<DebugList>());
        Assert.Null(DebugConsoleOverlay.Current);
        Assert.Empty(DebugConsole.Commands);
    }

    [Fact]
    public void The_picture_list_screen_lists_what_the_loading_scene_loaded_and_a_click_previews_it()
    {
        // The picture list shows what the asset manager holds, so the loading scene has to run
        // through to Home first; opened without it, there might be nothing to list.
        w.Load(LoadingScene.Name);
        w.WaitForReal("Home");
        var manager = GameAssetManager.Find()!;
        Assert.NotEmpty(manager.SpriteAssets);
        w.Load(ImageListScene.Name);
        var content = w.Find("ImageListContent").transform;
        // One button for each loaded sprite, so the first child can be used for the click below.
        Assert.Equal(manager.SpriteAssets.Count, content.childCount);
        var first = content.GetChild(0).gameObject;
        w.ClickAt(((RectTransform)first.transform).WorldRect.center);
        Assert.Same(first.GetComponent<ImageButtonController>()!.buttonImage!.sprite, w.Component<Image>("CurrentImage").sprite);
        Assert.StartsWith("Asset delivery demo", w.Component<Text>("Caption").text);
        w.Key(KeyCode.Escape);
        w.WaitFor("Home");
    }

    [Fact]
    public void A_stage_list_hidden_while_it_is_made_goes_on_when_shown_again()
    {
        var lc = LevelController.EnsureExists();
        // Six songs and the default make seven cells, enough for the row to be hidden while it is
        // still being filled.
        lc.listSong = Enumerable.Range(0, 6).Select(i => new Song { id = "s" + i, singer = "S" + i, songName = "N" + i }).ToList();
        var panelGo = new GameObject("MapPanel");
        var panel = panelGo.AddComponent<CharacterSelect>();
        var row = new GameObject("Row");
        row.transform.SetParent(panelGo.transform, false);
        panel.tParentIcon = row.transform;
        var loader = row.AddComponent<MapSelectListLoad>();
        loader.BGSelect = panel;
        loader.cellTemplate = CellTemplate().gameObject;
        w.Step();
        // The loader sits on the row, so hiding the row switches the loader off in the middle of
        // its work.
        row.SetActive(false);
        w.Seconds(0.5f);
        // How far it gets while hidden is left open, but 7 would mean that it had already finished
        // and the rest of the test would prove nothing.
        Assert.InRange(row.transform.childCount, 2, 6);
        row.SetActive(true);
        w.Seconds(0.5f);
        Assert.True(loader.IsComplete);
        Assert.Equal(7, row.transform.childCount);
        var ids = Enumerable.Range(0, 7).Select(i => row.transform.GetChild(i).gameObject.GetComponent<CharacterSelectCell>()!.characterModel);
        // The exact sequence shows that the loader picks up where it stopped: a restart would
        // repeat entries, and a lost place would skip some.
        Assert.Equal(new[] { "default-map", "s0", "s1", "s2", "s3", "s4", "s5" }, ids);
    }
}
