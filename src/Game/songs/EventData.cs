
namespace BeatDuel.Game.Songs;

/// <summary>
/// A live event: its id (the name of its scene, the prefix of its stored keys, the id in its
/// analytics texts), its title, its rewards and one setting per week, all in the authors' order.
/// The records are read-only while the game runs; what changes is only the stored progress.
/// </summary>
public sealed class EventData
{
    public const string ProgressKeyPart = LevelController.CurrentWeekUnlockKey;

    public string eventId = "";
    public string eventName = "";
    public List<EventReward> listEventReward = new();
    public List<EventWeekSetting> listWeekSetting = new();

    /// <summary>The rewards of one week in the authors' order; an empty list (never none) when it has none.</summary>
    public List<EventReward> GetWeekReward(int week)
    {
        var r = new List<EventReward>();
        foreach (var reward in listEventReward)
            if (reward.weekIndex == week) r.Add(reward);
        return r;
    }

    /// <summary>The first setting of that week, or none.</summary>
    public EventWeekSetting? GetWeekSetting(int week)
    {
        foreach (var s in listWeekSetting)
            if (s.index == week) return s;
        return null;
    }

    /// <summary>
    /// Hands out every reward of a week. The unlocks are stored before the week's received flag and
    /// all of it is saved in one write: a crash in between can never mark the week received while
    /// leaving its unlocks out, which would lose them for good.
    /// </summary>
    public void ReceiveWeekReward(int week) => HandOut(GetWeekReward(week));

    /// <summary>Hands out one reward: its unlock, then its week's received flag. Handing it out again writes the same values.</summary>
    public void MarkRewardReceived(EventReward reward) => HandOut(new List<EventReward> { reward });

    void HandOut(List<EventReward> rewards)
    {
        if (rewards.Count == 0) return;
        var unlocks = new List<string>(rewards.Count);
        var received = new List<string>(1);
        foreach (var r in rewards)
        {
            unlocks.Add(r.UnlockKey());
            string flag = EventReward.ReceivedKey(eventId, r.weekIndex);
            if (!received.Contains(flag)) received.Add(flag);
        }
        GameStatic.StoreUnlocks(unlocks, received);
    }
}
