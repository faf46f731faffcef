using System.Text.Json.Nodes;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Backend;

/// <summary>
/// Brings the backend's songs into the game. At start it adds the songs whose entries earlier runs
/// stored ("song_info_" + id) to the catalogue; once backend requests are switched on
/// (<see cref="StaticGameConfig.isCallApi"/>) it asks once per run for the catalogue, adds the new
/// songs, and fetches what each backend song still lacks: its charts (normal, "-easy", "-hard") and,
/// when its entry names an "audioUrl", its audio. When the backend cannot be reached or answers
/// badly, the game goes on with the songs it has and says so once.
/// </summary>
public class BackendSync : Behaviour
{
    public enum SyncState { Waiting, Catalogue, Files, Done, Failed }

    public static BackendSync? ins { get => SharedInstance.Get<BackendSync>(); set => SharedInstance.Set(value); }

    sealed class State
    {
        public bool problemReported;
    }

    static State S => GameContext.Current.Part<State>();

    public SyncState state = SyncState.Waiting;
    /// <summary>Files asked for and not yet answered.</summary>
    public int pendingFiles;
    /// <summary>Files that could not be fetched in this run.</summary>
    public int failedFiles;

    /// <summary>At most this many file requests run at once; the rest wait their turn.</summary>
    public const int MaxFilesInFlight = 4;
    readonly Queue<Action> waiting = new();
    int inFlight;

    /// <summary>As a new run in the same world finds it: the backend's absence not said yet.</summary>
    public static void ResetForNewRun()
    {
        S.problemReported = false;
    }

    /// <summary>The sync on a persistent object, made when there is none yet.</summary>
    public static BackendSync EnsureExists() => SharedInstance.Ensure<BackendSync>("BackendSync");

    protected override void Awake()
    {
        if (!SharedInstance.Claim(this)) return;
        int added = MergeStoredSongs();
        if (added > 0) Debug.Log("Backend songs from earlier runs: " + added);
    }

    protected override void Update()
    {
        if (state != SyncState.Waiting || StaticGameConfig.isCallApi < 1) return;
        if (StaticGameConfig.HasNoBackendAddress)
        {
            // Offline by set-up: one line, and no request that could only fail.
            state = SyncState.Failed;
            int songs = LevelController.ins != null ? LevelController.ins.listSong.Count : 0;
            Debug.Log("No backend address is configured; playing offline with the " + songs + " songs at hand");
            return;
        }
        var helper = GSHelper.Instance;
        if (helper == null) return;
        state = SyncState.Catalogue;
        // The first request of a run would only make the client; make it first so the catalogue is sent.
        if (GSRestAPI.Instance == null) GSRestAPI.Create();
        helper.RQGetAllSongData(StaticGameConfig.songDataVersion, 0, OnCatalogue);
    }

    void OnCatalogue(bool ok)
    {
        if (!ok)
        {
            state = SyncState.Failed;
            ReportProblem("the song catalogue could not be fetched");
            return;
        }
        int added = MergeStoredSongs();
        state = SyncState.Files;
        // Held until every file is asked for, so answers that come at once cannot end the sync early.
        pendingFiles = 1;
        var helper = GSHelper.Instance;
        foreach (var (song, record) in StoredSongs())
        {
            // A file already stored is checked (against what was recorded when it came) and fetched
            // again when it is missing or damaged: a broken copy would fail the song on every start.
            if (song.hasSongData && helper != null)
            {
                foreach (string chart in new[] { song.id!, song.id + "-easy", song.id + "-hard" })
                {
                    pendingFiles++;
                    string name = chart;
                    Enqueue(() => BackendCache.CheckStored("/" + name + ".json", bytes => BackendCache.ChartProblem(name, bytes),
                        whole => { if (whole) FileDone(true); else helper.RQGetSongData(name, FileDone); }));
                }
            }
            string? audioUrl = record["audioUrl"] is JsonValue v && v.TryGetValue<string>(out var a) ? a : null;
            if (!string.IsNullOrEmpty(audioUrl))
            {
                pendingFiles++;
                string path = MusicPlayerFiles.RelativePath(song.GetInstFileName());
                Enqueue(() => BackendCache.CheckStored(path, BackendCache.AudioProblem, whole =>
                {
                    if (whole) FileDone(true);
                    else BackendCache.DownloadFile(audioUrl, path, BackendCache.MaxAudioBytes, FileDone, BackendCache.AudioProblem);
                }));
            }
        }
        Debug.Log("Backend catalogue: " + added + " new songs");
        if (--pendingFiles == 0) Finish();
    }

    void Enqueue(Action start)
    {
        waiting.Enqueue(start);
        StartWaiting();
    }

    void StartWaiting()
    {
        while (inFlight < MaxFilesInFlight && waiting.Count > 0)
        {
            inFlight++;
            waiting.Dequeue()();
        }
    }

    void FileDone(bool ok)
    {
        if (!ok) failedFiles++;
        inFlight--;
        pendingFiles--;
        StartWaiting();
        if (pendingFiles == 0) Finish();
    }

    void Finish()
    {
        state = failedFiles == 0 ? SyncState.Done : SyncState.Failed;
        if (failedFiles > 0) ReportProblem(failedFiles + " song files could not be fetched");
        else Debug.Log("Backend songs are up to date");
    }

    static void ReportProblem(string what)
    {
        var st = S;
        if (st.problemReported) return;
        st.problemReported = true;
        int songs = LevelController.ins != null ? LevelController.ins.listSong.Count : 0;
        Debug.LogWarning("The backend is not available (" + what + "); playing with the " + songs + " songs at hand");
    }

    /// <summary>The songs of the stored backend entries, each with its entry.</summary>
    public static List<(Song song, JsonObject record)> StoredSongs()
    {
        var list = new List<(Song, JsonObject)>();
        var world = World.Current;
        if (world is null) return list;
        var keys = world.Prefs.Keys();
        Array.Sort(keys, StringComparer.Ordinal);
        int kept = 0;
        List<string>? over = null;
        foreach (string key in keys)
        {
            if (!key.StartsWith(GameStatic.SongInfoKey, StringComparison.Ordinal)) continue;
            // Entries past the limit (stored before there was one) are dropped: the start reads every one kept.
            if (kept >= GSHelper.MaxBackendSongs)
            {
                (over ??= new List<string>()).Add(key);
                continue;
            }
            kept++;
            string id = key[GameStatic.SongInfoKey.Length..];
            if (!SafeId.IsValid(id)) continue;
            var record = GameStatic.getSongInfo(id);
            if (record is null) continue;
            var copy = (JsonObject)record.DeepClone();
            copy["id"] = id;
            var data = SongCatalog.Parse("{\"songs\":[" + copy.ToJsonString() + "]}", out _);
            if (data is null || data.listSong.Count != 1) continue;
            list.Add((data.listSong[0], record));
        }
        if (over is not null)
        {
            foreach (string key in over) PlayerPrefs.DeleteKey(key);
            PlayerPrefs.Save();
            Debug.LogWarning("Stored backend songs: " + over.Count + " past the limit of " + GSHelper.MaxBackendSongs + " removed");
        }
        return list;
    }

    /// <summary>Adds the stored backend songs that the catalogue lacks; returns how many were added.</summary>
    public static int MergeStoredSongs()
    {
        var lc = LevelController.ins;
        var catalogue = lc?.songData?.listSong;
        if (lc == null || catalogue is null) return 0;
        int added = 0;
        foreach (var (song, _) in StoredSongs())
        {
            if (catalogue.Exists(s => string.Equals(s.id, song.id, StringComparison.Ordinal))) continue;
            catalogue.Add(song);
            added++;
        }
        if (added > 0) lc.UpdateListSong();
        return added;
    }
}
