using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The free-play screen ("LevelSelect"): the tab headers around the song list, the back button (and the
/// Escape key) to the mode-select screen through the shared scene change, and an unlock-song popup that
/// presents queued songs one at a time. The list itself, its rows and search belong to
/// <see cref="ListSongController"/>.
/// </summary>
public class FreePlayController : SceneController
{
    public GameObject? unlockSongScreen;
    public TabHeader? tabAllSongs;
    public TabHeader? tabNewsSongs;
    public TabHeader? tabFavoriteSongs;
    public TabHeader? tabYoutubeSongs;
    public SongUI? unlockSongUI;
    public ListSongController? listSongController;
    public string unlockSongID = "";
    public List<string> unlockSongList = new();
    public int headerTabDefault = ListSongController.ALL_SONGS;
    int selectedTab = -1;

    public int SelectedTab => selectedTab;

    protected override void Awake()
    {
        // The shared wake first: a story song may have left the song list to rebuild.
        base.Awake();
        SongUI.ResetStartState();
    }

    protected override void Start()
    {
        selectListSong(headerTabDefault);
        SceneLoading.Instance.EndLoading();
        PlayMenuMusic();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // Escape in the search box leaves the box first.
        var field = listSongController?.searchInputField;
        if (field != null && field.isFocused) field.DeactivateInputField();
        else OnBackButtonClick();
    }

    public void selectListSong(int tab)
    {
        if (tab == selectedTab) return;
        selectedTab = tab;
        switch (tab)
        {
            case ListSongController.ALL_SONGS:
                listSongController?.loadListSong(ListSongController.ALL_SONGS, true);
                break;
            case ListSongController.FAVOURITE_SONGS:
                Headers(false, true, false, false);
                listSongController?.loadListSong(ListSongController.FAVOURITE_SONGS, true);
                break;
            case ListSongController.YOUTUBE_SONGS:
                Headers(false, false, true, false);
                listSongController?.loadListSong(ListSongController.YOUTUBE_SONGS, true);
                break;
            case ListSongController.NEWS_SONGS:
                Headers(false, false, false, true);
                listSongController?.loadListSong(ListSongController.NEWS_SONGS, true);
                break;
        }
    }

    void Headers(bool all, bool favourite, bool online, bool news)
    {
        tabAllSongs?.setActive(all);
        tabFavoriteSongs?.setActive(favourite);
        tabYoutubeSongs?.setActive(online);
        tabNewsSongs?.setActive(news);
    }

    // ---- the unlock-song popup -------------------------------------------------------------

    public void checkAndShowUnlockSong()
    {
        Debug.Log("unlockSongID :: " + unlockSongID);
        if (unlockSongID != "")
        {
            var s = listSongController?.getSongByID(unlockSongID);
            if (s is not null) Present(s);
            return;
        }
        if (unlockSongList.Count == 0) return;
        string id = unlockSongList[0];
        unlockSongList.RemoveAt(0);
        var song = GameStatic.getSongByID(id);
        if (song is null) return;
        unlockSongID = id;
        Present(song);
    }

    void Present(Song song)
    {
        unlockSongUI?.updateInfo(song);
        if (unlockSongScreen == null) return;
        unlockSongScreen.SetActive(true);
        unlockSongScreen.transform.localScale = Vector3.Zero;
        unlockSongScreen.transform.TweenScale(1f, 0.5f);
    }

    public void hideUnlockSongScreen()
    {
        if (unlockSongScreen != null) unlockSongScreen.SetActive(false);
        unlockSongID = "";
        checkAndShowUnlockSong();
    }

    // ---- leaving ---------------------------------------------------------------------------

    public void OnBackButtonClick()
    {
        // Not while a song is on its way or an ad is up: the ad's reward would land on a screen that is gone.
        if (SongUI.IsStartingSong || SongUI.IsWaitingForAd) return;
        LoadScene(SCENE_MODE_SELECT);
    }
}
