/*
 * Checks the event records on objects built in code, together with the preferences they write.
 * Handing out a week stores one flag named after event and week, and one unlock key for each
 * reward of that week, all with the value 1. The keys go to the preferences of the current world,
 * so each case needs its own TestWorld, and those that count keys need it to start empty. The last
 * test puts the shipped events file through the same parser and check as the game's data.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Events;

/// <summary>The event records: week lookups, the hand-out of a week's rewards and the stored keys.</summary>
public sealed class EventDataTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    static EventReward Reward(int week, EventRewardType type, string id) => new() { weekIndex = week, rewardType = type, rewardId = id };

    [Fact]
    public void An_event_without_rewards_has_an_empty_list_for_every_week_and_hands_out_nothing()
    {
        var e = new EventData { eventId = "winter1" };
        // Weeks below zero or past the end give an empty list too, not null and not an exception.
        foreach (int week in new[] { -1, 0, 1, 5 })
            Assert.Empty(e.GetWeekReward(week));
        e.ReceiveWeekReward(0);
        // A week without rewards leaves no received flag behind either.
        Assert.Empty(w.World.Prefs.Keys());
    }

    [Fact]
    public void A_week_with_three_rewards_stores_one_received_flag_and_three_unlocks()
    {
        var e = new EventData { eventId = "winter1" };
        e.listEventReward.Add(Reward(1, EventRewardType.Sidekick, "sk1"));
        // Belongs to the same week as the next two but has the type of the first, so filtering by
        // type instead of week would show. The order of the list is kept.
        e.listEventReward.Add(Reward(2, EventRewardType.Sidekick, "other"));
        e.listEventReward.Add(Reward(2, EventRewardType.OpponentCharacter, "op1"));
        e.listEventReward.Add(Reward(2, EventRewardType.ArrowTheme, "arrow5"));
        var week2 = e.GetWeekReward(2);
        Assert.Equal(new[] { "other", "op1", "arrow5" }, week2.Select(r => r.rewardId));
        Assert.All(week2, r => Assert.False(r.IsReceived("winter1")));

        e.ReceiveWeekReward(2);

        // The flag belongs to the week, not to a single reward: all three rewards of week 2 read
        // winter1_reward_2.
        Assert.Equal(1, PlayerPrefs.GetInt("winter1_reward_2"));
        // The key is a prefix for the type, then UnlockCharacter, then the id with nothing
        // between: a Sidekick with id "other" gives SK-UnlockCharacterother.
        Assert.Equal(1, PlayerPrefs.GetInt("SK-UnlockCharacterother"));
        Assert.Equal(1, PlayerPrefs.GetInt("OP-UnlockCharacterop1"));
        Assert.Equal(1, PlayerPrefs.GetInt("NOTE-UnlockCharacterarrow5"));
        Assert.All(week2, r => Assert.True(r.IsReceived("winter1")));
        // Another week and another event's flag are untouched.
        Assert.False(e.GetWeekReward(1)[0].IsReceived("winter1"));
        // IsReceived builds the key from the event id it is given, so the same reward is still
        // open under another event.
        Assert.False(week2[0].IsReceived("winter2"));
        Assert.False(PlayerPrefs.HasKey("SK-UnlockCharactersk1"));
    }

    /// <summary>
    /// Types 1, 2 and 3 have their own prefix and label. The other numbers here, 0, 7, 9 and -1,
    /// give the key without a prefix and the label HERO.
    /// </summary>
    [Theory]
    [InlineData(0, "hero2", "UnlockCharacterhero2", "HERO")]
    [InlineData(1, "sk", "SK-UnlockCharactersk", "SIDEKICK")]
    [InlineData(2, "op", "OP-UnlockCharacterop", "OPPONENT")]
    [InlineData(3, "arrow5", "NOTE-UnlockCharacterarrow5", "ARROW")]
    [InlineData(7, "hero2", "UnlockCharacterhero2", "HERO")]
    [InlineData(9, "x", "UnlockCharacterx", "HERO")]
    [InlineData(-1, "x", "UnlockCharacterx", "HERO")]
    public void Each_reward_type_unlocks_its_chooser_key_and_has_its_label(int type, string id, string key, string label)
    {
        var r = Reward(0, (EventRewardType)type, id);
        Assert.Equal(key, r.UnlockKey());
        Assert.Equal(label, EventReward.Label(r.rewardType));
        // Writes both the unlock key and the week's flag, and does not need the reward to be in
        // the event's own list.
        new EventData { eventId = "e" }.MarkRewardReceived(r);
        Assert.Equal(1, PlayerPrefs.GetInt(key));
        Assert.Equal(1, PlayerPrefs.GetInt("e_reward_0"));
    }

    [Fact]
    public void The_first_setting_of_a_week_counts_and_a_week_without_one_has_none()
    {
        var e = new EventData();
        e.listWeekSetting.Add(new EventWeekSetting { index = 0, weekName = "zero" });
        e.listWeekSetting.Add(new EventWeekSetting { index = 1, weekName = "first one" });
        e.listWeekSetting.Add(new EventWeekSetting { index = 1, weekName = "second one" });
        Assert.Equal("first one", e.GetWeekSetting(1)!.weekName);
        // A week without a setting gives null, so callers have to check before they read it.
        Assert.Null(e.GetWeekSetting(2));
        Assert.Null(e.GetWeekSetting(-1));
    }

    [Fact]
    public void Handing_out_again_rewrites_the_same_values()
    {
        var e = new EventData { eventId = "ev" };
        e.listEventReward.Add(Reward(0, EventRewardType.Sidekick, "a"));
        e.ReceiveWeekReward(0);
        e.ReceiveWeekReward(0);
        Assert.Equal(1, PlayerPrefs.GetInt("ev_reward_0"));
        Assert.Equal(1, PlayerPrefs.GetInt("SK-UnlockCharactera"));
        // One flag and one unlock key: the second hand-out added no entry, and the values above
        // are still 1, not 2.
        Assert.Equal(2, w.World.Prefs.Count);
    }

    [Fact]
    public void A_hand_out_is_on_disk_as_a_whole_when_it_returns()
    {
        var e = new EventData { eventId = "ev" };
        e.listEventReward.Add(Reward(3, EventRewardType.OpponentCharacter, "rival"));
        e.listEventReward.Add(Reward(3, EventRewardType.ArrowTheme, "neon"));
        // Nothing steps or disposes the world after this call, so the write to disk has to happen
        // inside it.
        e.ReceiveWeekReward(3);
        // A second store on the same folder is what the next start of the game sees.
        var disk = PreferenceStore.Open(Path.Combine(w.DataDir, PreferenceStore.FileName));
        Assert.Equal(1, disk.GetInt("ev_reward_3"));
        Assert.Equal(1, disk.GetInt("OP-UnlockCharacterrival"));
        Assert.Equal(1, disk.GetInt("NOTE-UnlockCharacterneon"));
    }

    [Fact]
    public void The_shipped_event_data_are_playable()
    {
        string text = System.IO.File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", "events.json"));
        var entries = EventCatalog.Parse(text, SongCatalog.LoadMain().listSong, out string? error);
        Assert.Null(error);
        Assert.NotNull(entries);
        Assert.NotEmpty(entries!);
        foreach (var e in entries!)
        {
            Assert.NotNull(e.data);
            Assert.Null(EventCatalog.Problem(e.data));
            // Checked separately because a reward whose picture can't be loaded does not make its
            // event unplayable, so the checks above would let it through.
            Assert.All(e.data!.eventData!.listEventReward, r => Assert.NotNull(r.rewardIcon));
        }
    }
}
