using System.Collections;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Events;

/// <summary>
/// The screen of a live event's scene: the event's title, a scrolling list of its weeks (each followed
/// by its rewards when it has any), Next (hand out a reward that is due, else play the week reached)
/// and Quit. A hand-out shows the received-reward panel for 3 seconds and reloads the scene, so every
/// change of progress is seen through a fresh build of the list.
/// </summary>
public class EventController : SceneController
{
    public const string DataErrorText = "Event data null error";
    /// <summary>Where the player goes when the event has no usable data.</summary>
    public const string MissingDataScene = SCENE_WEEK_SELECT;
    /// <summary>Seconds the received-reward panel stays before the scene reloads.</summary>
    public const float RewardPanelSeconds = 3f;
    /// <summary>Seconds the list takes to scroll to the week reached.</summary>
    public const float ScrollSeconds = 2f;

    /// <summary>The event screen of the loaded scene, while there is one.</summary>
    public static EventController? ins { get => S.ins; set => S.ins = value; }

    sealed class State { public EventController? ins; }

    static State S => GameContext.Current.Part<State>();

    public Transform? tListHolder;
    public GameObject? gWeekItem;
    public GameObject? gRewardItem;
    public Text? txtName;
    public Button? btnNext;
    public Button? btnQuit;
    public WeekEventItem? gRewardReceive;
    public ScrollRect? scrollbar;

    /// <summary>The event's data were missing or broken when the screen started; nothing else was set up.</summary>
    public bool isDataMissing { get; private set; }
    /// <summary>A hand-out is under way (its panel shows until the scene reloads).</summary>
    public bool isHandingOut { get; private set; }
    /// <summary>A week start has begun; cleared again when the start fails.</summary>
    public bool isStarting { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        ins = this;
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    static EventData? Record => LevelController.ins?.eventSongData?.eventData;

    protected override void Start()
    {
        if (!HasUsableData()) return;
        SceneLoading.Instance.EndLoading();
        PlayMenuMusic();
        var lc = LevelController.EnsureExists();
        lc.EnterEventMode();
        if (lc.currentWeek < 0)
        {
            // Only a damaged store holds a negative week: the event starts again from its first week.
            Debug.LogWarning("Live event '" + lc.eventId + "': stored progress " + lc.currentWeek + " is not a week; starting from week 0");
            lc.currentWeek = 0;
            PlayerPrefs.SetInt(lc.eventId + LevelController.CurrentWeekUnlockKey, 0);
            PlayerPrefs.Save();
        }
        if (txtName != null) txtName.text = (Record!.eventName ?? "").ToUpperInvariant();
        BuildWeekList();
        // Bound here only: the scene binds nothing, so one click is one call.
        if (btnNext != null) btnNext.onClick.AddListener(PlayCurrentWeek);
        if (btnQuit != null) btnQuit.onClick.AddListener(QuitEvent);
    }

    /// <summary>
    /// False (with the error line, and the player sent to the week select) when the event's data are
    /// missing or unusable: every week must have its setting and songs, or the list and the week start
    /// would read what is not there.
    /// </summary>
    bool HasUsableData()
    {
        var lc = LevelController.ins;
        var data = lc?.eventSongData;
        string? problem = data is null ? null : EventCatalog.Problem(data);
        if (data is not null && problem is null) return true;
        if (problem is not null) Debug.LogError("Live event data unusable: " + problem);
        Debug.LogError(DataErrorText);
        isDataMissing = true;
        // The menus must not go on in a half-entered event.
        if (lc != null && lc.gameMode == GameMode.EventMode) lc.QuitEventMode();
        LoadScene(MissingDataScene);
        return false;
    }

    /// <summary>Creates the list (week 0, its rewards, week 1, ...) and scrolls it to the week reached.</summary>
    public void BuildWeekList()
    {
        var record = Record;
        if (record is null || EventCatalog.Problem(LevelController.ins!.eventSongData) is not null)
        {
            Debug.LogError(DataErrorText);
            LoadScene(MissingDataScene);
            return;
        }
        var lc = LevelController.ins!;
        int highest = lc.GetMaxWeekLocal();
        for (int w = 0; w <= highest; w++)
        {
            var setting = record.GetWeekSetting(w);
            if (setting != null && gWeekItem != null && tListHolder != null)
                MakeEntry(gWeekItem)?.SetData(setting);
            var rewards = record.GetWeekReward(w);
            if (rewards.Count > 0 && gRewardItem != null && tListHolder != null)
                MakeEntry(gRewardItem)?.SetData(rewards);
        }
        if (scrollbar != null)
        {
            var list = scrollbar;
            float target = ScrollTarget(lc.currentWeek, highest);
            Tweens.To(() => list.verticalNormalizedPosition, v => list.verticalNormalizedPosition = v, target, ScrollSeconds).SetTarget(list);
        }
    }

    /// <summary>
    /// Where the list scrolls to (0 is the bottom of the scroll range, where week 0 sits): the week
    /// reached over the highest week, kept inside the range. A one-week event would divide by zero and a
    /// finished one would overshoot the top.
    /// </summary>
    public static float ScrollTarget(int currentWeek, int highest)
    {
        if (highest <= 0) return 0f;
        return Math.Clamp((float)currentWeek / highest, 0f, 1f);
    }

    WeekEventItem? MakeEntry(GameObject template)
    {
        var go = Instantiate(template, tListHolder);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.transform.localRotation = System.Numerics.Quaternion.Identity;
        go.SetActive(true);
        var item = go.GetComponent<WeekEventItem>();
        if (item == null) Debug.LogError("EventController: the entry template '" + template.name + "' has no WeekEventItem");
        return item;
    }

    /// <summary>
    /// Next: a reward of the last beaten week that is still due is handed out first (the week does not
    /// start then); after the last week the event starts over at week 0; then the week is played.
    /// </summary>
    public void PlayCurrentWeek()
    {
        // One action per screen: a second press while a start or a hand-out runs does nothing.
        if (isDataMissing || isChangingScene || isStarting || isHandingOut) return;
        var lc = LevelController.ins;
        var record = Record;
        if (lc == null || record == null) return;
        int w = lc.currentWeek;
        var due = record.GetWeekReward(w - 1);
        if (due.Count > 0 && !due[0].IsReceived(lc.eventId))
        {
            ReceiveReward(due, w - 1);
            return;
        }
        if (w > lc.GetMaxWeekLocal())
        {
            lc.currentWeek = 0;
            PlayerPrefs.SetInt(lc.eventId + LevelController.CurrentWeekUnlockKey, 0);
            PlayerPrefs.Save();
            w = 0;
        }
        var setting = record.GetWeekSetting(w);
        var songs = lc.GetWeekSong(lc.currentWeek);
        if (setting == null || songs.Count == 0)
        {
            // Checked when the screen started; only a changed song list gets here.
            Debug.LogError("Live event '" + lc.eventId + "': week " + w + " has no setting or no song; nothing to play");
            return;
        }
        lc.gameDifficultMode = setting.hardMode;
        isStarting = true;
        var routine = StartSongRoutine(songs[0], GameMode.EventMode, setting.hardMode, false, () => isStarting = false);
        if (StartCoroutine(routine) is null)
        {
            isStarting = false;
            return;
        }
        Analytics.NewDesignEvent("Event:" + lc.eventId + ":play_week_" + w.ToString(CultureInfo.InvariantCulture), 0);
    }

    /// <summary>Hands out a week's rewards: the panel shows them, they are stored, and the scene reloads after 3 seconds.</summary>
    public void ReceiveReward(List<EventReward> rewards, int week)
    {
        // The panel is tappable like a due entry; a hand-out runs once however often it is tapped.
        if (isDataMissing || isHandingOut || isChangingScene || isStarting) return;
        var record = Record;
        if (record == null || rewards is null || rewards.Count == 0) return;
        isHandingOut = true;
        AudioManager2.Instance.PlaySFX(ConfirmSound, "", -1f);
        if (gRewardReceive != null)
        {
            gRewardReceive.SetData(rewards);
            if (gRewardReceive.gNext != null) gRewardReceive.gNext.SetActive(false);
            gRewardReceive.gameObject.SetActive(true);
        }
        record.ReceiveWeekReward(week);
        StartCoroutine(RewardReceivedRoutine());
        Analytics.NewDesignEvent("Event:" + LevelController.ins!.eventId + ":receive_reward_week_" + week.ToString(CultureInfo.InvariantCulture), 0);
    }

    IEnumerator RewardReceivedRoutine()
    {
        yield return new WaitForSeconds(RewardPanelSeconds);
        if (gRewardReceive != null) gRewardReceive.gameObject.SetActive(false);
        LoadScene(LevelController.ins?.eventId ?? "");
        // A refused reload (logged) leaves the screen usable; the rewards are stored either way.
        if (!isChangingScene) isHandingOut = false;
    }

    /// <summary>
    /// Quit: leaves event mode (stored progress and rewards stay) and goes to the mode-select screen.
    /// Ignored once a week start or a hand-out has begun: the start reads the event's songs.
    /// </summary>
    public void QuitEvent()
    {
        if (isDataMissing || isChangingScene || isStarting || isHandingOut) return;
        LevelController.EnsureExists().QuitEventMode();
        LoadScene(SCENE_MODE_SELECT);
    }
}
