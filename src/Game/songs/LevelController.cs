using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The play state of the whole game: the song list in force, the current song, mode, difficulty and
/// week, the run's scores, the boosts for the next play, a custom song and a preloaded week stage.
/// One component that survives scene loads, reached through <see cref="ins"/>.
/// </summary>
public class LevelController : Behaviour
{
    public const string CurrentWeekUnlockKey = "current-week-unlock";
    public const string ObjectName = "LevelController";

    public static LevelController? ins { get => SharedInstance.Get<LevelController>(); set => SharedInstance.Set(value); }

    // The play state's own values for this run. What it needs of the folders above it comes from the
    // services they register (PlayStateServices.cs).
    sealed class RunState
    {
        public Func<int>? serverWeekBannerCount;
        public Random random = new();
    }

    static RunState R => GameContext.Current.Part<RunState>();

    /// <summary>
    /// How many server week banners follow the local weeks in the week select screen. Unset, it is the
    /// number of the house banners' week banners (<see cref="IWeekBanners"/>).
    /// </summary>
    public static Func<int>? ServerWeekBannerCount { get => R.serverWeekBannerCount; set => R.serverWeekBannerCount = value; }

    public SongData? songData;
    /// <summary>Why the packaged catalogue behind <see cref="songData"/> could not be read, or none.</summary>
    public string? catalogueProblem;
    public SongData? eventSongData;
    public List<Song> listSong = new();
    public int currentSongId;
    public GameMode gameMode = GameMode.StoryMode;
    /// <summary>
    /// Difficulty of the next and current song. Writing it is the player's (or the command line's)
    /// choice, which the configured default never overrides afterwards.
    /// </summary>
    public Difficulty gameDifficultMode
    {
        get => difficulty;
        set
        {
            difficulty = value;
            isDifficultyChosen = true;
        }
    }
    Difficulty difficulty = Difficulty.normal;
    /// <summary>Set once a difficulty was chosen; from then on <see cref="ApplyDefaultDifficulty"/> leaves it alone.</summary>
    public bool isDifficultyChosen;
    public int currentScore;
    public int currentWeek;
    public bool isSwapCharacter;
    public bool isBoostHealth;
    public bool isBoostSpeedDown;
    public bool isBoostSpeedUp;
    /// <summary>The beat and onset analysis of a custom song; its record type belongs to the audio analysis.</summary>
    public object? customSongData;
    public AudioClip? customAudioClip;
    public string? eventId;
    public int numRevival;
    public GameObject? mapPreload;
    public string? mapPreloadId;
    public int weekScore;
    public int scoreWeek;
    public bool isTryWeek;
    public bool needUpdateListSong;
    public Coroutine? preloadHandle;

    /// <summary>Draws of <see cref="SetRandomSong"/>.</summary>
    internal static Random random { get => R.random; set => R.random = value; }

    // The weeks the catalogue gave each record, before any renumbering: the week order always
    // refers to these, so rebuilding the list twice gives the same order.
    // The weeks the catalogue gave songs the last rebuild no longer holds in its place (see BuildList).
    readonly Dictionary<Song, int> authoredWeeks = new();
    RemoteConfig? subscribedConfig;

    // ---- creation --------------------------------------------------------------------------

    protected override void Awake()
    {
        if (ins != null && ins != this)
        {
            // A scene that carries its own instance only delivers its event songs.
            if (eventSongData != null) ins.eventSongData = eventSongData;
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        ins = this;
        Debug.Log("Analytics initialised");
        var catalogue = songData?.listSong;
        if (catalogue is not null)
            Debug.Log("Catalogue: " + catalogue.Count + " songs in " + SongCatalog.CountWeeks(catalogue) + " weeks");
        UpdateListSong();
        ApplyDefaultDifficulty();
        var rc = RemoteConfig.ins;
        if (rc != null)
        {
            subscribedConfig = rc;
            rc.onRemoteConfigLoad += OnRemoteConfigLoaded;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedConfig is not null) subscribedConfig.onRemoteConfigLoad -= OnRemoteConfigLoaded;
        subscribedConfig = null;
    }

    void OnRemoteConfigLoaded()
    {
        UpdateListSong();
        ApplyDefaultDifficulty();
        GameContext.Current.Service<ICommandLineDifficulty>()?.Apply(this);
    }

    /// <summary>The play state, created on a persistent object with the built-in catalogue when there is none yet.</summary>
    public static LevelController EnsureExists() =>
        SharedInstance.Ensure<LevelController>(ObjectName, lc =>
        {
            lc.songData = SongCatalog.LoadMain();
            lc.catalogueProblem = SongCatalog.LoadProblem;
        });

    /// <summary>
    /// The configured default difficulty, for a player who has not chosen one. A remote value that
    /// arrives later (even mid-song) must not replace a difficulty the player picked; a song already
    /// playing keeps the difficulty it started with either way (the Game scene fixes it at its start).
    /// </summary>
    public void ApplyDefaultDifficulty()
    {
        if (isDifficultyChosen) return;
        int d = StaticGameConfig.defaultDifficulty;
        difficulty = d >= (int)Difficulty.easy && d <= (int)Difficulty.hard ? (Difficulty)d : Difficulty.normal;
    }

    // ---- the song list ---------------------------------------------------------------------

    /// <summary>Rebuilds the list for the mode (week order of the configuration), keeping the current song.</summary>
    public void UpdateListSong()
    {
        var current = CurrentOrNull();
        RebuildList();
        RefindCurrent(current, "a list rebuild");
        // A week the game now has itself is no longer a promoted one.
        if (gameMode != GameMode.EventMode) GameContext.Current.Service<IWeekBanners>()?.Rebuild();
    }

    // What the last rebuild of the catalogue's list was made from and gave, so a rebuild from the same (the
    // remote configuration arriving with the week order it already had) keeps the list instead of making it again.
    [NotCopied] Song[]? builtFrom, builtSongs;
    [NotCopied] int[]? builtWeeks, builtAuthored;
    [NotCopied] List<Song>? builtList, builtCatalogue;
    [NotCopied] int builtOrder;

    void RebuildList()
    {
        if (gameMode != GameMode.EventMode && IsBuiltFrom(songData?.listSong)) return;
        builtList = null;
        BuildList();
        if (gameMode == GameMode.EventMode || songData?.listSong is not { } catalogue) return;
        builtFrom = catalogue.ToArray();
        builtCatalogue = catalogue;
        builtOrder = StaticGameConfig.weekOrder;
        builtSongs = listSong.ToArray();
        builtWeeks = new int[builtSongs.Length];
        for (int i = 0; i < builtWeeks.Length; i++) builtWeeks[i] = builtSongs[i].week;
        builtList = listSong;
    }

    /// <summary>Whether the list is still the last rebuild's, its songs and their weeks as it gave them, from the same catalogue songs in the same order and the same week order.</summary>
    bool IsBuiltFrom(List<Song>? catalogue)
    {
        if (catalogue is null || builtList is null || !ReferenceEquals(listSong, builtList) || !ReferenceEquals(catalogue, builtCatalogue) ||
            builtOrder != StaticGameConfig.weekOrder || catalogue.Count != builtFrom!.Length || listSong.Count != builtWeeks!.Length) return false;
        var now = CollectionsMarshal.AsSpan(catalogue);
        for (int i = 0; i < now.Length; i++)
            if (!ReferenceEquals(now[i], builtFrom[i])) return false;
        var list = CollectionsMarshal.AsSpan(listSong);
        for (int i = 0; i < list.Length; i++)
            if (!ReferenceEquals(list[i], builtSongs![i]) || list[i].week != builtWeeks[i]) return false;
        return true;
    }

    void BuildList()
    {
        if (gameMode == GameMode.EventMode)
        {
            if (eventSongData is null)
            {
                Debug.LogError("Event songs are missing; the song list is empty.");
                listSong = new List<Song>();
                return;
            }
            listSong = eventSongData.listSong;
            return;
        }
        listSong = new List<Song>();
        var catalogue = songData?.listSong;
        if (catalogue is null)
        {
            Debug.LogError("The song catalogue is missing; the song list is empty.");
            return;
        }
        listSong.Capacity = catalogue.Count;
        // Each song's authored week looked up once (and kept the first time); the weeks the order names (-1 to 8)
        // gathered in one pass, by catalogue position.
        int n = catalogue.Count;
        var weeks = new int[n];
        var named = new List<int>?[10];
        // The last rebuild's songs keep the weeks it read, by place while the catalogue still starts with them (it
        // only grows at its end), else by song from now on. A song never seen has its own week.
        int kept = builtFrom is { } from && builtAuthored is { } authoredThen && from.Length <= n && StartsWith(catalogue, from) ? from.Length : 0;
        if (kept == 0 && builtFrom is not null)
            for (int i = 0; i < builtFrom.Length; i++) authoredWeeks.TryAdd(builtFrom[i], builtAuthored![i]);
        // (A song added again after them is looked up among them.)
        Dictionary<Song, int>? placeOf = null;
        for (int i = 0; i < n; i++)
        {
            var s = catalogue[i];
            int w;
            if (i < kept) w = builtAuthored![i];
            else if (authoredWeeks.TryGetValue(s, out int a)) w = a;
            else if (kept > 0 && (placeOf ??= PlacesOf(builtFrom!)).TryGetValue(s, out int p)) w = builtAuthored![p];
            else w = s.week;
            weeks[i] = w;
            if (w >= -1 && w <= 8) (named[w + 1] ??= new List<int>()).Add(i);
        }
        builtAuthored = weeks;

        // The list's songs by catalogue position.
        var at = new List<int>(n);
        var taken = new bool[10];
        string order = StaticGameConfig.weekOrder.ToString(CultureInfo.InvariantCulture);
        foreach (char ch in order)
        {
            if (ch < '0' || ch > '9') continue;
            int week = ch - '0' - 1;
            if (named[week + 1] is { } songs) at.AddRange(songs);
            taken[week + 1] = true;
        }
        for (int i = 0; i < n; i++)
            if (weeks[i] < -1 || weeks[i] > 8 || !taken[weeks[i] + 1]) at.Add(i);
        foreach (int i in at) listSong.Add(catalogue[i]);

        // Weeks become 0, 1, 2, ... in list order, each run of one authored week forming one week.
        if (at.Count == 0) return;
        int previous = weeks[at[0]];
        int counter = 0;
        foreach (int i in at)
        {
            int w = weeks[i];
            if (w != previous) counter++;
            previous = w;
            catalogue[i].week = counter;
        }
    }

    /// <summary>The week the catalogue gave a song (its current week when the play state never saw it).</summary>
    internal int AuthoredWeek(Song s)
    {
        if (authoredWeeks.TryGetValue(s, out int w)) return w;
        int at = builtFrom is null ? -1 : Array.IndexOf(builtFrom, s);
        return at >= 0 ? builtAuthored![at] : s.week;
    }

    static Dictionary<Song, int> PlacesOf(Song[] songs)
    {
        var at = new Dictionary<Song, int>(songs.Length, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < songs.Length; i++) at.TryAdd(songs[i], i);
        return at;
    }

    static bool StartsWith(List<Song> catalogue, Song[] songs)
    {
        var now = CollectionsMarshal.AsSpan(catalogue);
        for (int i = 0; i < songs.Length; i++)
            if (!ReferenceEquals(now[i], songs[i])) return false;
        return true;
    }

    Song? CurrentOrNull() => currentSongId >= 0 && currentSongId < listSong.Count ? listSong[currentSongId] : null;

    // After a rebuild the index must name the same song again; when that song is gone the index is clamped.
    void RefindCurrent(Song? before, string why)
    {
        if (listSong.Count == 0)
        {
            currentSongId = 0;
            return;
        }
        if (before is null)
        {
            currentSongId = Math.Clamp(currentSongId, 0, listSong.Count - 1);
            return;
        }
        if (currentSongId >= 0 && currentSongId < listSong.Count && ReferenceEquals(listSong[currentSongId], before)) return;
        int idx = listSong.IndexOf(before);
        if (idx < 0 && before.id is not null) idx = IndexOfId(before.id);
        if (idx >= 0)
        {
            currentSongId = idx;
            return;
        }
        int clamped = Math.Clamp(currentSongId, 0, listSong.Count - 1);
        Debug.LogWarning("Current song " + before.id + " is not in the song list after " + why + "; song " + listSong[clamped].id + " is current now");
        currentSongId = clamped;
    }

    int IndexOfId(string? id)
    {
        for (int i = 0; i < listSong.Count; i++)
            if (listSong[i].id == id) return i;
        return -1;
    }

    /// <summary>
    /// Replaces one week's songs ("weekId:id1,id2") or the whole list ("all:id1,id2") by catalogue
    /// songs named by id. A text without ':' or with a week id not in the list leaves the list as it was.
    /// </summary>
    public void ChangeListSongWeek(string weekSongs)
    {
        var parts = weekSongs?.Split(':');
        if (parts is null || parts.Length < 2)
        {
            Debug.LogError("ChangeListSongWeek: '" + weekSongs + "' is not \"week:ids\"; the song list is unchanged.");
            return;
        }
        string weekId = parts[0];
        var named = new List<Song>();
        var catalogue = songData?.listSong;
        foreach (var id in parts[1].Split(','))
        {
            if (catalogue is null) break;
            foreach (var s in catalogue)
                if (s.id == id) { named.Add(s); break; }
        }
        var current = CurrentOrNull();
        if (weekId == "all") listSong = named;
        else
        {
            int position = -1;
            for (int i = 0; i < listSong.Count; i++)
                if (listSong[i].weekId == weekId) { position = i; break; }
            if (position < 0)
            {
                Debug.LogError("ChangeListSongWeek: no song of week '" + weekId + "' in the list; the song list is unchanged.");
                return;
            }
            var rebuilt = new List<Song>(listSong.Count + named.Count);
            foreach (var s in listSong) if (s.weekId != weekId) rebuilt.Add(s);
            rebuilt.InsertRange(position, named);
            listSong = rebuilt;
        }
        RefindCurrent(current, "a week change");
    }

    public void EnterEventMode()
    {
        gameMode = GameMode.EventMode;
        UpdateListSong();
        eventId = eventSongData?.eventData?.eventId ?? "";
        currentWeek = PlayerPrefs.GetInt(eventId + CurrentWeekUnlockKey, 0);
    }

    public void QuitEventMode()
    {
        gameMode = GameMode.StoryMode;
        eventId = "";
        UpdateListSong();
        currentWeek = 0;
    }

    // ---- lookups ---------------------------------------------------------------------------

    /// <summary>The song at <see cref="currentSongId"/>, or null when the index is outside the list.</summary>
    public Song? GetCurrentSong() => CurrentOrNull();

    public Song? GetSong(string id)
    {
        int i = IndexOfId(id);
        return i >= 0 ? listSong[i] : null;
    }

    public List<Song> GetWeekSong(int week)
    {
        var r = new List<Song>();
        foreach (var s in listSong) if (s.week == week) r.Add(s);
        return r;
    }

    /// <summary>A random song of the list; changes nothing.</summary>
    public Song? SetRandomSong() => listSong.Count == 0 ? null : listSong[random.Next(0, listSong.Count)];

    public int GetMaxWeekLocal() =>
        listSong.Count == 0 ? 0 : Math.Min(listSong[^1].week, StaticGameConfig.maxWeekInGame);

    public int GetMaxWeek() => GetMaxWeekLocal() + (ServerWeekBannerCount?.Invoke() ?? GameContext.Current.Service<IWeekBanners>()?.Count ?? 0);

    public int GetWeekBannerIndex() => currentWeek - GetMaxWeekLocal();

    /// <summary>The singer of each week's first song, for weeks 0 up to (not including) <see cref="GetMaxWeekLocal"/>.</summary>
    public List<string> GetListWeekName()
    {
        var names = new List<string>();
        int max = GetMaxWeekLocal();
        for (int w = 0; w < max; w++)
        {
            foreach (var s in listSong)
                if (s.week == w) { names.Add(s.singer ?? ""); break; }
        }
        return names;
    }

    // ---- a song's road ---------------------------------------------------------------------

    /// <summary>
    /// Makes the song to play current and resets the run. Week modes play the first song of
    /// <see cref="currentWeek"/>. A song that is not in the list refuses the start: false, logged, nothing changed.
    /// </summary>
    public bool StartGame(GameMode mode, string? levelId, bool isTryWeek)
    {
        string? id = levelId;
        bool weekMode = mode is GameMode.StoryMode or GameMode.EventMode;
        if (weekMode)
        {
            var week = GetWeekSong(currentWeek);
            if (week.Count == 0)
            {
                Debug.LogError("Can not find level id " + levelId + " (week " + currentWeek + " has no song)");
                return false;
            }
            id = week[0].id;
        }
        int found = -1;
        for (int i = 0; i < listSong.Count; i++)
        {
            var s = listSong[i];
            if (s.id == id && (mode != GameMode.EventMode || s.week == currentWeek)) { found = i; break; }
        }
        if (found < 0)
        {
            Debug.LogError("Can not find level id " + id);
            return false;
        }
        // Any other song ends a custom one, however its play was left.
        if (listSong[found].id != CustomSongId) ResetCustomSong();
        gameMode = mode;
        this.isTryWeek = isTryWeek;
        numRevival = 0;
        if (weekMode) isSwapCharacter = false;
        currentSongId = found;
        if (mode == GameMode.FreePlay) currentWeek = listSong[found].week;
        currentScore = 0;
        weekScore = 0;
        scoreWeek = -1;
        return true;
    }

    /// <summary>
    /// The current song was played to its result: in story and event play (not a try), when the song
    /// after it lies past the unlocked week (or there is none) that week is done and the next one opens.
    /// Both ways out of the result call it once: on to the next song, and home.
    /// </summary>
    public void UnlockNextWeekIfDone()
    {
        if (isTryWeek || (gameMode != GameMode.StoryMode && gameMode != GameMode.EventMode)) return;
        var next = currentSongId >= 0 && currentSongId < listSong.Count - 1 ? listSong[currentSongId + 1] : null;
        string key = (gameMode == GameMode.EventMode ? eventId : "") + CurrentWeekUnlockKey;
        int unlocked = PlayerPrefs.GetInt(eventId + CurrentWeekUnlockKey, 0);
        if (next is not null && next.week <= unlocked) return;
        PlayerPrefs.SetInt(key, unlocked + 1);
        PlayerPrefs.Save();
    }

    /// <summary>Advances to the next song, unlocks the next week when due, and gives the song to play next or null.</summary>
    public Song? NextSong()
    {
        if (customSongData is not null)
        {
            ResetCustomSong();
            return null;
        }
        UnlockNextWeekIfDone();
        Song? next = null;
        if (currentSongId < listSong.Count - 1)
        {
            currentSongId++;
            next = listSong[currentSongId];
        }
        numRevival = 0;
        if (next is null) return null;
        bool stopsAtWeekEnd = gameMode == GameMode.EventMode || (gameMode == GameMode.StoryMode && isTryWeek);
        if (stopsAtWeekEnd && next.week > currentWeek) return null;
        if (next.week > StaticGameConfig.maxWeekInGame) return null;
        if (next.isIncludeInBuild) return next;
        return next.weekId == (GameContext.Current.Service<ILoadedPack>()?.WeekId ?? "") ? next : null;
    }

    public Song? PreviousSong()
    {
        numRevival = 0;
        if (currentSongId <= 0) return null;
        currentSongId--;
        return CurrentOrNull();
    }

    /// <summary>Resets the run and gives the song to replay; story and event play restart the week.</summary>
    public Song? ReplaySong()
    {
        currentScore = 0;
        weekScore = 0;
        scoreWeek = -1;
        numRevival = 0;
        var song = GetCurrentSong();
        if (song is null || gameMode == GameMode.FreePlay) return song;
        var week = GetWeekSong(song.week);
        if (week.Count == 0) return song;
        var first = week[0];
        currentSongId = IndexOfId(first.id);
        return first;
    }

    public bool CanUnlockSong() => gameMode == GameMode.StoryMode && !isTryWeek;

    /// <summary>Adds a finished song's score and offers the song, run and week high scores.</summary>
    public void AddScore(int score)
    {
        var song = GetCurrentSong();
        if (song is null)
        {
            Debug.LogError("AddScore: no current song (index " + currentSongId + ")");
            return;
        }
        currentScore += score;
        if (song.week == scoreWeek) weekScore += score;
        else
        {
            weekScore = score;
            scoreWeek = song.week;
        }
        GameStatic.saveHighScore(eventId + song.id, score);
        GameStatic.saveHighScore(eventId + "mode-story", currentScore);
        GameStatic.saveHighScore(eventId + "week-" + scoreWeek.ToString(CultureInfo.InvariantCulture), weekScore);
    }

    // ---- boosts and the custom song --------------------------------------------------------

    public float GetBoostSpeedRate()
    {
        float rate = 1f;
        if (isBoostSpeedDown) rate *= StaticGameConfig.boostSpeedDownRate;
        if (isBoostSpeedUp) rate *= StaticGameConfig.boostSpeedUpRate;
        return rate;
    }

    public float GetBoostHealthRate() => isBoostHealth ? StaticGameConfig.boostHealthRate : 1f;

    public void ResetBoostEffect()
    {
        isBoostHealth = false;
        isBoostSpeedDown = false;
        isBoostSpeedUp = false;
    }

    /// <summary>The id of the song record a custom song plays under (it has no stage or chart of its own in the catalogue).</summary>
    public const string CustomSongId = "custom-song";

    /// <summary>
    /// Makes a song the player brought current in free play: its record, named after its file, at the end
    /// of the song list (in place of an earlier one), its analysis in <see cref="customSongData"/> and its
    /// audio in <see cref="customAudioClip"/>. The Game scene then builds its notes from the analysis.
    /// </summary>
    public bool StartCustomSong(string name, ICustomSongAnalysis analysis, AudioClip clip)
    {
        listSong.RemoveAll(s => s.id == CustomSongId);
        // Week -1: the song belongs to no week, so no week's songs or unlocks count it.
        listSong.Add(new Song(CustomSongId, CustomSongId, name, "", true, false, true, false) { week = -1 });
        // The story's week stays where it was: the custom song's own week is none.
        int week = currentWeek;
        bool started = StartGame(GameMode.FreePlay, CustomSongId, false);
        currentWeek = week;
        if (!started) return false;
        customSongData = analysis;
        customAudioClip = clip;
        return true;
    }

    /// <summary>
    /// Takes the custom song's record out of the song list (the lists on screen are built from it) and
    /// forgets the song; the current song stays the same record it was, or the first when it was that one.
    /// </summary>
    public void DropCustomSongRecord()
    {
        ResetCustomSong();
        int at = listSong.FindIndex(s => s.id == CustomSongId);
        if (at < 0) return;
        listSong.RemoveAt(at);
        if (currentSongId == at) currentSongId = 0;
        else if (currentSongId > at) currentSongId--;
    }

    public void ResetCustomSong()
    {
        if (customSongData is null) return;
        customSongData = null;
        customAudioClip = null;
    }

    // ---- week stage preload ----------------------------------------------------------------

    /// <summary>Starts preloading the stage of the first song of <see cref="currentWeek"/>, stopping an earlier preload.</summary>
    public void LoadMapData()
    {
        var week = GetWeekSong(currentWeek);
        if (week.Count == 0)
        {
            Debug.LogWarning("Week " + currentWeek + " has no song; no stage to preload.");
            return;
        }
        if (preloadHandle is not null)
        {
            StopCoroutine(preloadHandle);
            preloadHandle = null;
        }
        mapPreload = null;
        mapPreloadId = "";
        preloadHandle = StartCoroutine(PreloadWeekStage(week[0]));
    }

    IEnumerator PreloadWeekStage(Song song)
    {
        yield return new WaitForSeconds(1f);
        if (!song.isIncludeInBuild) yield break;
        var request = Resources.LoadAsync<GameObject>("maps/" + song.id);
        yield return request;
        if (request.asset is not GameObject template) yield break;
        mapPreload = template;
        mapPreloadId = song.id;
        var context = GameContext.Current;
        var clip = context.Service<IStagePreview>()?.InstrumentalOf(template);
        if (clip != null && (context.Service<IWeekSelectScreen>()?.IsActive ?? false))
            AudioManager2.Instance?.PlayBGMusic(clip, true);
    }

    // ---- developer shortcuts ---------------------------------------------------------------

    public static void ChangeLevelId(string id)
    {
        var lc = ins;
        if (lc == null) return;
        int i = lc.IndexOfId(id);
        if (i < 0)
        {
            lc.currentSongId = 0;
            Debug.LogError("Can not find level id " + id);
            return;
        }
        lc.currentSongId = i;
        ReloadGameScene();
    }

    public static void ChangeLevel(int index)
    {
        var lc = ins;
        if (lc == null) return;
        lc.currentSongId = index;
        ReloadGameScene();
    }

    public static void ChangeWeek(int week)
    {
        var lc = ins;
        if (lc == null) return;
        var songs = lc.GetWeekSong(week);
        if (songs.Count == 0)
        {
            Debug.LogError("Can not find level id of week " + week);
            return;
        }
        ChangeLevelId(songs[0].id!);
    }

    public static void NextLevel()
    {
        var lc = ins;
        if (lc == null) return;
        lc.currentSongId++;
        ReloadGameScene();
    }

    public static void UnlockWeek(int week)
    {
        var lc = ins;
        PlayerPrefs.SetInt((lc != null ? lc.eventId : "") + CurrentWeekUnlockKey, week);
        PlayerPrefs.Save();
    }

    static void ReloadGameScene()
    {
        var gs = GameStatic.ins;
        if (gs != null && gs.gameController != null) gs.gameController.ReloadScene();
    }
}
