/*
 * Drives the character screen as a player would and checks three things: what is shown, what lands
 * in PlayerPrefs, and what the Game scene then builds from it. Each test runs in a MenuWorld whose
 * data directory holds a scripted ad network, so an ad's outcome is decided by the test. Most
 * tests plant their stored unlocks or choices, call Open, click tabs, cells and buttons by object
 * name, and step until the result appears. Restart swaps in a new world on the same directory, to
 * show that a result was saved or to change the ad outcome.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>The character screen: its choosers through scripted clicks, unlocks by ad, what gameplay reads.</summary>
public sealed class CharacterSelectTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart replaces it; components fetched from the old world must be
    /// looked up again afterwards.
    /// </summary>
    MenuWorld w;
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the Guid gives every run
    /// its own saves and ad script.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));

    public CharacterSelectTests() => w = Make("complete");

    /// <summary>
    /// The ad script is written in the beforeServices callback, so it is on disk by the time the ad
    /// services start. The argument becomes the "show" outcome of the rewarded ad: "complete" pays
    /// the reward, "closeEarly" closes without it, and "failToPresent" does not show the ad.
    /// </summary>
    MenuWorld Make(string rewarded) => new(dataDir: dataDir, beforeServices: m =>
    {
        Directory.CreateDirectory(dataDir);
        string net = "{\"initFrames\":1,\"rewarded\":{\"loadFrames\":2,\"show\":\"" + rewarded + "\",\"seconds\":0.5,\"closeAfter\":0.2}," +
                     "\"interstitial\":{\"load\":\"fail\"},\"rewardedInterstitial\":{\"load\":\"fail\"}}";
        // The second network fails its rewarded and interstitial loads, so a rewarded ad can come
        // only from the first one and the outcome asked for is the one played.
        string failing = "{\"initFrames\":1,\"rewarded\":{\"load\":\"fail\"},\"interstitial\":{\"load\":\"fail\"}}";
        File.WriteAllText(Path.Combine(dataDir, StandInAdsScript.FileName), "{\"networks\":{\"NetA\":" + net + ",\"NetB\":" + failing + "}}");
    });

    public void Dispose()
    {
        w.Dispose();
        // A delete that fails only leaves a temporary folder behind; it must not turn a passed
        // test into a failed one.
        try { Directory.Delete(dataDir, true); } catch { }
    }

    void Restart(string rewarded = "complete")
    {
        // Saved before the world goes, since the next world knows only what is on disk in dataDir.
        PlayerPrefs.Save();
        w.T.World.Dispose();
        w = Make(rewarded);
    }

    /// <summary>
    /// Loads the character screen with a rewarded ad ready, so a click on an unlock button does not
    /// depend on how long loading takes. Preferences that a test relies on are set before this
    /// call.
    /// </summary>
    void Open()
    {
        w.Seconds(1f);
        w.WaitForRewardedAd();
        w.Load(CharacterSelectScene.Name);
        w.Seconds(0.3f);
    }

    /// <summary>
    /// Finds a chooser by its key: "Hero" gives the component on the object "HeroPanel". The same
    /// key also prefixes its preview holder and buttons, as in "HeroShow" and "HeroUse".
    /// </summary>
    CharacterSelect Panel(string key) => w.Component<CharacterSelect>(key + "Panel");

    [Fact]
    public void The_first_opening_unlocks_the_defaults_uses_the_first_entry_and_previews_it()
    {
        Open();
        var hero = Panel("Hero");
        Assert.True(w.Shown("HeroPanel"));
        // The save starts empty and the fallback is 0, so a 1 here can only have been written by
        // opening the screen.
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockCharacterdefault-hero", 0));
        Assert.Equal("default-hero", PlayerPrefs.GetString("InUseCharacter", ""));
        Assert.Equal("default-hero", hero.selectedCell!.characterModel);
        Assert.Equal(1, w.Find("HeroShow").transform.childCount);
        Assert.True(w.Shown("Cell-default-hero/InUse".Split('/')[0]));
        // An entry that is unlocked and in use leaves nothing to do, so neither the use, the
        // unlock nor the coin button may show.
        Assert.False(w.Shown("HeroUse"));
        Assert.False(w.Shown("HeroUnlock"));
        Assert.False(w.Shown("HeroCoin"));
        Assert.Equal("Beat Hero", w.Component<Text>("HeroName").text);
        // The other choosers have not been opened yet: nothing stored for them.
        Assert.False(PlayerPrefs.HasKey("SK-InUseCharacter"));
    }

    /// <summary>
    /// Leads from the key prefix of a reward type to the chooser that offers it and the tab that
    /// opens it. The hero chooser has the empty prefix. A prefix without a row, such as "MAP-",
    /// makes the lookup throw, so a shipped reward of a further type needs its row here first.
    /// </summary>
    static readonly Dictionary<string, (string Panel, string Tab)> ChooserOfPrefix = new()
    {
        [""] = ("Hero", "TabHERO"), ["SK-"] = ("Sidekick", "TabSIDEKICK"), ["OP-"] = ("Rival", "TabRIVAL"), ["NOTE-"] = ("Notes", "TabNOTES"),
    };

    [Fact]
    public void Every_shipped_event_reward_is_an_entry_of_its_chooser_that_leads_to_its_event_and_shows_unlocked_once_won()
    {
        // One pair for each reward of each event; catalog entries without event data are skipped.
        var rewards = EventCatalog.Entries.Where(e => e.data?.eventData is not null)
            .SelectMany(e => e.data!.eventData!.listEventReward.Select(r => (Event: e.eventId, Reward: r))).ToList();
        // Without this, an empty catalog would let both loops below run zero times and the test
        // pass.
        Assert.NotEmpty(rewards);
        Open();
        foreach (var (ev, r) in rewards)
        {
            var (panelKey, tab) = ChooserOfPrefix[EventReward.KeyPrefix(r.rewardType)];
            w.Click(tab);
            w.Seconds(0.3f);
            var panel = Panel(panelKey);
            // Inactive cells are searched too, so a reward scrolled away or hidden still counts as
            // offered. SingleOrDefault gives null for a missing entry, which the next assert
            // reports by name, and throws if two cells carry the same id.
            var cell = panel.tParentIcon!.GetComponentsInChildren<CharacterSelectCell>(true).SingleOrDefault(c => c.characterModel == r.rewardId);
            Assert.True(cell is not null, r.rewardType + " reward '" + r.rewardId + "' of " + ev + " is no entry of the " + panelKey + " chooser");
            Assert.Equal(ev, cell!.eventId);
            // The entry also needs a template under its id, or there would be nothing to preview
            // or play with.
            Assert.True(w.T.World.Resources.Exists(panel.templateFolder + "/" + r.rewardId), panel.templateFolder + "/" + r.rewardId);
            Assert.True(cell.isLock, r.rewardId);
            // Until it is won, its button leads to the event.
            panel.OnCellClick(cell);
            w.Seconds(0.2f);
            Assert.True(w.Shown(panelKey + "Unlock"), r.rewardId);
            Assert.Equal("EVENT", w.Find(panelKey + "Unlock").GetComponentInChildren<Text>()!.text);
        }
        // The event hands out every week's rewards; the choosers then show them unlocked, ready to use.
        foreach (var e in EventCatalog.Entries.Where(e => e.data?.eventData is not null))
            foreach (int week in e.data!.eventData!.listEventReward.Select(r => r.weekIndex).Distinct())
                e.data.eventData.ReceiveWeekReward(week);
        // The second pass reads the unlocks back from the save in a new world, so a reward that
        // only changed cells in memory would fail. The rewards list survives the restart because
        // it was built before it and is only read.
        Restart();
        Open();
        foreach (var (ev, r) in rewards)
        {
            var (panelKey, tab) = ChooserOfPrefix[EventReward.KeyPrefix(r.rewardType)];
            w.Click(tab);
            w.Seconds(0.3f);
            var panel = Panel(panelKey);
            var cell = panel.tParentIcon!.GetComponentsInChildren<CharacterSelectCell>(true).Single(c => c.characterModel == r.rewardId);
            Assert.False(cell.isLock, r.rewardId + " is still locked after " + ev + " handed it out");
            panel.OnCellClick(cell);
            w.Seconds(0.2f);
            Assert.False(w.Shown(panelKey + "Unlock"), r.rewardId);
            // Won but not yet chosen, so the entry offers the use button in place of the unlock
            // button.
            Assert.True(w.Shown(panelKey + "Use"), r.rewardId);
        }
    }

    [Fact]
    public void An_entry_unlocked_by_ad_is_in_use_after_a_restart_and_the_song_set_up_takes_it()
    {
        Open();
        w.Click("Cell-hero-ocean");
        w.Seconds(0.2f);
        Assert.True(w.Shown("HeroUnlock"));
        // The label tells the two ways to unlock apart: "FREE" for an ad, "EVENT" for an entry
        // that an event hands out.
        Assert.Equal("FREE", w.Find("HeroUnlock").GetComponentInChildren<Text>()!.text);
        // Clicked twice on purpose: the second click must not earn a second unlock, which the
        // single analytics event below confirms.
        w.DoubleClick("HeroUnlock");
        w.StepUntil(() => PlayerPrefs.GetInt("UnlockCharacterhero-ocean", 0) == 1, 900);
        w.Step(5);
        // The use button was not clicked; an unlock by ad also puts the entry in use, which is why
        // neither button shows afterwards.
        Assert.Equal("hero-ocean", PlayerPrefs.GetString("InUseCharacter", ""));
        Assert.Single(Analytics.Events, e => e.Name == "Game:CharacterUnlock:hero-ocean");
        Assert.False(w.Shown("HeroUnlock"));
        Assert.False(w.Shown("HeroUse"));

        Restart();
        Open();
        Assert.Equal("hero-ocean", Panel("Hero").selectedCell!.characterModel);
        Assert.Contains("hero-ocean", w.Find("HeroShow").transform.GetChild(0).gameObject.name);

        // StartGame records which song to play and the Game scene reads it on loading, so the
        // order of these two calls matters.
        LevelController.ins!.StartGame(GameMode.FreePlay, "morning-beat", false);
        w.Load("Game");
        // The controller, its map and its player appear one after another while the scene sets
        // itself up, so each may still be null when polled.
        w.StepUntil(() => GameController.THIS?.mapData?.myPlayer is { } p && p.name.Contains("hero-ocean"), 600);
    }

    [Fact]
    public void An_ad_closed_before_its_reward_unlocks_nothing_and_the_button_works_again()
    {
        // The constructor has already made a world whose ads complete; this one replaces it with
        // the outcome under test.
        Restart("closeEarly");
        Open();
        w.Click("Cell-hero-ember");
        w.Seconds(0.2f);
        w.Click("HeroUnlock");
        // Must hold right after the click, otherwise the wait on the next line would end at once
        // and the checks would run before the ad had played.
        Assert.True(Panel("Hero").IsWaitingForAd);
        w.StepUntil(() => !Panel("Hero").IsWaitingForAd, 900);
        Assert.Equal(0, PlayerPrefs.GetInt("UnlockCharacterhero-ember", 0));
        Assert.Equal("default-hero", PlayerPrefs.GetString("InUseCharacter", ""));
        w.Seconds(1f);
        Assert.True(w.Shown("HeroUnlock"));
    }

    [Fact]
    public void A_failed_ad_shows_the_toast_and_unlocks_nothing()
    {
        Restart("failToPresent");
        Open();
        w.Click("Cell-hero-ember");
        w.Seconds(0.2f);
        w.Click("HeroUnlock");
        // Relies on no toast having been shown so far: a message left from earlier would end this
        // wait immediately.
        w.StepUntil(() => GameToast.lastMessage is not null, 900);
        Assert.Equal(CharacterSelect.NoAdsToast, GameToast.lastMessage);
        Assert.Equal(0, PlayerPrefs.GetInt("UnlockCharacterhero-ember", 0));
        Assert.Equal("default-hero", PlayerPrefs.GetString("InUseCharacter", ""));
        // A failed ad must also clear the waiting state, or the chooser would go on waiting for a
        // reward that cannot come.
        Assert.False(Panel("Hero").IsWaitingForAd);
    }

    [Fact]
    public void The_reward_goes_to_the_entry_the_ad_was_asked_for()
    {
        Open();
        w.Click("Cell-hero-ocean");
        w.Seconds(0.2f);
        w.Click("HeroUnlock");
        // Another entry is tapped while the ad is on.
        Panel("Hero").OnCellClick(w.Component<CharacterSelectCell>("Cell-hero-ember"));
        // By now the selection has moved to hero-ember while the ad was asked for hero-ocean. Code
        // that looked up the selected cell when the reward arrived would unlock the wrong one; the
        // two asserts below would then read 0 and 1 instead of 1 and 0.
        w.StepUntil(() => !Panel("Hero").IsWaitingForAd, 900);
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockCharacterhero-ocean", 0));
        Assert.Equal(0, PlayerPrefs.GetInt("UnlockCharacterhero-ember", 0));
    }

    [Fact]
    public void Using_an_unlocked_entry_stores_it_and_the_tabs_switch_the_shown_chooser()
    {
        // Unlocked in advance, so the cell offers the use button and no ad is needed.
        PlayerPrefs.SetInt("SK-UnlockCharactersidekick-mint", 1);
        Open();
        w.Click("TabSIDEKICK");
        w.Seconds(0.3f);
        // Switching tabs has to hide the preview holder as well as the panel, since the two are
        // separate objects.
        Assert.False(w.Shown("HeroPanel"));
        Assert.False(w.Shown("HeroShow"));
        Assert.True(w.Shown("SidekickPanel"));
        w.Click("Cell-sidekick-mint");
        w.Seconds(0.2f);
        Assert.True(w.Shown("SidekickUse"));
        w.Click("SidekickUse");
        Assert.Equal("sidekick-mint", PlayerPrefs.GetString("SK-InUseCharacter", ""));
        // The chooser's prefix is part of the event name, so a sidekick reports
        // "SK-CharacterSelect" where a hero has no prefix.
        Assert.Single(Analytics.Events, e => e.Name == "Game:SK-CharacterSelect:sidekick-mint");
        Assert.False(w.Shown("SidekickUse"));
    }

    /// <summary>
    /// Neither value is the id of an entry. The second is shaped like a path and must be handled
    /// like the first, as an id that matches no cell.
    /// </summary>
    [Theory]
    [InlineData("no-such-hero")]
    [InlineData("../../etc/passwd")]
    public void An_unknown_stored_choice_leaves_nothing_in_use_and_the_song_keeps_its_own_singer(string stored)
    {
        PlayerPrefs.SetString("InUseCharacter", stored);
        Open();
        // A stored id that matches nothing is not the same as no stored id: an empty save takes
        // the first entry, while here nothing is selected.
        Assert.Null(Panel("Hero").selectedCell);
        Assert.False(w.Shown("HeroUse"));
        foreach (var id in new[] { "default-hero", "hero-ocean", "hero-ember" })
            Assert.False(w.Component<CharacterSelectCell>("Cell-" + id).isInUse);
        // A tap still previews and offers the entry.
        w.Click("Cell-default-hero");
        w.Seconds(0.2f);
        // default-hero is unlocked but not in use, so the tap brings up the use button.
        Assert.True(w.Shown("HeroUse"));

        LevelController.ins!.StartGame(GameMode.FreePlay, "morning-beat", false);
        w.Load("Game");
        // The exact name "hero" is the singer that belongs to the song's map. It must also be
        // active, as a singer that had been hidden to make room for a chosen one would still match
        // by name.
        w.StepUntil(() => GameController.THIS?.mapData?.myPlayer is { } p && p.name == "hero" && p.gameObject.activeSelf, 600);
    }

    [Fact]
    public void Stored_choices_and_unlocks_of_entries_no_longer_offered_fall_back_to_the_defaults_everywhere()
    {
        // A save from an earlier build: every chooser's choice and an unlock name an entry the game has dropped.
        const string gone = "retired-look";
        // Stages ("MAP-") are planted too, though the loop over the tabs leaves them out; their
        // fallback is checked through the map that the song loads.
        string[] prefixes = { "", "SK-", "OP-", "NOTE-", "MAP-" };
        foreach (var prefix in prefixes)
        {
            PlayerPrefs.SetString(prefix + CharacterSelect.InUseKeyWord, gone);
            PlayerPrefs.SetInt(prefix + EventReward.UnlockKeyPart + gone, 1);
        }
        Open();
        // The hero chooser has no tab to click because it is the one open at the start.
        foreach (var (tab, key, row) in new[] { ("", "Hero", ChooserTemplates.Heroes), ("TabSIDEKICK", "Sidekick", ChooserTemplates.Sidekicks),
                                                 ("TabRIVAL", "Rival", ChooserTemplates.Opponents), ("TabNOTES", "Notes", ChooserTemplates.NoteThemes) })
        {
            if (tab.Length > 0) w.Click(tab);
            w.Seconds(0.3f);
            Assert.True(w.Shown(key + "Panel"));
            Assert.Null(Panel(key).selectedCell);
            // The unlock adds no cell; every offered entry is there and none is in use.
            foreach (var e in row) Assert.False(w.Component<CharacterSelectCell>("Cell-" + e.Id).isInUse);
            Assert.Equal(row.Length, Panel(key).tParentIcon!.childCount);
        }

        LevelController.ins!.StartGame(GameMode.FreePlay, "morning-beat", false);
        w.Load("Game");
        // All fallbacks are tested in one condition once play has begun: the map is the song's
        // own, its singer and rival are active under their own names, and the notes use the
        // default prefab. A single retired choice that got through would keep the condition false.
        w.StepUntil(() => GameController.THIS is { gameState: GameState.PLAYING, mapData: { } m } gc
                          && m.gameObject.name.Contains("morning-beat")
                          && m.myPlayer is { name: "hero" } my && my.gameObject.activeSelf
                          && m.opPlayer is { name: "rival" } op && op.gameObject.activeSelf
                          && gc.boxSquarePrefab is { name: "shortNote" }, 900);

        // The player can choose again: the default entry is taken and stored.
        w.Load(CharacterSelectScene.Name);
        w.Seconds(0.3f);
        w.Click("Cell-default-hero");
        w.Seconds(0.2f);
        w.Click("HeroUse");
        Assert.Equal("default-hero", PlayerPrefs.GetString(CharacterSelect.InUseKeyWord, ""));
    }

    [Fact]
    public void Escape_and_back_return_to_mode_select_once()
    {
        Open();
        int loads = 0;
        // Subscribed after Open, so only loads caused by the two exits below are counted.
        w.World.Scenes.sceneLoaded += (s, _) => { if (s.name == "ModeSelect2") loads++; };
        w.Key(KeyCode.Escape);
        // Comes straight after Escape, while the scene change is already under way, and must not
        // start another.
        w.Click("BackButton");
        w.WaitFor("ModeSelect2");
        // Gives a second load, if one had been queued, a few frames to show up in the count.
        w.Step(5);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void The_note_theme_chosen_is_the_one_the_song_plays_with()
    {
        PlayerPrefs.SetInt("NOTE-UnlockCharacteramber", 1);
        Open();
        w.Click("TabNOTES");
        w.Seconds(0.3f);
        Assert.Equal(1, w.Find("NotesShow").transform.childCount);
        w.Click("Cell-amber");
        w.Seconds(0.2f);
        w.Click("NotesUse");
        // Read through the key that gameplay uses, so the chooser and the song are held to the
        // same storage place.
        Assert.Equal("amber", PlayerPrefs.GetString(GameController.NoteChoiceKey, ""));
        LevelController.ins!.StartGame(GameMode.FreePlay, "morning-beat", false);
        w.Load("Game");
        // The "amber" theme plays with the prefab "shortNoteAlt"; without a usable choice the
        // prefab is "shortNote", so the names tell the two apart.
        w.StepUntil(() => GameController.THIS is { boxSquarePrefab: { } p } && p.name == "shortNoteAlt", 600);
    }

    [Fact]
    public void The_stage_chooser_lists_the_default_map_and_the_packaged_stages()
    {
        Open();
        w.Click("TabSTAGE");
        // Longer than for the other tabs, because the stage cells are made by a list loader after
        // the panel has opened.
        w.Seconds(1f);
        var row = w.Find("StageRow").transform;
        var ids = new List<string>();
        // Collected in child order, so the first id is also the first cell in the row.
        for (int i = 0; i < row.childCount; i++) ids.Add(row.GetChild(i).gameObject.GetComponent<CharacterSelectCell>()!.characterModel);
        Assert.Equal("default-map", ids[0]);
        Assert.DoesNotContain("night-drive", ids); // its stage comes in a pack
        Assert.Contains("final-duel", ids);
        var first = row.GetChild(0).gameObject;
        Assert.Equal("Default Map\n-----------\n", first.GetComponentInChildren<Text>()!.text);
        Assert.True(first.GetComponent<CharacterSelectCell>()!.isInUse);
        // The panel opened before its cells were made: the entry in use is previewed once its cell exists.
        Assert.Equal(1, w.Find("StageShow").transform.childCount);
        Assert.Contains("default-map", w.Find("StageShow").transform.GetChild(0).gameObject.name);
    }

    [Fact]
    public void The_mode_select_character_button_opens_the_character_screen()
    {
        w.Seconds(1f);
        // Set before the scene loads, as mode select shows its character button only with this
        // switch on.
        StaticGameConfig.isShowCharacterSelect = 1;
        w.Load("ModeSelect2");
        w.Seconds(0.6f);
        w.DoubleClick("CharacterButton");
        w.WaitFor(CharacterSelectScene.Name);
        w.Seconds(0.3f);
        Assert.True(w.Shown("HeroPanel"));
    }

    [Fact]
    public void Opened_from_mode_select_twice_the_overlay_closes_once_the_screen_is_ready()
    {
        w.Seconds(1f);
        StaticGameConfig.isShowCharacterSelect = 1;
        w.Load("ModeSelect2");
        // The second round is the point of the test: it starts from whatever state the first trip
        // left in the shared overlay.
        for (int round = 0; round < 2; round++)
        {
            w.Seconds(0.6f);
            w.Click("CharacterButton");
            w.WaitFor(CharacterSelectScene.Name);
            // The overlay goes within its own fade once the screen is up, with the first chooser and its preview shown.
            w.StepUntil(() => !SceneLoading.Instance.IsShown, 60);
            Assert.True(w.Shown("HeroPanel"), "round " + round);
            Assert.Equal(1, w.Find("HeroShow").transform.childCount);
            Assert.True(w.Shown("Backdrop"));
            w.Click("BackButton");
            w.WaitFor("ModeSelect2");
            // Each round ends with the overlay gone, so it cannot lie over the character button
            // when the next round clicks it.
            w.StepUntil(() => !SceneLoading.Instance.IsShown, 60);
        }
    }

    [Fact]
    public void The_weapon_tab_unlocks_a_weapon_by_ad_and_keeps_it_in_use()
    {
        Open();
        w.Click("TabWEAPON");
        w.Seconds(0.3f);
        // Opening the tab is enough to store the first weapon as the one in use.
        Assert.Equal("light-saber", PlayerPrefs.GetString(WeaponSelect.InUseKey, ""));
        // The label is the id with its hyphen shown as a space: "light-saber" reads "light saber".
        Assert.Equal("light saber", w.Component<Text>("WeaponName").text);
        w.Click("Weapon-star-staff");
        Assert.True(w.Shown("WeaponUnlock"));
        // As with the hero unlock, a double click may produce only one unlock event.
        w.DoubleClick("WeaponUnlock");
        w.StepUntil(() => PlayerPrefs.GetInt("UnlockWeaponstar-staff", 0) == 1, 900);
        Assert.Equal("star-staff", PlayerPrefs.GetString(WeaponSelect.InUseKey, ""));
        Assert.Single(Analytics.Events, e => e.Name == "Game:WeaponUnlock:star-staff");
        // The new weapon replaces the previewed one; a second child would mean that the old model
        // was left in the holder.
        Assert.Equal(1, w.Find(WeaponSelect.HolderName).transform.childCount);
        Assert.Equal("star-staff", w.Find(WeaponSelect.HolderName).transform.GetChild(0).gameObject.name);
    }

    [Fact]
    public void A_chosen_stage_and_opponent_are_what_the_next_song_is_played_on()
    {
        // Both entries start out unlocked, so the test needs only the use buttons and no ads.
        PlayerPrefs.SetInt("MAP-UnlockCharactercity-lights", 1);
        PlayerPrefs.SetInt("OP-UnlockCharacterrival-shadow", 1);
        Open();
        w.Click("TabSTAGE");
        w.Seconds(1f);
        w.Click(FindMapCell("city-lights"));
        w.Seconds(0.3f);
        Assert.True(w.Shown("StageUse"));
        w.Click("StageUse");
        Assert.Equal("city-lights", PlayerPrefs.GetString(GameController.MapChoiceKey, ""));
        w.Click("TabRIVAL");
        w.Seconds(0.3f);
        w.Click("Cell-rival-shadow");
        w.Seconds(0.2f);
        w.Click("RivalUse");
        Assert.Equal("rival-shadow", PlayerPrefs.GetString(GameController.OpponentChoiceKey, ""));

        LevelController.ins!.StartGame(GameMode.FreePlay, "morning-beat", false);
        w.Load("Game");
        // Stage and opponent are awaited together, since the chosen rival has to stand on the
        // chosen stage and not only on the song's own map.
        w.StepUntil(() => GameController.THIS?.mapData is { } m && m.gameObject.name.Contains("city-lights")
                          && m.opPlayer is { } op && op.name.Contains("rival-shadow"), 600);
    }

    // Map cells are made by the list loader from one template; they are found by their entry id.
    string FindMapCell(string id)
    {
        var row = w.Find("StageRow").transform;
        for (int i = 0; i < row.childCount; i++)
        {
            var go = row.GetChild(i).gameObject;
            if (go.GetComponent<CharacterSelectCell>()!.characterModel == id)
            {
                // Renamed to the pattern of the other choosers' cells, so that Click, which looks
                // objects up by name, can reach this one.
                go.name = "Cell-" + id;
                return go.name;
            }
        }
        // Fails the test with the missing id, where returning a name would only lead to a less
        // telling failure in the click.
        throw new Xunit.Sdk.XunitException("no map cell " + id);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(900, 900)]
    public void The_tabs_cells_and_buttons_are_on_screen_and_clickable_at_each_window_shape(int width, int height)
    {
        // Resized before the screen is opened, so its layout is first made for this shape.
        w.Resize(width, height);
        Open();
        foreach (var name in new[] { "BackButton", "TabHERO", "TabSIDEKICK", "TabRIVAL", "TabNOTES", "TabSTAGE", "TabWEAPON", "Cell-default-hero", "Cell-hero-ember" })
        {
            // The whole rectangle has to lie inside the window, with no tolerance at the edges.
            var r = ((RectTransform)w.Find(name).transform).WorldRect;
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, name + " is off screen: " + r);
        }
        // Being inside the window does not prove that a click arrives, so one cell and one tab are
        // clicked and their effects checked.
        w.Click("Cell-hero-ember");
        w.Seconds(0.2f);
        Assert.True(w.Shown("HeroUnlock"));
        w.Click("TabWEAPON");
        w.Seconds(0.2f);
        Assert.True(w.Shown("WeaponPanel"));
        Assert.False(w.Shown("HeroPanel"));
    }
}
