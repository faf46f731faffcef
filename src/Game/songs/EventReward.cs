using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// One reward of a live event: the chooser entry it unlocks once its week is behind the player.
/// <see cref="rewardName"/> and <see cref="number"/> are the authors' notes; the game does not read them.
/// </summary>
public sealed class EventReward
{
    public const string ReceivedKeyPart = "_reward_";
    public const string UnlockKeyPart = "UnlockCharacter";

    public int weekIndex;
    public EventRewardType rewardType;
    public string rewardId = "";
    public string rewardName = "";
    public Sprite? rewardIcon;
    public int number = 1;

    /// <summary>True once the rewards of this reward's week were handed out in the event <paramref name="eventId"/>.</summary>
    public bool IsReceived(string? eventId) => PlayerPrefs.GetInt(ReceivedKey(eventId, weekIndex), 0) > 0;

    /// <summary>The received flag of one week of an event: event id + "_reward_" + week.</summary>
    public static string ReceivedKey(string? eventId, int week) =>
        (eventId ?? "") + ReceivedKeyPart + week.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key prefix of the chooser whose entries this kind unlocks ("" for the player's own character).</summary>
    public static string KeyPrefix(EventRewardType type) => type switch
    {
        EventRewardType.Sidekick => "SK-",
        EventRewardType.OpponentCharacter => "OP-",
        EventRewardType.ArrowTheme => "NOTE-",
        _ => "",
    };

    /// <summary>The label on the reward's icon.</summary>
    public static string Label(EventRewardType type) => type switch
    {
        EventRewardType.Sidekick => "SIDEKICK",
        EventRewardType.OpponentCharacter => "OPPONENT",
        EventRewardType.ArrowTheme => "ARROW",
        _ => "HERO",
    };

    /// <summary>The unlock key the chooser reads: prefix + "UnlockCharacter" + the entry id.</summary>
    public string UnlockKey() => KeyPrefix(rewardType) + UnlockKeyPart + rewardId;
}
