using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The home screen: counts its openings, applies the stored vibration switch, and its play button
/// leads to mode select (or, on the very first opening, straight into the first song).
/// </summary>
public class HomeController : SceneController
{
    /// <summary>The settings panel of this screen; hidden until the settings button opens it.</summary>
    public GameObject? settingsPanel;
    /// <summary>The song packs panel (the on-demand packs and their downloads).</summary>
    public GameObject? packsPanel;
    /// <summary>The full-screen house banner ("home-fullscreen"); it shows itself once its entry arrives.</summary>
    public BannerAds? homeBanner;

    protected override void Start()
    {
        bool fromSong = cameFromSong;
        cameFromSong = false;
        SceneLoading.Instance.EndLoading();
        PlayCountPrefs.IncrementPlayGameCount();
        SettingController.ApplySetting();
        PlayMenuMusic();
        // Back from a song is when a player may be asked to rate the game (now and then, until rated).
        if (fromSong) AskForRating();
    }

    /// <summary>The rate prompt of this screen, made the first time a return from a song may show it.</summary>
    [NotCopied] public RatePopup? ratePopup;

    void AskForRating()
    {
        if (ratePopup == null)
        {
            var t = Resources.Load<GameObject>(RatePopupTemplate.Path);
            if (t == null) return;
            ratePopup = Instantiate(t).GetComponentInChildren<RatePopup>(true);
        }
        if (ratePopup != null) ratePopup.RandomShow();
    }

    /// <summary>Set by the Game scene when the player leaves a song for this screen (kept as <see cref="SongNavigation.leftSongForHome"/>).</summary>
    public static bool cameFromSong { get => SongNavigation.leftSongForHome; set => SongNavigation.leftSongForHome = value; }

    public void EnterGame()
    {
        if (PlayCountPrefs.GetPlayGameCount() == 1) LoadScene(SCENE_GAME);
        else LoadScene(SCENE_MODE_SELECT);
    }

    /// <summary>Closes the full-screen house banner; the network banner comes back.</summary>
    public void CloseHomeBanner()
    {
        if (homeBanner == null) return;
        homeBanner.Close();
        homeBanner.gShow?.SetActive(false);
    }

    public void OnClickSettings()
    {
        if (settingsPanel != null) settingsPanel.SetActive(true);
    }

    public void OnClickPacks()
    {
        if (packsPanel != null) packsPanel.SetActive(true);
    }

    public void OnClosePacks()
    {
        if (packsPanel != null) packsPanel.SetActive(false);
    }

    public void OnCloseSettings()
    {
        if (settingsPanel != null) settingsPanel.SetActive(false);
    }

    /// <summary>The back key: closes the house banner, the settings panel or the song packs panel when open; otherwise opens the exit prompt.</summary>
    public void OnBack()
    {
        if (homeBanner != null && homeBanner.gShow != null && homeBanner.gShow.activeSelf)
        {
            CloseHomeBanner();
            return;
        }
        if (settingsPanel != null && settingsPanel.activeSelf)
        {
            OnCloseSettings();
            return;
        }
        if (packsPanel != null && packsPanel.activeSelf)
        {
            OnClosePacks();
            return;
        }
        var prompt = FindObjectOfType<ExitGamePopup>(true);
        if (prompt == null)
        {
            Debug.LogWarning("Home: back pressed but the scene has no exit prompt");
            return;
        }
        // The home screen decides when the prompt opens, so one key press never does two things.
        prompt.watchBackKey = false;
        prompt.Show();
    }
}
