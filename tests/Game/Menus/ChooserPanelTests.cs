/*
 * Drives a CharacterSelect panel through its public calls and checks the buttons, texts, stored
 * preferences and log lines that follow. Make builds the panel with its cells while its object is
 * inactive, a test then calls Open, and Settle steps the world before results that need time are
 * read. Choices and unlocks live in PlayerPrefs under keys that begin with the panel's selectId,
 * so a test that plants or reads a value has to use the full key, prefix included.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>One chooser panel on a small fixture: prices, events, reset, the next button, quick taps, bad data.</summary>
public sealed class ChooserPanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world here and Dispose ends it.
    /// </summary>
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    sealed record Fixture(CharacterSelect Panel, GameObject Host, CharacterSelectCell[] Cells);

    /// <summary>
    /// Builds a panel that is wired but not opened. With no cells passed it uses three entries that
    /// cover the cases: a free default, one priced at 5 coins, and one tied to an event. The id of
    /// the first cell becomes the panel's default entry, so the order of the cells matters to the
    /// tests.
    /// </summary>
    Fixture Make(string prefix = "T-", params (string id, int coin, string eventId)[] cells)
    {
        if (cells.Length == 0) cells = new[] { ("default-hero", 0, ""), ("hero-ocean", 5, ""), ("hero-ember", 0, "evt-missing") };
        var host = new GameObject("Host");
        var go = new GameObject("Panel");
        go.transform.SetParent(host.transform, false);
        // Switched off before the component is added, so the fields below are filled in while the
        // panel is inactive; Open is what shows it.
        go.SetActive(false);
        var p = go.AddComponent<CharacterSelect>();
        p.selectId = prefix;
        p.listSpriteDefault.Add(cells[0].id);
        p.tCharacterShow = new GameObject("Show").transform;
        var row = new GameObject("Row");
        row.transform.SetParent(go.transform, false);
        p.tParentIcon = row.transform;
        p.gButtonUse = new GameObject("Use");
        p.gButtonUnlockAds = new GameObject("Ad");
        new GameObject("AdLabel", typeof(RectTransform)).AddComponent<Text>().transform.SetParent(p.gButtonUnlockAds.transform, false);
        // The event test finds this child by its name, so the name has to stay "InUse".
        new GameObject("InUse").transform.SetParent(p.gButtonUnlockAds.transform, false);
        p.gButtonUnlockCoin = new GameObject("Coin");
        p.tCoinNumber = new GameObject("Price", typeof(RectTransform)).AddComponent<Text>();
        p.tName = new GameObject("Name", typeof(RectTransform)).AddComponent<Text>();
        p.tDescription = new GameObject("Description", typeof(RectTransform)).AddComponent<Text>();
        p.nextButton = new GameObject("Next", typeof(RectTransform)).AddComponent<Button>();
        // Starts hidden, so a test that finds it active knows that Open showed it.
        p.nextButton.gameObject.SetActive(false);
        var list = new List<CharacterSelectCell>();
        foreach (var (id, coin, ev) in cells)
        {
            var c = new GameObject("Cell-" + id);
            c.transform.SetParent(row.transform, false);
            var cell = c.AddComponent<CharacterSelectCell>();
            cell.characterModel = id;
            cell.coin = coin;
            cell.eventId = ev;
            // Differs from the id, so a check on the name text can't pass by showing the id
            // instead.
            cell.characterName = "name " + id;
            list.Add(cell);
        }
        return new Fixture(p, host, list.ToArray());
    }

    /// <summary>
    /// Lets a cell click take effect; leaving it out between two clicks is how the quick tap test
    /// makes them overlap.
    /// </summary>
    void Settle() => w.Step(3);

    [Fact]
    public void A_coin_priced_entry_offers_the_coin_button_with_its_price_and_no_ad()
    {
        var f = Make();
        f.Panel.Open();
        Settle();
        f.Panel.OnCellClick(f.Cells[1]);
        Settle();
        Assert.True(f.Panel.gButtonUnlockCoin!.activeSelf);
        Assert.Equal("5", f.Panel.tCoinNumber!.text);
        Assert.False(f.Panel.gButtonUnlockAds!.activeSelf);
        Assert.False(f.Panel.gButtonUse!.activeSelf);
        // The test grants no coins, so the attempt to buy at a price of 5 must leave the entry
        // locked.
        f.Panel.OnUnlockWithCoin();
        Assert.True(f.Cells[1].isLock);
    }

    [Fact]
    public void An_event_entry_reads_EVENT_and_its_missing_scene_is_refused_with_the_screen_usable()
    {
        var f = Make();
        f.Panel.Open();
        Settle();
        f.Panel.OnCellClick(f.Cells[2]);
        Settle();
        Assert.True(f.Panel.gButtonUnlockAds!.activeSelf);
        Assert.Equal(CharacterSelect.EventLabel, f.Panel.gButtonUnlockAds.GetComponentInChildren<Text>()!.text);
        Assert.False(f.Panel.gButtonUnlockAds.transform.Find("InUse")!.gameObject.activeSelf);
        Assert.False(f.Panel.gButtonUnlockCoin!.activeSelf);
        // No scene is registered under "evt-missing" in this test, so the load is refused; both
        // flags must be down afterwards, or the panel would stay blocked.
        f.Panel.OnPreviewUnlockWithAds();
        Assert.False(f.Panel.isChangingScene);
        Assert.False(f.Panel.IsWaitingForAd);
        Assert.Equal(SceneController.LoadFailToast, GameToast.lastMessage);
    }

    [Fact]
    public void An_event_entry_leads_to_the_event_scene()
    {
        // Registering the scene under the cell's eventId is what makes this case differ from the
        // refused one, and it has to come before the unlock call.
        w.World.Scenes.Register("evt-missing", _ => new GameObject("EventScreen"));
        var f = Make();
        f.Panel.Open();
        Settle();
        f.Panel.OnCellClick(f.Cells[2]);
        Settle();
        f.Panel.OnPreviewUnlockWithAds();
        w.WaitFor("evt-missing", 600);
    }

    [Fact]
    public void Reset_forgets_the_choice_so_the_first_entry_counts_as_in_use_again()
    {
        var f = Make();
        // The key is prefix, "UnlockCharacter" and id joined. Written before Open, it makes the
        // event entry count as unlocked, so OnPreviewUse can put it in use.
        PlayerPrefs.SetInt("T-UnlockCharacterhero-ember", 1);
        f.Panel.Open();
        Settle();
        f.Panel.OnCellClick(f.Cells[2]);
        Settle();
        f.Panel.OnPreviewUse();
        Assert.Equal("hero-ember", PlayerPrefs.GetString("T-InUseCharacter", ""));
        f.Panel.Reset();
        Assert.False(PlayerPrefs.HasKey("T-InUseCharacter"));
        Assert.True(f.Cells[0].isInUse);
        // Only the stored choice is reset: the first entry is in use again while the third stays
        // the one being previewed.
        Assert.Same(f.Cells[2], f.Panel.selectedCell);
    }

    [Fact]
    public void Open_with_a_callback_shows_the_next_button_and_a_later_open_keeps_it()
    {
        var f = Make();
        int next = 0;
        f.Panel.Open(() => next++);
        Settle();
        f.Panel.Close();
        f.Panel.Open();
        Settle();
        Assert.True(f.Panel.nextButton!.gameObject.activeSelf);
        f.Panel.nextButton.onClick.Invoke();
        Assert.Equal(1, next);
        // An open with null keeps the earlier callback and must not attach it a second time: the
        // count goes from 1 to 2, where a doubled listener would give 3.
        f.Panel.Open(null);
        f.Panel.nextButton.onClick.Invoke();
        Assert.Equal(2, next);
    }

    [Fact]
    public void Two_quick_taps_show_only_the_second_entry()
    {
        var f = Make();
        f.Panel.Open();
        Settle();
        f.Panel.OnCellClick(f.Cells[1]);
        // No Settle between the taps, so the second arrives before the first has been given any
        // step; just one model may end up under tCharacterShow.
        f.Panel.OnCellClick(f.Cells[2]);
        Settle();
        Assert.Equal(1, f.Panel.tCharacterShow!.childCount);
        Assert.Contains("hero-ember", f.Panel.tCharacterShow.GetChild(0).gameObject.name);
        Assert.Equal("name hero-ember", f.Panel.tName!.text);
    }

    /// <summary>
    /// In the first row the default at the front of the list has a cell, and no event is expected.
    /// In the second row "default-hero" has no cell, the first cell is "hero-ocean", and exactly
    /// one event is expected on opening.
    /// </summary>
    [Theory]
    [InlineData("default-hero", 0)]
    [InlineData("hero-ocean", 1)]
    public void The_change_event_is_raised_only_when_the_entry_in_use_changes(string first, int raised)
    {
        var f = Make("T-", (first, 0, ""), ("hero-ember", 0, ""));
        f.Panel.listSpriteDefault.Insert(0, "default-hero");
        int count = 0;
        f.Panel.onCharacterChange.AddListener(() => count++);
        f.Panel.Open();
        Settle();
        Assert.Equal(raised, count);
    }

    [Fact]
    public void A_reward_written_while_the_panel_is_open_shows_on_the_next_refresh()
    {
        var f = Make();
        f.Panel.Open();
        Settle();
        Assert.True(f.Cells[1].isLock);
        PlayerPrefs.SetInt("T-UnlockCharacterhero-ocean", 1);
        // Clicking another entry is enough to make the panel read the unlock keys again, so the
        // lock on the second cell goes without a new Open.
        f.Panel.OnCellClick(f.Cells[0]);
        Settle();
        Assert.False(f.Cells[1].isLock);
    }

    [Fact]
    public void A_panel_without_entries_or_defaults_opens_without_failing()
    {
        var go = new GameObject("Empty");
        go.SetActive(false);
        var p = go.AddComponent<CharacterSelect>();
        p.tParentIcon = new GameObject("Row").transform;
        p.Open();
        Settle();
        // With no cell selected these calls have nothing to act on; the test fails if one of them
        // throws.
        p.OnPreviewUse();
        p.OnPreviewUnlockWithAds();
        p.Reset();
        Assert.Null(p.selectedCell);
        Assert.Contains(Debug.History, l => l.Message.Contains("no default entries", StringComparison.Ordinal));
    }

    /// <summary>
    /// Neither id names a template that can be loaded, and the second one also tries to climb out
    /// of the folder by its path. Both must end in the same log line, with the selection and the
    /// name text still those of the first entry.
    /// </summary>
    [Theory]
    [InlineData("no-such-entry")]
    [InlineData("../../secrets")]
    public void A_missing_or_unsafe_template_is_logged_and_leaves_the_preview_as_it_was(string id)
    {
        var f = Make("T-", ("default-hero", 0, ""), (id, 0, ""));
        f.Panel.Open();
        Settle();
        f.Panel.OnCellClick(f.Cells[1]);
        Settle();
        Assert.Same(f.Cells[0], f.Panel.selectedCell);
        Assert.Equal("name default-hero", f.Panel.tName!.text);
        Assert.Contains(Debug.History, l => l.Message.StartsWith("Character selection khong ton tai trong Resources/chars", StringComparison.Ordinal));
    }

    [Fact]
    public void Close_hides_the_panel_and_shows_the_hidden_objects_again()
    {
        var f = Make();
        var other = new GameObject("Other");
        f.Panel.listDisable.Add(other);
        f.Panel.Open();
        // Read with no step in between: Open hides the listed objects at once, and Close brings
        // them back at once.
        Assert.False(other.activeSelf);
        f.Panel.Close();
        Assert.False(f.Panel.gameObject.activeSelf);
        Assert.True(other.activeSelf);
    }
}
