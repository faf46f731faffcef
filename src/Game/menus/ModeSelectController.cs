using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The mode-select screen: a difficulty carousel, then free play, the story-week panel (start a
/// week, or try a locked one after a rewarded ad), a live event's scene, or home. Once a song or
/// free play has started from here, the other start buttons do nothing; a failed start leaves the
/// screen usable again.
/// </summary>
public class ModeSelectController : SceneController
{
    public const string NoAdsToast = "No ads! Please try again later!";
    public const string SkipAdsToast = "You skip ads! Finish ads to unlock character!";
    public const string TryWeekEvent = "WeekSelect:TryWeek:";

    public SelectMode? selectMode;
    public WeekSelect? weekSelect;
    public GameObject? gCharacterButton;
    public bool isStarting;
    /// <summary>Opens the story-week panel as soon as the screen starts (the "WeekSelect" scene).</summary>
    public bool openWeekSelectOnStart;

    // While a rewarded ad for a try-week runs, a second press must not ask for a second ad.
    bool waitingForTryAd;

    protected override void Start()
    {
        SceneLoading.Instance.EndLoading();
        // The backend may stop an outdated game: each visit of this screen checks once.
        FrcUpdt.Spawn();
        if (gCharacterButton != null) gCharacterButton.SetActive(StaticGameConfig.isShowCharacterSelect > 0);
        PlayMenuMusic();
        if (openWeekSelectOnStart && weekSelect != null) weekSelect.gameObject.SetActive(true);
    }

    Difficulty ChosenDifficulty => selectMode != null ? selectMode.currentDifficultMode : LevelController.EnsureExists().gameDifficultMode;

    public void OnClickFreePlay()
    {
        if (isStarting || isChangingScene) return;
        isStarting = true;
        LevelController.EnsureExists().gameDifficultMode = ChosenDifficulty;
        LoadScene(SCENE_LEVEL_SELECT);
        // An unknown scene is refused at once; the screen stays usable then.
        if (!isChangingScene) isStarting = false;
    }

    public void OnClickStoryMode()
    {
        AudioManager2.Instance.PlaySFX(ConfirmSound, "", -1f);
        if (weekSelect != null) weekSelect.gameObject.SetActive(true);
    }

    /// <summary>Closes the story-week panel (its back button and the back key).</summary>
    public void OnCloseStoryMode()
    {
        if (weekSelect == null || !weekSelect.gameObject.activeSelf) return;
        // Closing the panel ends the week's preview; the menu music comes back.
        weekSelect.gameObject.SetActive(false);
        PlayMenuMusic();
    }

    public void OnClickStartStoryMode()
    {
        if (isStarting || isChangingScene) return;
        var lc = LevelController.EnsureExists();
        int w = lc.currentWeek;
        if (PlayerPrefs.GetInt(LevelController.CurrentWeekUnlockKey, 0) < w) return;
        var songs = lc.GetWeekSong(w);
        // A banner week (or a week whose songs are gone) has nothing to start.
        if (songs.Count == 0) return;
        AudioManager2.Instance.StopBGM();
        isStarting = true;
        StartWeek(songs[0], false);
    }

    public void OnClickTryWeekWithAds()
    {
        if (isStarting || isChangingScene || waitingForTryAd) return;
        if (!WeekSelect.CurrentWeekHasSongs()) return;
        var ads = AdsManager.ins;
        AudioManager2.Instance.StopBGM();
        if (ads == null)
        {
            GameToast.Show(NoAdsToast);
            return;
        }
        waitingForTryAd = true;
        ads.ShowRewardedAd(
            () => { waitingForTryAd = false; OnTryWeekRewarded(); },
            () => { waitingForTryAd = false; GameToast.Show(NoAdsToast); },
            () => { waitingForTryAd = false; GameToast.Show(SkipAdsToast); },
            true);
    }

    void OnTryWeekRewarded()
    {
        if (!IsAlive(this)) return;
        var lc = LevelController.EnsureExists();
        var songs = lc.GetWeekSong(lc.currentWeek);
        if (songs.Count == 0 || isChangingScene) return;
        isStarting = true;
        StartWeek(songs[0], true);
        Analytics.NewDesignEvent(TryWeekEvent + lc.currentWeek.ToString(CultureInfo.InvariantCulture), 0);
    }

    void StartWeek(Song first, bool isTryWeek)
    {
        var routine = StartSongRoutine(first, GameMode.StoryMode, ChosenDifficulty, isTryWeek, () => isStarting = false);
        if (StartCoroutine(routine) is null) isStarting = false;
    }

    public void OnClickEvent(string scene) => LoadScene(scene);

    public void OnClickHome() => LoadScene(SCENE_HOME);

    /// <summary>The back key: closes the story panel when it is open, else goes home.</summary>
    public void OnBack()
    {
        if (weekSelect != null && weekSelect.gameObject.activeSelf) OnCloseStoryMode();
        else OnClickHome();
    }
}
