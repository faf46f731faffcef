using System.Collections;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// One row of the free-play song list and the road from free play into a song: index, name, singer,
/// stars, favourite, high score, and either the play controls (difficulty, character swap, play) or the
/// locked look (lock, unlock button, ads still needed). The list recycles rows, so everything a row
/// shows is rewritten by <see cref="SetInfo(string, Song, int, int, bool, bool, int)"/>.
/// </summary>
public class SongUI : RecyclingCellView
{
    public const string UnlockSuccessToast = "Unlock song success!";
    public const string NoAdsToast = "No ads! Please try again later!";
    public const string LoadFailToast = "Load asset fail, please try again!";
    public const string FavouriteAddedToast = "Thêm bài hát vào yêu thích thành công !";
    public const string FavouriteRemovedToast = "Xoá khỏi yêu thích!";
    public const string HighscoreChildName = "Highscore";

    public Text? indexTxt;
    public Text? songNameTxt;
    public Text? singerTxt;
    public Text? numVoteTxt;
    public Text? rankText;
    public GameObject[] Stars = Array.Empty<GameObject>();
    public TabHeader? favoriteStar;
    public GameObject? guildText;
    public GameObject? playButton;
    public GameObject? unlockButton;
    public GameObject? iconLock;
    public GameObject? gSelectMode;
    public Text? numAdsRemainText;
    public Image? mainBackground;
    public Image? tabHeader;
    public Color[] backgroundColor = { new(0.25f, 0.22f, 0.3f, 1f), new(0.16f, 0.2f, 0.36f, 1f) };
    [NotCopied] public string songID = "";
    [NotCopied] public int totalNumAdsToUnlock;
    [NotCopied] public Song? song;
    public Image? avatar;
    public SelectMode? selectMode;
    public SwapCharacterSelect? swapCharacterSelect;
    /// <summary>
    /// Where the road into the song runs: the screen's list rather than the row, since a row that scrolls
    /// out is recycled and would drop the routine half-way, with the overlay up.
    /// </summary>
    [NotCopied] public Behaviour? routineHost;

    sealed class State
    {
        // One song start per screen: a second press (a double click, another row) waits until this one
        // has reached the song scene or failed. A new free-play screen clears it.
        public bool isStartingSong;
        // One rewarded unlock at a time, so a double click does not ask for a second ad over the first.
        public bool isWaitingForAd;
    }

    static State S => GameContext.Current.Part<State>();

    static bool isStartingSong { get => S.isStartingSong; set => S.isStartingSong = value; }
    static bool isWaitingForAd { get => S.isWaitingForAd; set => S.isWaitingForAd = value; }

    public static bool IsStartingSong => isStartingSong;
    public static bool IsWaitingForAd => isWaitingForAd;

    /// <summary>
    /// Claims the screen's one rewarded request (rows and character swaps share it); false while one runs.
    /// The claimer calls <see cref="EndAdRequest"/> from every outcome.
    /// </summary>
    internal static bool TryBeginAdRequest()
    {
        if (isWaitingForAd || isStartingSong) return false;
        isWaitingForAd = true;
        return true;
    }

    internal static void EndAdRequest() => isWaitingForAd = false;

    /// <summary>A new screen starts with no song start or unlock ad in progress.</summary>
    public static void ResetStartState()
    {
        isStartingSong = false;
        isWaitingForAd = false;
    }

    protected override void Awake()
    {
        // Copies of the row template get their own listeners: a template's listeners would call the template.
        Bind(playButton, Play);
        Bind(unlockButton, viewAdsToUnlock);
        Bind(favoriteStar?.gameObject, toggleLikeSong);
        var mode = selectMode;
        if (mode != null)
        {
            Bind(FindChild(mode.transform, "PrevMode")?.gameObject, mode.PreviousMode);
            Bind(FindChild(mode.transform, "NextMode")?.gameObject, mode.NextMode);
        }
        var swap = swapCharacterSelect;
        if (swap != null)
        {
            Bind(swap.char1Image?.gameObject, swap.SelectChar1);
            Bind(swap.char2Image?.gameObject, swap.SelectChar2);
        }
    }

    static void Bind(GameObject? go, Action call)
    {
        var b = go?.GetComponent<Button>();
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(call);
    }

    protected override void OnEnable() => ShowStars(GameStatic.getHighScoreStar(songID));

    // ---- filling ---------------------------------------------------------------------------

    public void SetInfo(string index, Song song, int stars, int remainingAds, bool favourite, bool unlocked, int totalAds)
    {
        this.song = song;
        songID = song.id ?? "";
        if (indexTxt != null) indexTxt.text = index;
        if (songNameTxt != null) songNameTxt.text = song.songName ?? "";
        if (singerTxt != null) singerTxt.text = song.singer ?? "";
        ShowDisc();
        ShowStars(stars);
        favoriteStar?.setActive(favourite);
        SetLockState(unlocked, remainingAds);
        totalNumAdsToUnlock = totalAds;
        var hs = FindChild(transform, HighscoreChildName)?.GetComponent<HighScore>();
        hs?.RefreshInfo(songID);
        swapCharacterSelect?.Init(song);
    }

    /// <summary>The same without a song record: the row cannot start a song and keeps its high score and singers.</summary>
    public void SetInfo(string index, string name, string singer, int stars, string id, int remainingAds, bool favourite, bool unlocked, int totalAds)
    {
        songID = id ?? "";
        if (indexTxt != null) indexTxt.text = index;
        if (songNameTxt != null) songNameTxt.text = name ?? "";
        if (singerTxt != null) singerTxt.text = singer ?? "";
        ShowStars(stars);
        favoriteStar?.setActive(favourite);
        SetLockState(unlocked, remainingAds);
        totalNumAdsToUnlock = totalAds;
    }

    public void updateInfo(Song song)
    {
        this.song = song;
        songID = song.id ?? "";
        if (songNameTxt != null) songNameTxt.text = song.songName ?? "";
        if (singerTxt != null) singerTxt.text = song.singer ?? "";
        ShowDisc();
    }

    [NotCopied] Sprite? plainDisc;
    [NotCopied] Color plainDiscColor;
    [NotCopied] bool plainDiscKept;

    /// <summary>The song's disc picture on the avatar, in its own colours; a song without one gets the plain tinted disc (a row is reused).</summary>
    void ShowDisc()
    {
        if (avatar == null) return;
        if (!plainDiscKept)
        {
            plainDisc = avatar.sprite;
            plainDiscColor = avatar.color;
            plainDiscKept = true;
        }
        if (SongDiscAvatar.PictureFor(songID) is { } disc)
        {
            avatar.sprite = disc;
            avatar.color = Color.white;
        }
        else
        {
            avatar.sprite = plainDisc;
            avatar.color = plainDiscColor;
        }
    }

    public void SetVoteNumber(int count)
    {
        if (numVoteTxt != null)
        {
            numVoteTxt.gameObject.SetActive(true);
            numVoteTxt.text = count.ToString(CultureInfo.InvariantCulture) + " Yêu cầu";
        }
        if (rankText != null) rankText.gameObject.SetActive(false);
    }

    public void DownloadSong() { }
    public void ShowLeaderBoard() { }

    void ShowStars(int stars)
    {
        for (int i = 0; i < Stars.Length; i++)
            if (Stars[i] != null) Stars[i].SetActive(i < stars);
    }

    void SetLockState(bool unlocked, int remaining)
    {
        if (!unlocked && numAdsRemainText != null) numAdsRemainText.text = "x" + remaining.ToString(CultureInfo.InvariantCulture);
        if (playButton != null) playButton.SetActive(unlocked);
        if (unlockButton != null) unlockButton.SetActive(!unlocked);
        if (iconLock != null) iconLock.SetActive(!unlocked);
        if (mainBackground != null && backgroundColor.Length >= 2) mainBackground.color = backgroundColor[unlocked ? 1 : 0];
        if (tabHeader != null) tabHeader.gameObject.SetActive(unlocked);
        var label = guildText?.GetComponent<Text>() ?? guildText?.GetComponentInChildren<Text>();
        if (label != null) label.text = "Difficult";
        if (gSelectMode != null) gSelectMode.SetActive(true);
    }

    /// <summary>Whether the row shows the unlocked look (its play button).</summary>
    public bool ShowsUnlocked => playButton != null && playButton.activeSelf;

    static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- playing ---------------------------------------------------------------------------

    public void Play()
    {
        if (song is null)
        {
            Debug.LogError("Song :: " + songID + " undefined!!!");
            return;
        }
        StartSong(song, CurrentDifficulty(), swapCharacterSelect?.isSwapCharacter ?? false);
    }

    Difficulty CurrentDifficulty() =>
        selectMode != null ? selectMode.currentDifficultMode : (LevelController.ins?.gameDifficultMode ?? Difficulty.normal);

    void StartSong(Song s, Difficulty difficulty, bool swap)
    {
        if (isStartingSong)
        {
            Debug.Log("A song is already starting; " + s.id + " ignored");
            return;
        }
        var lc = LevelController.EnsureExists();
        lc.gameDifficultMode = difficulty;
        lc.isSwapCharacter = swap;
        if (!lc.StartGame(GameMode.FreePlay, s.id, false))
        {
            // Refused (logged by the play state): the player is told and stays on the list.
            GameToast.Show(LoadFailToast);
            return;
        }
        isStartingSong = true;
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("menuConfirm", "", -1f);
        SceneLoading.Instance.StartLoading();
        Host.StartCoroutine(EnterSongRoutine(s));
        Analytics.NewDesignEvent("FreePlay:PlaySong:" + s.id, 0);
    }

    Behaviour Host => routineHost != null && routineHost.isActiveAndEnabled ? routineHost : this;

    IEnumerator EnterSongRoutine(Song s)
    {
        yield return new WaitForSeconds(1f);
        if (!s.isIncludeInBuild)
        {
            Debug.Log("This song is load from server");
            var dl = AssetDeliveryDownload.Instance;
            if (dl == null)
            {
                // Only while the program is closing: nothing can be downloaded any more.
                FailStart(LoadFailToast);
                yield break;
            }
            dl.LoadPack(s, null, null);
            while (!dl.isDone)
            {
                yield return new WaitForFixedUpdate();
                SceneLoading.Instance.ShowCustomLoadingText(dl.statusText);
            }
            // There is no editor here: a pack that did not arrive is always a failure.
            if (dl.currentAsset is null)
            {
                FailStart(LoadFailToast);
                yield break;
            }
        }
        // The same interstitial gate as every other scene change, with its deadline for a lost close report.
        yield return SceneController.InterstitialGate(LoadGameScene);
    }

    /// <summary>The start failed: the list stays usable and says why.</summary>
    void FailStart(string toast)
    {
        GameToast.Show(toast);
        SceneLoading.Instance.EndLoading();
        isStartingSong = false;
    }

    void LoadGameScene() => Host.StartCoroutine(LoadSceneWithProgress(FreePlaySceneChange.SCENE_GAME));

    IEnumerator LoadSceneWithProgress(string scene)
    {
        var op = FreePlaySceneChange.LoadSceneAsync(scene);
        if (op is null)
        {
            FailStart("Can not open " + scene);
            yield break;
        }
        while (!op.isDone)
        {
            SceneLoading.Instance.ShowCustomLoadingText(((int)(op.progress * 100)).ToString(CultureInfo.InvariantCulture) + "%");
            yield return null;
        }
    }

    // ---- unlocking by ads ------------------------------------------------------------------

    public void viewAdsToUnlock()
    {
        if (isWaitingForAd || isStartingSong) return;
        var ads = AdsManager.ins;
        if (ads == null || song is null)
        {
            OnUnlockAdFailed();
            return;
        }
        // Everything the reward needs is taken now: the row may show another song when the ad ends.
        var request = new UnlockRequest(song, songID, totalNumAdsToUnlock, CurrentDifficulty(), swapCharacterSelect?.isSwapCharacter ?? false);
        isWaitingForAd = true;
        ads.ShowRewardedAd(() => OnUnlockAdRewarded(request), () => { isWaitingForAd = false; OnUnlockAdFailed(); },
            () => isWaitingForAd = false, true);
    }

    sealed record UnlockRequest(Song Song, string Id, int TotalAds, Difficulty Difficulty, bool Swap);

    void OnUnlockAdRewarded(UnlockRequest r)
    {
        isWaitingForAd = false;
        int watched = GameStatic.getNumberAdsOfSong(r.Id) + 1;
        GameStatic.setNumberAdsOfSong(r.Id, watched);
        int remaining = r.TotalAds - watched;
        bool stillShown = this != null && songID == r.Id;
        if (remaining > 0)
        {
            if (stillShown) SetLockState(false, remaining);
        }
        else
        {
            GameStatic.setSongStatus(r.Id, 1);
            GameStatic.setLastSongsUnlock(r.Id);
            GameStatic.countTotalNumberSongUnlock();
            if (stillShown) SetLockState(true, remaining);
            GameToast.Show(UnlockSuccessToast);
        }
        StartSong(r.Song, r.Difficulty, r.Swap);
        Analytics.NewDesignEvent("FreePlay:WatchAds:" + r.Id, 0);
    }

    void OnUnlockAdFailed()
    {
        Debug.Log("No ads avaiable now");
        GameToast.Show(NoAdsToast);
    }

    // ---- favourites ------------------------------------------------------------------------

    public void toggleLikeSong()
    {
        if (songID.Length == 0) return;
        bool was = GameStatic.isFavoriteSong(songID);
        favoriteStar?.setActive(!was);
        GameStatic.setFavoriteSong(songID, was ? 0 : 1);
        GameToast.Show(was ? FavouriteRemovedToast : FavouriteAddedToast);
    }
}
