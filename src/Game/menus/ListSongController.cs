using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The song list of the free-play screen: builds the entries of a tab (all songs with the progress
/// notice, favourites, a search, online songs, new songs), feeds them to a recycling list view, keeps an
/// optional slider in step with the scroll, and searches the catalogue by name and singer on text without
/// diacritics, whatever the letter case.
/// </summary>
public partial class ListSongController : SongListScreen, IRecyclingListDataSource
{
    public const int ALL_SONGS = 1;
    public const int FAVOURITE_SONGS = 2;
    public const int SEARCH_SONGS = 3;
    public const int YOUTUBE_SONGS = 4;
    public const int NEWS_SONGS = 5;

    public const string NoticeId = "text_notice";
    public const float SongCellSize = 400f;
    public const float NoticeCellSize = 120f;
    public const int NoNotice = 9999;
    public const string OnlineToast = "Cần mạng để chơi bài hát trong khu vực này !!!";
    public const string NewSongsToast = "New songs update!!!";

    /// <summary>The built-in song ids, in catalogue order; the first one is the default song id (the list is <see cref="BuiltInSongs.ids"/>).</summary>
    public static List<string> listSongIds { get => BuiltInSongs.ids; set => BuiltInSongs.ids = value; }

    /// <summary>Songs the unlock set-up always unlocks, compared without case (the list is <see cref="BuiltInSongs.defaultUnlockIds"/>).</summary>
    public static List<string> listSongIdsDefaultUnlock { get => BuiltInSongs.defaultUnlockIds; set => BuiltInSongs.defaultUnlockIds = value; }
    /// <summary>Six built-in ids in an order of their own; nothing reads them.</summary>
    public static readonly string[] listNewsSongIds = { "final-duel", "star-chaser", "thunder-step", "night-drive", "neon-rush", "city-lights" };

    // The lists outlive the screen, for the run.
    sealed class State
    {
        public List<string> newsTabSongIds = new();
        public List<Song> listSongsFreePlay = new();
        public List<Song> listSongsOnline = new();
        public Action? beforeIndexing;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The ids the news tab lists.</summary>
    public static List<string> newsTabSongIds { get => S.newsTabSongIds; set => S.newsTabSongIds = value; }
    /// <summary>The catalogue songs free play lists (weeks up to the configured limit), in catalogue order.</summary>
    public static List<Song> listSongsFreePlay { get => S.listSongsFreePlay; set => S.listSongsFreePlay = value; }
    public static List<Song> listSongsOnline { get => S.listSongsOnline; set => S.listSongsOnline = value; }

    public RecyclingListView? scroller;
    public SongUI? songTemplate;
    public SongUI? songTemplateLock;
    public SongUI? textNoticeSongTemplate;
    public Slider? verticalSlider;
    public InputField? searchInputField;
    public Toggle? toggleSearchSong;
    public Toggle? toggleSearchSinger;
    public Text? informText;
    public GameObject? buttonOrderSong;
    public GameObject? buttonOrderSong2;

    [NotCopied] public List<Song> listSongs = new();
    [NotCopied] public List<Song> listSongsSearched = new();
    public SongData? songData;
    public int currentTab = ALL_SONGS;
    [NotCopied] public int noticeIndex = NoNotice;
    [NotCopied] public string lastSearchText = "";
    [NotCopied] public int savedStartIndex;

    // Lower-case, diacritic-free name and singer of each catalogue song, by catalogue position, then an
    // index of them (the songs holding each short piece), so a keystroke reads its songs off or compares a
    // few texts. Both made off the main thread when the screen starts (a large catalogue takes a while): a
    // search before the folded texts are ready waits for them; one before the index is ready compares them all.
    [NotCopied] SearchKeys? keys;
    [NotCopied] Task<SearchKeys>? keysTask;
    [NotCopied] Task<SongSearchIndex>? indexTask;
    // The texts end to end, made before the index (in milliseconds): the keys typed until the index is ready look through them.
    [NotCopied] Task<SongTextScan>? scanTask;
    /// <summary>Run on the worker before it indexes a catalogue (tests hold the index back with it).</summary>
    internal static Action? BeforeIndexing { get => S.beforeIndexing; set => S.beforeIndexing = value; }
    // Songs not in the folded keys (added to the catalogue later): folded on first search.
    [NotCopied] readonly Dictionary<Song, (string name, string singer)> lateKeys = new(ReferenceEqualityComparer.Instance);
    // Whether the last search went through the index of this catalogue (the next keystroke narrows it).
    [NotCopied] bool lastHitsFolded;
    [NotCopied] List<Song>? lastHitCatalogue;
    [NotCopied] int lastHitCatalogueCount = -1;
    // A search over songs the index does not hold: name matches, then singer-only ones.
    [NotCopied] int[] scratchHits = Array.Empty<int>();
    [NotCopied] int[] singerRun = Array.Empty<int>();
    [NotCopied] List<Song> searchShown = new();
    [NotCopied] readonly List<Song> tabSongs = new();

    /// <summary>A catalogue snapshot, position by position, with its folded texts until its index is made of them.</summary>
    sealed class SearchKeys
    {
        public required Song[] songs;
        public string[]? names, singers;
        /// <summary>The letters each folded text holds (see <see cref="SearchFold.Letters"/>), when the catalogue kept them.</summary>
        public ulong[]? nameLetters, singerLetters;
        public UInt128[]? namePairs, singerPairs;
        public SongSearchIndex? index;
        public SongTextScan? scan;
        /// <summary>A list for the search's songs, big enough for the whole catalogue (made, and its memory written, on the worker).</summary>
        public List<Song>? shown;
    }

    static List<Song> Catalogue => LevelController.EnsureExists().listSong;

    protected override void Start()
    {
        if (songData is null || songData.listSong.Count == 0) songData = GameStatic.ins?.songData;
        // Developer runs print the built-in ids in a random order, ready to paste as a shuffled list.
        if (GameController.developerMode) LogShuffledSongIds();
        if (scroller?.scrollRect != null) scroller.scrollRect.onValueChanged.AddListener(OnScrollRect);
        if (verticalSlider != null) verticalSlider.onValueChanged.AddListener(OnVerticalSlide);
        if (searchInputField != null) searchInputField.onValueChanged.AddListener(_ => searchSongValueChange());
        var all = Catalogue;
        PrepareSearchKeys(all);
        var free = new List<Song>(all.Count);
        for (int i = 0; i < all.Count; i++)
            if (all[i].week <= StaticGameConfig.maxWeekInGame) free.Add(all[i]);
        listSongsFreePlay = free;
        reloadData();
        // Benches time the opening from the scene's load to this line.
        Debug.Log("Song list shown: " + listSongs.Count + " entries, " + (scroller?.ShownCells.Count ?? 0) + " rows");
    }

    protected override void OnDisable()
    {
        if (scroller != null) savedStartIndex = Math.Max(0, scroller.StartDataIndex);
    }

    // ---- loading a tab ---------------------------------------------------------------------

    public void loadListSong(int tab, bool jump)
    {
        string query = searchInputField != null ? searchInputField.text : "";
        if (tab == SEARCH_SONGS && query == "") tab = currentTab;
        if (buttonOrderSong2 != null) buttonOrderSong2.SetActive(false);
        if (informText != null) informText.gameObject.SetActive(false);
        // The search's own list stays the last search's songs.
        if (ReferenceEquals(listSongs, searchShown)) listSongs = tabSongs;
        listSongs.Clear();
        noticeIndex = NoNotice;
        int p = 0;
        switch (tab)
        {
            case ALL_SONGS:
                currentTab = ALL_SONGS;
                BuildAllSongs();
                p = GameStatic.getFirstSongLock();
                break;
            case FAVOURITE_SONGS:
                currentTab = FAVOURITE_SONGS;
                var favourites = listSongsFreePlay;
                for (int i = 0; i < favourites.Count; i++)
                {
                    var s = favourites[i];
                    if (GameStatic.isFavoriteSong(s.id ?? "") && !listSongs.Contains(s)) listSongs.Add(s);
                }
                break;
            case SEARCH_SONGS:
                listSongs = SearchSongs(query);
                if (listSongs.Count == 0)
                {
                    if (informText != null) informText.gameObject.SetActive(true);
                    if (buttonOrderSong2 != null) buttonOrderSong2.SetActive(true);
                }
                break;
            case YOUTUBE_SONGS:
                GameToast.Show(OnlineToast);
                currentTab = YOUTUBE_SONGS;
                listSongs = new List<Song>(listSongsOnline);
                break;
            case NEWS_SONGS:
                currentTab = NEWS_SONGS;
                var news = newsTabSongIds;
                for (int i = 0; i < news.Count; i++) AddSongById(news[i]);
                break;
        }
        if (scroller != null)
        {
            scroller.Delegate = this;
            scroller.ReloadData();
        }
        if (PlayerPrefs.GetInt(GameStatic.RecentAddNewSongsKey, 0) == 1)
        {
            PlayerPrefs.DeleteKey(GameStatic.RecentAddNewSongsKey);
            PlayerPrefs.Save();
            if (currentTab == ALL_SONGS)
            {
                scroller?.JumpToDataIndex(0);
                GameToast.Show(NewSongsToast);
                return;
            }
        }
        scroller?.JumpToDataIndex(p >= 1 && jump ? Math.Max(p - 2, 0) : 0);
    }

    // At most one notice, never in front of the first song: before the first later song that is still
    // locked, still needs ads and has too few stars, after a song with too few stars.
    void BuildAllSongs()
    {
        int need = StaticGameConfig.numberStarsToUnlockSong;
        var free = listSongsFreePlay;
        for (int i = 0; i < free.Count; i++)
        {
            var s = free[i];
            if (i >= 1 && noticeIndex == NoNotice &&
                !GameStatic.isSongUnlock(s.id) &&
                StaticGameConfig.numberAdsToUnlockSong - GameStatic.getNumberAdsOfSong(s.id) >= 1 &&
                GameStatic.getHighScoreStar(s.id) < need &&
                GameStatic.getHighScoreStar(free[i - 1].id) < need)
            {
                noticeIndex = i;
                listSongs.Add(new Song(NoticeId, "", "", "", false, false, true, true));
            }
            listSongs.Add(s);
        }
    }

    void AddSongById(string id)
    {
        var all = Catalogue;
        for (int i = 0; i < all.Count; i++)
            if (all[i].id == id) { listSongs.Add(all[i]); return; }
    }

    public void reloadData()
    {
        int recent = PlayerPrefs.GetInt(GameStatic.RecentAddNewSongsKey, 0);
        loadListSong(currentTab, false);
        if (recent != 1 && scroller != null && savedStartIndex + 1 <= scroller.EndDataIndex)
            scroller.JumpToDataIndex(savedStartIndex + 1);
    }

    /// <summary>Refills the visible rows from the current entries; nothing is rebuilt or scrolled.</summary>
    public override void reload() => scroller?.ReloadData();

    public void searchSong() => loadListSong(SEARCH_SONGS, false);
    public void searchSongValueChange() => loadListSong(SEARCH_SONGS, false);
    public void onToggleSearchBySongName() => lastSearchText = "";
    public void onToggleSearchBySinger() => lastSearchText = "";

    public void OnScrollRect(Vector2 _)
    {
        if (scroller?.scrollRect is { vertical: true } sr && verticalSlider != null)
            verticalSlider.SetValueWithoutNotify(sr.verticalNormalizedPosition);
    }

    public void OnVerticalSlide(float value)
    {
        if (scroller?.scrollRect != null) scroller.scrollRect.verticalNormalizedPosition = value;
    }

    /// <summary>Writes the built-in song ids to the log in a random order (a developer aid).</summary>
    public static void LogShuffledSongIds() => Debug.Log(ShuffledSongIds(listSongIds, System.Random.Shared));

    /// <summary>
    /// The ids in a random order, each as "id", (quoted, then a comma); a line break follows the id
    /// taken while the ids still to take number 9 more than a multiple of 10.
    /// </summary>
    public static string ShuffledSongIds(IReadOnlyList<string> ids, System.Random random)
    {
        var left = new List<string>(ids);
        var text = new StringBuilder();
        while (left.Count > 0)
        {
            int r = random.Next(left.Count);
            text.Append('"').Append(left[r]).Append("\",");
            if (left.Count % 10 == 9) text.Append('\n');
            left.RemoveAt(r);
        }
        return text.ToString();
    }

    /// <summary>Unlocks the whole catalogue: a developer shortcut, refused unless the test switch is on.</summary>
    public void unlockAllSong()
    {
        if (!StaticGameConfig.isTestMode)
        {
            Debug.LogWarning("Unlock all songs is a developer shortcut; the test switch is off");
            return;
        }
        if (songData is null)
        {
            Debug.LogError("Song Data is null");
            return;
        }
        foreach (var s in songData.listSong) GameStatic.setSongStatus(s.id ?? "", 1);
        loadListSong(ALL_SONGS, true);
    }

    // ---- search ----------------------------------------------------------------------------

    /// <summary>
    /// The text a search compares: Vietnamese letters folded to their plain letter ("Đ"/"đ" to d),
    /// any other combining accent stripped, lower case.
    /// </summary>
    public static string SearchKey(string? text) => SearchFold.Key(text);

    /// <summary>Starts folding the keys of the catalogue as it is now, on a worker.</summary>
    void PrepareSearchKeys(List<Song> all)
    {
        var songs = all.ToArray();
        keys = null;
        lateKeys.Clear();
        lastHitCatalogue = null;
        keysTask = KeptSearchKeys(songs) ?? FoldOnWorker(songs);
        var folding = keysTask;
        var hold = BeforeIndexing;
        scanTask = folding.ContinueWith(t => new SongTextScan(t.Result.names!, t.Result.singers!),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // Beside it, on another worker: the walks compiled while the scan is made (a keystroke before waits for nothing).
        _ = folding.ContinueWith(_ => SearchCode.CompileBeforeIndex(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // After the scan, on the same worker: the scan is ready first.
        indexTask = scanTask.ContinueWith(_ =>
        {
            hold?.Invoke();
            SearchCode.CompileIndex();
            var k = folding.Result;
            return new SongSearchIndex(k.names!, k.singers!);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Folds the catalogue's names and singers on a worker (texts read here, on the main thread).</summary>
    static Task<SearchKeys> FoldOnWorker(Song[] songs)
    {
        var names = new string?[songs.Length];
        var singers = new string?[songs.Length];
        for (int i = 0; i < songs.Length; i++)
        {
            names[i] = songs[i].songName;
            singers[i] = songs[i].singer;
        }
        return Task.Run(() =>
        {
            var n = new string[songs.Length];
            var g = new string[songs.Length];
            for (int i = 0; i < songs.Length; i++)
            {
                n[i] = FoldedKey(names[i]);
                g[i] = FoldedKey(singers[i]);
            }
            var shown = new List<Song>(songs.Length);
            CollectionsMarshal.SetCount(shown, songs.Length);
            shown.Clear();
            return new SearchKeys { songs = songs, names = n, singers = g, shown = shown };
        });
    }

    // As the catalogue's own plain-letter names are made, then folded.
    internal static string FoldedKey(string? text) => SearchFold.Folded(text);

    SearchKeys? ReadyKeys()
    {
        if (keys is null && keysTask is not null)
        {
            try { keys = keysTask.GetAwaiter().GetResult(); }
            catch (Exception ex)
            {
                Debug.LogError("Song search: folding the catalogue's names failed: " + ex.Message);
                keys = new SearchKeys { songs = Array.Empty<Song>(), names = Array.Empty<string>(), singers = Array.Empty<string>() };
                indexTask = null;
                scanTask = null;
            }
            keysTask = null;
        }
        if (keys is not null && scanTask is { IsCompleted: true } scanned)
        {
            if (scanned.Status == TaskStatus.RanToCompletion) keys.scan = scanned.Result;
            else Debug.LogError("Song search: laying the catalogue's names end to end failed (each text is compared until the index is ready): " + scanned.Exception?.GetBaseException().Message);
            scanTask = null;
        }
        if (keys is not null && indexTask is { IsCompleted: true } made)
        {
            try
            {
                keys.index = made.GetAwaiter().GetResult();
                // The index holds the texts now.
                keys.names = keys.singers = null;
                keys.nameLetters = keys.singerLetters = null;
                keys.namePairs = keys.singerPairs = null;
                keys.scan = null;
            }
            catch (Exception ex) { Debug.LogError("Song search: indexing the catalogue's names failed (every text is compared): " + ex.Message); }
            indexTask = null;
        }
        return keys;
    }

    /// <summary>Whether the folded keys of the screen's catalogue and their index are ready (a search now would not wait and reads the index).</summary>
    public bool SearchKeysReady => (keys is not null || keysTask is null || keysTask.IsCompleted) && (indexTask is null || indexTask.IsCompleted);

    /// <summary>Waits for the search index of the screen's catalogue (for tests of the search through it).</summary>
    internal void WaitForSearchIndex()
    {
        try { indexTask?.Wait(); } catch (AggregateException) { }
        ReadyKeys();
    }

    /// <summary>The memory the search index of the screen's catalogue holds, in bytes (waits for it).</summary>
    internal long SearchIndexBytes
    {
        get
        {
            WaitForSearchIndex();
            return keys?.index?.Bytes ?? 0;
        }
    }

    /// <summary>Whether song i's folded name holds the key (1), else its singer (2), else neither (0); read where its folded texts are kept.</summary>
    int MatchOf(List<Song> all, int i, string key)
    {
        var k = ReadyKeys();
        var s = all[i];
        ReadOnlySpan<char> name, singer;
        if (k is not null && i < k.songs.Length && ReferenceEquals(k.songs[i], s))
        {
            if (k.index is { } index) { name = index.Name(i); singer = index.Singer(i); }
            else { name = k.names![i]; singer = k.singers![i]; }
        }
        else
        {
            if (!lateKeys.TryGetValue(s, out var late)) lateKeys[s] = late = (FoldedKey(s.songName), FoldedKey(s.singer));
            name = late.name;
            singer = late.singer;
        }
        return name.Contains(key, StringComparison.Ordinal) ? 1 : singer.Contains(key, StringComparison.Ordinal) ? 2 : 0;
    }

    // The search's walks are compiled optimised from their first call, as a player types only a few dozen
    // keys a session (too few for the runtime to find them hot in time).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    List<Song> SearchSongs(string text)
    {
        string key = SearchKey(text);
        var all = Catalogue;
        var k = ReadyKeys();
        int n = all.Count;
        var catalogue = CollectionsMarshal.AsSpan(all);
        // Typing on from the last search can only narrow it.
        bool narrow = lastHitsFolded && ReferenceEquals(lastHitCatalogue, all) && lastHitCatalogueCount == n &&
                      lastSearchText != "" && key.Contains(lastSearchText, StringComparison.Ordinal);
        // The index covers the catalogue as it is now (checked on every search that does not narrow).
        var index = k?.index is { } made && k.songs.Length == n && (narrow || SameSongs(k.songs, catalogue)) ? made : null;
        bool folded = index is not null;
        // Kept from search to search: a large result is not a new list (and its garbage) per keystroke.
        if (searchShown.Capacity < n && k?.shown is { } big && big.Capacity >= n) searchShown = big;
        if (k is not null) k.shown = null;
        var result = searchShown;
        if (result.Capacity < n) result.Capacity = n;
        if (folded)
        {
            CollectionsMarshal.SetCount(result, index!.Search(key, narrow));
            index.CopyHits<Song>(catalogue, CollectionsMarshal.AsSpan(result));
        }
        else
        {
            // No index yet, or songs it does not hold (added later): each text on its own.
            Grow(ref scratchHits, n);
            Grow(ref singerRun, n);
            int names = 0, run = 0;
            if (k is { names: { } kn, singers: { } kg } && k.songs.Length == n && SameSongs(k.songs, catalogue))
                LinearSearch(k, kn, kg, key, ref names, ref run);
            else
                for (int i = 0; i < n; i++)
                {
                    int match = MatchOf(all, i, key);
                    if (match == 1) scratchHits[names++] = i;
                    else if (match == 2) singerRun[run++] = i;
                }
            // Names first, then singers, each in catalogue order; a song is listed once.
            singerRun.AsSpan(0, run).CopyTo(scratchHits.AsSpan(names));
            CollectionsMarshal.SetCount(result, names + run);
            var into = CollectionsMarshal.AsSpan(result);
            for (int h = 0; h < names + run; h++) into[h] = catalogue[scratchHits[h]];
        }
        lastHitsFolded = folded;
        lastHitCatalogue = all;
        lastHitCatalogueCount = n;
        listSongsSearched = result;
        lastSearchText = key;
        return result;
    }

    static void Grow(ref int[] a, int n)
    {
        if (a.Length < n) a = new int[n];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static bool SameSongs(Song[] folded, ReadOnlySpan<Song> catalogue)
    {
        for (int i = 0; i < catalogue.Length; i++)
            if (!ReferenceEquals(folded[i], catalogue[i])) return false;
        return true;
    }

    // ---- the list view's data source -------------------------------------------------------

    public int GetNumberOfCells(RecyclingListView scroller) => listSongs.Count;

    public float GetCellViewSize(RecyclingListView scroller, int dataIndex) => dataIndex == noticeIndex ? NoticeCellSize : SongCellSize;

    public float GetUniformCellViewSize(RecyclingListView scroller) => noticeIndex == NoNotice ? SongCellSize : float.NaN;

    public RecyclingCellView GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex)
    {
        var s = listSongs[dataIndex];
        if (s.id == NoticeId) return scroller.GetCellView(textNoticeSongTemplate!);
        var cell = (SongUI)scroller.GetCellView(songTemplate!);
        cell.routineHost = this;
        string id = s.id ?? "";
        // A song the catalogue gives free, or an online song without a price, is never shown locked.
        bool unlocked = s.unlock || (s.IsOnline && s.costAds == 0) || GameStatic.isSongUnlock(id);
        int stars = GameStatic.getHighScoreStar(id);
        int total = s.IsOnline ? s.costAds : GameStatic.getNumberAdsNeedToUnLock(GameStatic.getTotalNumberSongUnlock());
        int remaining = unlocked ? 0 : Math.Max(0, total - GameStatic.getNumberAdsOfSong(id));
        int row = dataIndex < noticeIndex ? dataIndex + 1 : dataIndex;
        cell.SetInfo(row.ToString(CultureInfo.InvariantCulture), s, stars, remaining, GameStatic.isFavoriteSong(id), unlocked, total);
        return cell;
    }

    // ---- catalogue queries -----------------------------------------------------------------

    public Song? getSongByID(string id)
    {
        var all = Catalogue;
        for (int i = 0; i < all.Count; i++) if (all[i].id == id) return all[i];
        var online = listSongsOnline;
        for (int i = 0; i < online.Count; i++) if (online[i].id == id) return online[i];
        return null;
    }

    public static int GetSongIndex(string id)
    {
        var all = Catalogue;
        for (int i = 0; i < all.Count; i++) if (all[i].id == id) return i;
        return -1;
    }

    public Song? getNextSong(string id)
    {
        int i = GetSongIndex(id);
        var all = Catalogue;
        return i >= 0 && i + 1 < all.Count ? all[i + 1] : null;
    }

    public Song? getPreviousSong(string id)
    {
        var all = Catalogue;
        for (int i = 1; i < all.Count; i++) if (all[i].id == id) return all[i - 1];
        return null;
    }

    public int getStarOfNextSong(string id) => getNextSong(id) is { } s ? GameStatic.getHighScoreStar(s.id) : 0;
    public int getStarOfLastSong(string id) => getPreviousSong(id) is { } s ? GameStatic.getHighScoreStar(s.id) : 0;
    public int getFirstSongLock() => GameStatic.getFirstSongLock();
}
