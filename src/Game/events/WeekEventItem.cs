using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Events;

/// <summary>
/// One entry of the live-event list: a week (title, difficulty, song names, current or beaten) or
/// the rewards of a week (one icon with a label per reward, due or received; a due entry hands its
/// rewards out when tapped). The received-reward panel of the event screen is one too. What an entry
/// shows is read once, when it is filled; the screen reloads after every change.
/// </summary>
public class WeekEventItem : Behaviour
{
    public EventItemKind type;
    public Text? txtName;
    public Text? txtHardMode;
    public GameObject? gGlow;
    public GameObject? gFinished;
    public GameObject? gNext;
    public List<Text?> listTxtTrackName = new();
    public Transform? tRewardHolder;
    public GameObject? gRewardItemTemplate;

    /// <summary>Fills a week entry from its setting.</summary>
    public void SetData(EventWeekSetting setting)
    {
        var lc = LevelController.EnsureExists();
        if (txtName != null) txtName.text = (setting.weekName ?? "").ToUpperInvariant();
        if (txtHardMode != null) txtHardMode.text = setting.hardMode.ToString().ToUpperInvariant();
        SetShown(gGlow, setting.index == lc.currentWeek);
        SetShown(gFinished, setting.index < lc.currentWeek);
        SetShown(gNext, type == EventItemKind.week || setting.index == lc.GetMaxWeekLocal() - 1);
        var songs = lc.GetWeekSong(setting.index);
        for (int j = 0; j < listTxtTrackName.Count; j++)
        {
            var slot = listTxtTrackName[j];
            if (slot == null) continue;
            bool has = j < songs.Count;
            slot.gameObject.SetActive(has);
            if (has) slot.text = songs[j].songName ?? "";
        }
    }

    /// <summary>Fills a reward entry (or the received-reward panel) from the rewards of one week, at least one.</summary>
    public void SetData(List<EventReward> listReward)
    {
        if (listReward is null || listReward.Count == 0)
        {
            Debug.LogWarning("WeekEventItem: a reward entry without rewards shows nothing");
            return;
        }
        var lc = LevelController.EnsureExists();
        var first = listReward[0];
        bool received = first.IsReceived(lc.eventId);
        bool due = first.weekIndex < lc.currentWeek && !received;
        if (due)
        {
            var button = gameObject.GetComponent<Button>() ?? gameObject.AddComponent<Button>();
            int week = first.weekIndex;
            button.onClick.AddListener(() =>
            {
                var screen = FindEventScreen();
                if (screen != null) screen.ReceiveReward(listReward, week);
                else Debug.LogError("WeekEventItem: no event screen in the scene to hand out the rewards of week " + week);
            });
        }
        SetShown(gGlow, due);
        SetShown(gFinished, received);
        SetShown(gNext, type == EventItemKind.week || first.weekIndex != lc.GetMaxWeekLocal());
        if (tRewardHolder == null || gRewardItemTemplate == null) return;
        foreach (var reward in listReward)
        {
            var icon = Instantiate(gRewardItemTemplate, tRewardHolder);
            icon.transform.localPosition = System.Numerics.Vector3.Zero;
            icon.transform.localRotation = System.Numerics.Quaternion.Identity;
            icon.SetActive(true);
            var image = icon.GetComponent<Image>();
            if (image != null) image.sprite = reward.rewardIcon;
            var label = FirstText(icon.transform);
            if (label != null) label.text = EventReward.Label(reward.rewardType);
        }
    }

    static EventController? FindEventScreen() => EventController.ins;

    static void SetShown(GameObject? go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }

    /// <summary>The first text on the object itself, else among its children depth-first.</summary>
    static Text? FirstText(Transform t)
    {
        var own = t.gameObject.GetComponent<Text>();
        if (own != null) return own;
        for (int i = 0; i < t.childCount; i++)
            if (FirstText(t.GetChild(i)) is { } found) return found;
        return null;
    }
}
