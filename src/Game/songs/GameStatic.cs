using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The saved player data and a few scene references. Every scene that needs it holds its own
/// component; <see cref="ins"/> is the one created last. Almost everything is class-wide and reads or
/// writes the preference store; the song-list queries walk the play state's list
/// (<see cref="LevelController.listSong"/>).
/// </summary>
public partial class GameStatic : Behaviour
{
    /// <summary>The toast of a song whose chart or audio is missing (the song start shows the same).</summary>
    public const string LoadFailToast = "Load asset fail, please try again!";

    sealed class State
    {
        public GameStatic? ins;
        public bool isConnectedGooglePlayService;
        public Random random = new();
        // One callback object for every sign-in of the run.
        public Action<bool>? signInCallback;
    }

    static State S => GameContext.Current.Part<State>();

    public static GameStatic? ins { get => S.ins; set => S.ins = value; }
    /// <summary>The instance of the world <paramref name="context"/> belongs to, whichever world runs now.</summary>
    public static GameStatic? In(GameContext context) => context.Part<State>().ins;
    public static bool IsConnectedGooglePlayService { get => S.isConnectedGooglePlayService; set => S.isConnectedGooglePlayService = value; }
    /// <summary>Draws of <see cref="unlockRandomSong"/>; tests put a fixed one here.</summary>
    internal static Random random { get => S.random; set => S.random = value; }

    public ScreenKind currentScreen;
    public SongListScreen? listSongController;
    public Transform? boxScoreArea;
    public RunningGame? gameController;
    public bool isFirstTime;
    public bool isShowCustomAds;
    public int numberRevival;
    public SongData? songData;
    /// <summary>The rate prompt of the scene, when it has one (the home screen makes its own on demand).</summary>
    public Behaviour? ratePopup;
    public GameObject? toastPool;

    protected override void Awake()
    {
        ins = this;
        setupSongUnlockStatus();
    }

    protected override void Start()
    {
        isFirstTime = true;
        PlayCountPrefs.IncrementPlayGameCount();
    }

    /// <summary>Kept for its callers; the game is saved key by key.</summary>
    public void saveGameData() { }

    static List<Song> PlayList => ListOf(LevelController.ins);

    // Without a play state (a scene built on its own) the queries find nothing.
    static List<Song> ListOf(LevelController? lc) => lc != null ? lc.listSong : new List<Song>();

    // ---- unlock set-up ---------------------------------------------------------------------

    /// <summary>
    /// The one-time unlock pass over the play state's songs. The version is stored only after the
    /// passes completed, so a start without the catalogue tries again next time.
    /// </summary>
    public void setupSongUnlockStatus()
    {
        int version = StaticGameConfig.setupSongDataVersion;
        if (isSetupStatusListSong(version)) return;
        if (songData is null)
        {
            Debug.LogError("Song Data is null");
            return;
        }
        var list = LevelController.EnsureExists().listSong;
        string[] defaults = BuiltInSongs.defaultUnlockIds.ToArray();
        int need = StaticGameConfig.numberStarsToUnlockSong;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var song = list[i];
            if (GeneralUtils.ContainsIgnoreCase(defaults, song.id) || getHighScoreStar(song.id) >= need)
            {
                setSongStatus(song.id!, 1);
                n++;
            }
            else if (isSongUnlock(song.id)) n++;
            else if (i > 0 && getHighScoreStar(list[i - 1].id) >= need)
            {
                setSongStatus(song.id!, 1);
                n++;
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            var song = list[i];
            int stars = getHighScoreStar(song.id);
            if (!isSongUnlock(song.id))
            {
                if (getNumberAdsOfSong(song.id) >= getNumberAdsNeedToUnLock(n) || stars >= getNumberStarNeedToUnLock(n))
                {
                    setSongStatus(song.id!, 1);
                    n++;
                }
            }
            else if (stars >= getNumberStarNeedToUnLock(n)) n++;
        }
        setupStatusListSong(version);
    }

    // ---- unlocking -------------------------------------------------------------------------

    public static void UnlockSong(string id, int ignored = 0)
    {
        setSongStatus(id, 1);
        setLastSongsUnlock(id);
        countTotalNumberSongUnlock();
        ReloadSongList();
    }

    /// <summary>Unlocks one of the locked songs, each equally likely.</summary>
    public static void unlockRandomSong(int ignored = 0)
    {
        var locked = getListSongLocked();
        if (locked.Count == 0) return;
        var song = locked[random.Next(0, locked.Count)];
        setSongStatus(song.id!, 1);
        setLastSongsUnlock(song.id!);
        countTotalNumberSongUnlock();
        ReloadSongList();
    }

    static void ReloadSongList()
    {
        var gs = ins;
        if (gs != null && gs.listSongController != null) gs.listSongController.reload();
    }

    /// <summary>Adds an id to the recent-unlock list, which keeps the last <see cref="StaticGameConfig.maxLastSongsUnlock"/> ids.</summary>
    public static void setLastSongsUnlock(string id)
    {
        var last = getListLastSongsUnlock();
        string text;
        if (last.Count == 0) text = id;
        else if (last.Count < StaticGameConfig.maxLastSongsUnlock) text = string.Join(",", last) + "," + id;
        else
        {
            last.RemoveAt(0);
            text = last.Count == 0 ? id : string.Join(",", last) + "," + id;
        }
        setListLastSongsUnlock(text);
    }

    // ---- song-list queries -----------------------------------------------------------------

    public static Song? getSongByID(string id)
    {
        var list = PlayList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == id) return list[i];
        return null;
    }

    public static Song? getNextSong(string id)
    {
        var list = PlayList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == id) return i + 1 < list.Count ? list[i + 1] : null;
        return null;
    }

    public static Song? getPreviousSong(string id)
    {
        var list = PlayList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].id == id) return i > 0 ? list[i - 1] : null;
        return null;
    }

    public static List<Song> getListSongLocked()
    {
        var r = new List<Song>();
        foreach (var s in PlayList) if (!isSongUnlock(s.id)) r.Add(s);
        return r;
    }

    public static List<Song> getListSongUnLocked()
    {
        var r = new List<Song>();
        foreach (var s in PlayList) if (isSongUnlock(s.id)) r.Add(s);
        return r;
    }

    /// <summary>The index before the first locked song; 0 when the first song is locked or none is.</summary>
    public static int getFirstSongLock()
    {
        var list = PlayList;
        for (int i = 0; i < list.Count; i++)
            if (!isSongUnlock(list[i].id)) return i > 0 ? i - 1 : 0;
        return 0;
    }

    public static List<string> getListSongIDToUnlock(string skip, int count)
    {
        var r = new List<string>();
        foreach (var s in PlayList)
        {
            if (s.id == skip) continue;
            if (!isSongUnlock(s.id))
            {
                r.Add(s.id!);
                count--;
            }
            if (count == 0) break;
        }
        return r;
    }

    public static int getNumberAdsNeedToUnLock(int unlockedSoFar) =>
        Lookup(StaticGameConfig.adsToUnlockTable, unlockedSoFar, StaticGameConfig.numberAdsToUnlockSong);

    public static int getNumberStarNeedToUnLock(int unlockedSoFar) =>
        Lookup(StaticGameConfig.starsToUnlockTable, unlockedSoFar, StaticGameConfig.numberStarsToUnlockSong);

    // The first row whose first cell is above n gives its second cell; no row gives the fallback.
    static int Lookup(int[,] table, int n, int fallback)
    {
        for (int r = 0; r < table.GetLength(0); r++)
            if (table[r, 0] > n) return table[r, 1];
        return fallback;
    }

    // ---- content presence ------------------------------------------------------------------

    /// <summary>Whether a song's chart is at hand: a built-in id (any letter case), or a cached "/" + id + ".json".</summary>
    public static bool hasSongData(string? id)
    {
        if (GeneralUtils.ContainsIgnoreCase(BuiltInSongs.ids.ToArray(), id)) return true;
        if (!SafeId.Check(id, "song data")) return false;
        return ImageDownloader.isFileExist("/" + id + ".json");
    }

    /// <summary>
    /// Whether the data folder holds every track the music player reads for the song: the
    /// instrumental (<see cref="Song.GetInstFileName"/>) and, with vocals, the voices.
    /// </summary>
    public static bool HasSongAudioFile(Song song)
    {
        string? fileId = song.GetFileId();
        if (!SafeId.Check(fileId, "song audio file")) return false;
        return MusicPlayerFiles.InDataFolder(song.GetInstFileName()) &&
               (!song.hasVocal || MusicPlayerFiles.InDataFolder(song.GetVoicesFileName()));
    }

    /// <summary>
    /// Prepares a song (chart and audio present) and then calls the callback. When the chart or the
    /// audio is missing the overlay ends, the player gets a toast and <paramref name="onFailed"/> runs
    /// instead, so the caller can leave its waiting state.
    /// </summary>
    public void PlaySong(Song song, Action? callback, Action? onFailed = null)
    {
        StartCoroutine(PrepareSong(song, callback, onFailed));
    }

    /// <summary>Whether each track the music player reads is in the data folder or, failing that, packaged.</summary>
    internal static bool SongAudioAvailable(Song song) =>
        MusicPlayerFiles.Available(song.GetInstFileName()) &&
        (!song.hasVocal || MusicPlayerFiles.Available(song.GetVoicesFileName()));

    IEnumerator PrepareSong(Song song, Action? callback, Action? onFailed)
    {
        const float fade = 0.5f;
        AlphaLoading.Instance.StartLoading(fade);
        bool chart = !song.hasSongData || hasSongData(song.id);
        bool audio = song.IsOnline || HasSongAudioFile(song);
        Debug.Log("isSongDataReady :: " + (chart ? "True" : "False") + " -- isSongAudioReady :: " + (audio ? "True" : "False"));
        if (!audio)
        {
            // One frame, as the packaged-asset read completes on a later frame.
            yield return null;
            string? fileId = song.GetFileId();
            audio = SafeId.IsValid(fileId) && SongAudioAvailable(song);
            if (!audio) Debug.LogError("www :: error :: no packaged audio for " + fileId);
        }
        // The overlay ends either way, so a missing song never leaves the screen covered.
        AlphaLoading.Instance.EndLoading(fade);
        if (chart && audio)
        {
            callback?.Invoke();
            yield break;
        }
        // The callback is not called; the line says why, so the screen can offer a retry.
        Debug.LogWarning("Song " + song.id + " cannot be prepared: " + (chart ? "" : "chart missing ") + (audio ? "" : "audio missing"));
        GameToast.Show(LoadFailToast);
        if (onFailed is null) yield break;
        try { onFailed(); }
        catch (Exception ex) { Debug.LogError("Song " + song.id + ": failure handler failed: " + ex); }
    }

    /// <summary>Opens the store page; a link that is not a web address (a local file, another scheme) is refused with a warning.</summary>
    public static void openStore() => UrlGuard.Open(StaticGameConfig.storeLink);

    /// <summary>
    /// Asks the game-services sign-in for the local player, unless the player is signed in already; the
    /// answer arrives through the one sign-in callback (at once or later), which records it.
    /// </summary>
    public static void ConnectToGooglePlayService()
    {
        var s = S;
        if (s.isConnectedGooglePlayService) return;
        GameServicesSignIn.Current.Authenticate(s.signInCallback ??= OnSignIn);
    }

    static void OnSignIn(bool ok)
    {
        Debug.Log("Connected to google play service :: " + (ok ? "True" : "False"));
        IsConnectedGooglePlayService = ok;
    }
}
