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
    public static List<string> listNewsSongIds = new() { "final-duel", "star-chaser", "thunder-step", "night-drive", "neon-rush", "city-lights" };
    /// <summary>The ids the news tab lists.</summary>
    public static List<string> newsTabSongIds = new();
    /// <summary>The catalogue songs free play lists (weeks up to the configured limit), in catalogue order.</summary>
    public static List<Song> listSongsFreePlay = new();
    public static List<Song> listSongsOnline = new();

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

    // Lower-case, diacritic-free name and singer of each catalogue song, by catalogue position, so a
    // keystroke only compares texts. Folded off the main thread when the screen starts (a large
    // catalogue takes a while); a search before they are ready waits for them.
    [NotCopied] SearchKeys? keys;
    [NotCopied] Task<SearchKeys>? keysTask;
    // Songs not in the folded keys (added to the catalogue later): folded on first search.
    [NotCopied] readonly Dictionary<Song, (string name, string singer)> lateKeys = new(ReferenceEqualityComparer.Instance);
    // The last search's result as catalogue positions (narrowed by the next keystroke): its name matches
    // first, then its singer-only ones, each with where the key first stood in the matching text.
    [NotCopied] int[] lastHits = Array.Empty<int>();
    [NotCopied] int[] lastPos = Array.Empty<int>();
    [NotCopied] int lastHitCount;
    [NotCopied] int lastNameHits;
    [NotCopied] bool lastHitsFolded;
    [NotCopied] List<Song>? lastHitCatalogue;
    [NotCopied] int lastHitCatalogueCount = -1;
    [NotCopied] int[] scratchHits = Array.Empty<int>();
    [NotCopied] int[] scratchPos = Array.Empty<int>();
    // Singer matches of this keystroke: from the last name matches, and from the last singer-only ones.
    [NotCopied] int[] singerRun = Array.Empty<int>();
    [NotCopied] int[] singerRunPos = Array.Empty<int>();
    [NotCopied] int[] lateRun = Array.Empty<int>();
    [NotCopied] int[] lateRunPos = Array.Empty<int>();
    [NotCopied] readonly List<Song> searchShown = new();
    [NotCopied] readonly List<Song> tabSongs = new();

    /// <summary>
    /// The folded keys of a catalogue snapshot, position by position: each column's texts one after the
    /// other in one block of characters (a search walks memory in order), with where each one starts.
    /// </summary>
    sealed class SearchKeys
    {
        public required Song[] songs;
        public required KeyColumn names;
        public required KeyColumn singers;
    }

    sealed class KeyColumn
    {
        public char[] chars = Array.Empty<char>();
        /// <summary>Text i is chars[starts[i]..starts[i + 1]].</summary>
        public int[] starts = new int[1];
        public ulong[] masks = Array.Empty<ulong>();
        /// <summary>Two words a text: a bit per pair of neighbouring characters (hashed into 128), so a text lacking a pair of the key is passed over.</summary>
        public ulong[] pairs = Array.Empty<ulong>();

        public static KeyColumn Of(string[] texts)
        {
            int total = 0;
            foreach (var t in texts) total += t.Length;
            var c = new KeyColumn { chars = new char[total + texts.Length], starts = new int[texts.Length + 1], masks = new ulong[texts.Length], pairs = new ulong[2 * texts.Length] };
            int at = 0;
            for (int i = 0; i < texts.Length; i++)
            {
                c.starts[i] = at;
                texts[i].CopyTo(c.chars.AsSpan(at));
                at += texts[i].Length;
                // Between two texts, so a match never runs from one into the next.
                c.chars[at++] = Separator;
                c.masks[i] = LetterMask(texts[i]);
                (c.pairs[2 * i], c.pairs[2 * i + 1]) = PairMask(texts[i]);
            }
            c.starts[texts.Length] = at;
            return c;
        }

        public const char Separator = '\u0001';

        public ReadOnlySpan<char> this[int i] => chars.AsSpan(starts[i], starts[i + 1] - starts[i] - 1);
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
                for (int i = 0; i < listSongsFreePlay.Count; i++)
                {
                    var s = listSongsFreePlay[i];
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
                for (int i = 0; i < newsTabSongIds.Count; i++) AddSongById(newsTabSongIds[i]);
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
        for (int i = 0; i < listSongsFreePlay.Count; i++)
        {
            var s = listSongsFreePlay[i];
            if (i >= 1 && noticeIndex == NoNotice &&
                !GameStatic.isSongUnlock(s.id) &&
                StaticGameConfig.numberAdsToUnlockSong - GameStatic.getNumberAdsOfSong(s.id) >= 1 &&
                GameStatic.getHighScoreStar(s.id) < need &&
                GameStatic.getHighScoreStar(listSongsFreePlay[i - 1].id) < need)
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
    public static string SearchKey(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        string folded = StringUtils.ConvertStringToUnUnicode(text);
        bool plain = true;
        for (int i = 0; i < folded.Length; i++)
            if (folded[i] > 0x7F) { plain = false; break; }
        if (!plain)
        {
            string d = folded.Normalize(NormalizationForm.FormD);
            var sb = new StringBuilder(d.Length);
            foreach (char c in d)
            {
                if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
                sb.Append(c switch { '\u0111' => 'd', '\u0110' => 'D', _ => c });
            }
            folded = sb.ToString().Normalize(NormalizationForm.FormC);
        }
        return folded.ToLowerInvariant();
    }

    /// <summary>Starts folding the keys of the catalogue as it is now, on a worker.</summary>
    void PrepareSearchKeys(List<Song> all)
    {
        var songs = all.ToArray();
        var names = new string?[songs.Length];
        var singers = new string?[songs.Length];
        for (int i = 0; i < songs.Length; i++)
        {
            names[i] = songs[i].songName;
            singers[i] = songs[i].singer;
        }
        keys = null;
        lateKeys.Clear();
        lastHitCatalogue = null;
        keysTask = Task.Run(() =>
        {
            var n = new string[songs.Length];
            var g = new string[songs.Length];
            for (int i = 0; i < songs.Length; i++)
            {
                n[i] = FoldedKey(names[i]);
                g[i] = FoldedKey(singers[i]);
            }
            return new SearchKeys { songs = songs, names = KeyColumn.Of(n), singers = KeyColumn.Of(g) };
        });
    }

    // As the catalogue's own plain-letter names are made, then folded.
    static string FoldedKey(string? text) => text is null ? "" : SearchKey(StringUtils.ConvertStringToUnUnicode(text));

    SearchKeys? ReadyKeys()
    {
        if (keys is null && keysTask is not null)
        {
            try { keys = keysTask.GetAwaiter().GetResult(); }
            catch (Exception ex)
            {
                Debug.LogError("Song search: folding the catalogue's names failed: " + ex.Message);
                keys = new SearchKeys { songs = Array.Empty<Song>(), names = new KeyColumn(), singers = new KeyColumn() };
            }
            keysTask = null;
        }
        return keys;
    }

    /// <summary>Whether the folded keys of the screen's catalogue are ready (a search now would not wait).</summary>
    public bool SearchKeysReady => keys is not null || keysTask is null || keysTask.IsCompleted;

    (string name, string singer) KeysOf(List<Song> all, int i)
    {
        var k = ReadyKeys();
        var s = all[i];
        if (k is not null && i < k.songs.Length && ReferenceEquals(k.songs[i], s)) return (k.names[i].ToString(), k.singers[i].ToString());
        if (!lateKeys.TryGetValue(s, out var late)) lateKeys[s] = late = (FoldedKey(s.songName), FoldedKey(s.singer));
        return late;
    }

    // Walks the catalogue (or the last result) on a keystroke: compiled optimised from its first call,
    // as a player types only a few dozen keys a session (too few for the runtime to find it hot in time).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    List<Song> SearchSongs(string text)
    {
        string key = SearchKey(text);
        var all = Catalogue;
        var k = ReadyKeys();
        int n = all.Count;
        var catalogue = CollectionsMarshal.AsSpan(all);
        // Typing on from the last search can only narrow it: only the last result is searched, each text
        // from where the last key first stood in it (a text holding the new key holds the old one there or later).
        bool narrow = lastHitsFolded && ReferenceEquals(lastHitCatalogue, all) && lastHitCatalogueCount == n &&
                      lastSearchText != "" && key.Contains(lastSearchText, StringComparison.Ordinal);
        // The folded blocks cover the catalogue as it is now (checked on every search that walks it all).
        bool folded = k is not null && k.songs.Length == n && (narrow || SameSongs(k.songs, catalogue));
        narrow &= folded;
        int back = narrow ? key.IndexOf(lastSearchText, StringComparison.Ordinal) : 0;
        Grow(ref scratchHits, n);
        Grow(ref scratchPos, n);
        Grow(ref singerRun, n);
        Grow(ref singerRunPos, n);
        Grow(ref lateRun, n);
        Grow(ref lateRunPos, n);
        // Whether the text holds each letter of the key, and each neighbouring pair of its characters.
        var want = new Want(LetterMask(key), PairMask(key));
        int hits = 0, run = 0, late = 0;
        if (folded)
        {
            // Positions are where the key starts in the column's block of characters.
            var nc = k!.names.chars; var ns = k.names.starts; var nm = k.names;
            var sc = k.singers.chars; var ss = k.singers.starts; var sm = k.singers;
            if (narrow)
            {
                // Name matches stay name matches or drop to their singer (in catalogue order apart from the
                // last singer-only matches, merged with them below); a singer-only match stays one or goes.
                for (int h = 0; h < lastNameHits; h++)
                {
                    int i = lastHits[h];
                    int at = FindIn(nc, ns[i], ns[i + 1] - 1, lastPos[h] - back, key, nm, i, want);
                    if (at >= 0) { scratchHits[hits] = i; scratchPos[hits++] = at; continue; }
                    at = FindIn(sc, ss[i], ss[i + 1] - 1, ss[i], key, sm, i, want);
                    if (at >= 0) { singerRun[run] = i; singerRunPos[run++] = at; }
                }
                for (int h = lastNameHits; h < lastHitCount; h++)
                {
                    int i = lastHits[h];
                    int at = FindIn(sc, ss[i], ss[i + 1] - 1, lastPos[h] - back, key, sm, i, want);
                    if (at >= 0) { lateRun[late] = i; lateRunPos[late++] = at; }
                }
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    int at = want.MayHold(nm, i) ? IndexIn(nc, ns[i], ns[i + 1] - 1, key) : -1;
                    if (at >= 0) { scratchHits[hits] = i; scratchPos[hits++] = at; continue; }
                    at = want.MayHold(sm, i) ? IndexIn(sc, ss[i], ss[i + 1] - 1, key) : -1;
                    if (at >= 0) { singerRun[run] = i; singerRunPos[run++] = at; }
                }
            }
        }
        else
        {
            // Keys not folded yet for some songs (added later, or still folding): each text on its own.
            for (int i = 0; i < n; i++)
            {
                var (name, singer) = KeysOf(all, i);
                if (name.Contains(key, StringComparison.Ordinal)) { scratchHits[hits] = i; scratchPos[hits++] = 0; }
                else if (singer.Contains(key, StringComparison.Ordinal)) { singerRun[run] = i; singerRunPos[run++] = 0; }
            }
        }
        // Names first, then singers, each in catalogue order; a song is listed once.
        int nameHits = hits;
        int a = 0, b = 0;
        while (a < run || b < late)
        {
            if (b >= late || (a < run && singerRun[a] < lateRun[b])) { scratchHits[hits] = singerRun[a]; scratchPos[hits++] = singerRunPos[a++]; }
            else { scratchHits[hits] = lateRun[b]; scratchPos[hits++] = lateRunPos[b++]; }
        }
        // Kept from search to search: a large result is not a new list (and its garbage) per keystroke.
        // Songs in a row of the catalogue are copied as one block.
        var result = searchShown;
        if (result.Capacity < n) result.Capacity = n;
        CollectionsMarshal.SetCount(result, hits);
        var into = CollectionsMarshal.AsSpan(result);
        for (int h = 0; h < hits;)
        {
            int first = scratchHits[h], len = 1;
            while (h + len < hits && scratchHits[h + len] == first + len) len++;
            catalogue.Slice(first, len).CopyTo(into.Slice(h, len));
            h += len;
        }
        (lastHits, scratchHits) = (scratchHits, lastHits);
        (lastPos, scratchPos) = (scratchPos, lastPos);
        lastHitCount = hits;
        lastNameHits = nameHits;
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

    /// <summary>
    /// Where <paramref name="key"/> first stands in chars[start..end] at or after <paramref name="from"/>; -1
    /// when it does not. Past <paramref name="from"/> only when the text's letter marks hold <paramref name="want"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int FindIn(char[] chars, int start, int end, int from, string key, KeyColumn column, int i, in Want want)
    {
        if (from < start) from = start;
        if (from + key.Length > end) return -1;
        var t = chars.AsSpan(from, end - from);
        if (t.StartsWith(key.AsSpan())) return from;
        if (!want.MayHold(column, i)) return -1;
        t = t[1..];
        int at = key.Length == 1 ? t.IndexOf(key[0]) : t.IndexOf(key.AsSpan());
        return at < 0 ? -1 : from + 1 + at;
    }

    /// <summary>Where <paramref name="key"/> first stands in chars[start..end]; -1 when it does not.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int IndexIn(char[] chars, int start, int end, string key)
    {
        var t = chars.AsSpan(start, end - start);
        int at = key.Length == 1 ? t.IndexOf(key[0]) : t.IndexOf(key.AsSpan());
        return at < 0 ? -1 : start + at;
    }

    /// <summary>The letters and character pairs of a key: a text lacking any of them cannot hold it.</summary>
    readonly struct Want
    {
        readonly ulong letters, lo, hi;

        public Want(ulong letters, (ulong lo, ulong hi) pairs) { this.letters = letters; lo = pairs.lo; hi = pairs.hi; }

        public static readonly Want Any = new(0, (0, 0));

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool MayHold(KeyColumn c, int i) =>
            (c.masks[i] & letters) == letters && (c.pairs[2 * i] & lo) == lo && (c.pairs[2 * i + 1] & hi) == hi;
    }

    static bool SameSongs(Song[] folded, ReadOnlySpan<Song> catalogue)
    {
        for (int i = 0; i < catalogue.Length; i++)
            if (!ReferenceEquals(folded[i], catalogue[i])) return false;
        return true;
    }

    /// <summary>A bit per character class a folded text holds (a-z, 0-9 each, then one for anything else).</summary>
    static ulong LetterMask(string folded)
    {
        ulong m = 0;
        foreach (char c in folded)
        {
            if (c is >= 'a' and <= 'z') m |= 1UL << (c - 'a');
            else if (c is >= '0' and <= '9') m |= 1UL << (26 + c - '0');
        }
        return m;
    }

    /// <summary>A bit per pair of neighbouring characters a folded text holds, hashed into 128 (two words).</summary>
    static (ulong, ulong) PairMask(string folded)
    {
        ulong lo = 0, hi = 0;
        for (int i = 1; i < folded.Length; i++)
        {
            int bit = (int)(((uint)folded[i - 1] * 31u + folded[i]) * 0x9E3779B1u >> 25);
            if (bit < 64) lo |= 1UL << bit; else hi |= 1UL << (bit - 64);
        }
        return (lo, hi);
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
        for (int i = 0; i < listSongsOnline.Count; i++) if (listSongsOnline[i].id == id) return listSongsOnline[i];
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
