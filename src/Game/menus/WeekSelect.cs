using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The story-week panel of the mode-select screen: one week at a time (the play state's
/// <see cref="LevelController.currentWeek"/>), with its decoration, track names, singer, high score,
/// and the start button or the locked-week object. Banner weeks (the house banners' week banners,
/// <see cref="BannerAds.listWeekBanner"/>) follow the local weeks: each shows its entry on the
/// panel's banner and the entry's week name as the title. While
/// a local week shows, its first song's stage is preloaded and its instrumental plays as preview.
/// </summary>
public class WeekSelect : Behaviour
{
    public const string TemplatePrefix = "weekselect/";
    public const string DefaultTemplate = "weekselect/Default";

    /// <summary>The decoration of a week by its number: "weekselect/week&lt;N&gt;".</summary>
    public static string WeekTemplate(int week) => TemplatePrefix + "week" + week.ToString(CultureInfo.InvariantCulture);

    sealed class State
    {
        public WeekSelect? ins;
    }

    static State S => GameContext.Current.Part<State>();

    public static WeekSelect? ins { get => S.ins; set => S.ins = value; }

    public HighScore? highScore;
    public List<Text?> listTracks = new();
    public Text? currentWeek;
    public GameObject? gNextWeek;
    public GameObject? gPrevWeek;
    public GameObject? gLockWeek;
    public GameObject? gStartGame;
    public BannerAds? bannerAds;
    public Transform? tWeekItemHolder;
    public BPMTick? bPMTick;
    [NotCopied] WeekSelectItem? currentWeekItem;

    public WeekSelectItem? CurrentWeekItem => currentWeekItem;

    protected override void Awake() => ins = this;

    protected override void OnEnable() => ShowWeek();

    protected override void OnDisable()
    {
        AudioManager2.Instance.StopBGM();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Whether the current week has songs to start (banner weeks and empty weeks have none).</summary>
    public static bool CurrentWeekHasSongs()
    {
        var lc = LevelController.ins;
        return lc != null && lc.GetWeekSong(lc.currentWeek).Count > 0;
    }

    public void NextWeek() => Step(+1);

    public void PrevWeek() => Step(-1);

    // Moves until a week can be shown; when none can, the week shown before stays current, so the
    // start button never acts on a week the player does not see.
    void Step(int direction)
    {
        var lc = LevelController.ins;
        if (lc == null) return;
        int start = lc.currentWeek;
        int max = lc.GetMaxWeek();
        while (direction > 0 ? lc.currentWeek < max : lc.currentWeek > 0)
        {
            lc.currentWeek += direction;
            if (ShowWeek()) return;
        }
        lc.currentWeek = start;
        ShowArrows(lc);
    }

    void ShowArrows(LevelController lc)
    {
        if (gNextWeek != null) gNextWeek.SetActive(lc.currentWeek < lc.GetMaxWeek());
        if (gPrevWeek != null) gPrevWeek.SetActive(lc.currentWeek > 0);
    }

    bool ShowWeek()
    {
        var lc = LevelController.ins;
        if (lc == null) return false;
        int w = lc.currentWeek;
        int unlocked = PlayerPrefs.GetInt(LevelController.CurrentWeekUnlockKey, 0);
        var songs = lc.GetWeekSong(w);
        ShowArrows(lc);
        if (songs.Count == 0) return ShowBannerWeek(lc, w);

        if (bannerAds != null) bannerAds.gameObject.SetActive(false);
        ShowWeekItem(true);
        var first = songs[0];
        if (tWeekItemHolder != null) ReplaceWeekItem(first, w);
        // Every song of the week gets its label.
        if (currentWeekItem != null && currentWeekItem.listTrack.Count < songs.Count)
        {
            currentWeekItem.EnsureTracks(songs.Count);
            listTracks = new List<Text?>(currentWeekItem.listTrack);
        }
        for (int k = 0; k < listTracks.Count; k++)
        {
            var label = listTracks[k];
            if (label == null) continue;
            bool shown = k < songs.Count;
            label.gameObject.SetActive(shown);
            if (shown) label.text = songs[k].songName ?? "";
        }
        if (highScore != null) highScore.RefreshInfo("week-" + w.ToString(CultureInfo.InvariantCulture));
        if (currentWeek != null) currentWeek.text = (first.singer ?? "").ToUpperInvariant();
        if (gLockWeek != null) gLockWeek.SetActive(w > unlocked);
        if (gStartGame != null) gStartGame.SetActive(w <= unlocked);
        lc.LoadMapData();
        return true;
    }

    // A week without songs shows only as a banner week past the local ones, and only with an entry.
    bool ShowBannerWeek(LevelController lc, int w)
    {
        if (bannerAds == null) return false;
        int local = lc.GetMaxWeekLocal();
        if (w <= local) return false;
        int i = w - local - 1;
        var weeks = BannerAds.listWeekBanner;
        if (i < 0 || i >= weeks.Count || weeks[i] is not { } entry) return false;
        Debug.Log("Show banner " + entry.ToJson());
        bannerAds.SetData(entry);
        bannerAds.gameObject.SetActive(true);
        if (currentWeek != null) currentWeek.text = (entry.week ?? "").ToUpperInvariant();
        // Only the banner can be tapped here: a banner week has no song to start or try, and the
        // previous week's decoration, tracks and score are not this week's.
        if (gLockWeek != null) gLockWeek.SetActive(false);
        if (gStartGame != null) gStartGame.SetActive(false);
        ShowWeekItem(false);
        return true;
    }

    void ShowWeekItem(bool shown)
    {
        if (tWeekItemHolder != null) tWeekItemHolder.gameObject.SetActive(shown);
        if (highScore != null) highScore.gameObject.SetActive(shown);
    }

    void ReplaceWeekItem(Song first, int week)
    {
        if (currentWeekItem != null)
        {
            if (currentWeekItem.character != null && bPMTick != null) bPMTick.onTick -= currentWeekItem.character.Tick;
            Destroy(currentWeekItem.gameObject);
            currentWeekItem = null;
        }
        var template = LoadTemplate(first.weekId, week);
        if (template == null) return;
        var go = Instantiate(template, tWeekItemHolder!, false);
        currentWeekItem = go.GetComponent<WeekSelectItem>();
        if (currentWeekItem == null) return;
        listTracks = new List<Text?>(currentWeekItem.listTrack);
        if (currentWeekItem.character != null && bPMTick != null) bPMTick.onTick += currentWeekItem.character.Tick;
    }

    /// <summary>The week id's decoration when there is one, else the week number's, else the default.</summary>
    static GameObject? LoadTemplate(string? weekId, int week)
    {
        // The week id comes with the catalogue, which may come from a server: only a plain id names a template.
        if (!string.IsNullOrEmpty(weekId) && SafeId.Check(weekId, "week decoration"))
        {
            var t = Resources.Load<GameObject>(TemplatePrefix + weekId);
            if (t != null) return t;
        }
        var byNumber = Resources.Load<GameObject>(WeekTemplate(week));
        if (byNumber != null) return byNumber;
        var d = Resources.Load<GameObject>(DefaultTemplate);
        if (d == null) Debug.LogWarning("WeekSelect: no week decoration '" + WeekTemplate(week) + "' nor '" + DefaultTemplate + "'");
        return d;
    }
}
