/*
 * Runs BackendSync against a real local server and checks what reaches the song list, the data
 * folder and the log. A test first writes a catalogue, charts and audio into the server's folder,
 * then starts the services and steps frames until the sync state is Done or Failed. The running
 * state hangs on the static ins fields, while songs and file records are kept in PlayerPrefs and
 * the data folder. Dropping the first and keeping the second is how a test plays a later start of
 * the game.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>Backend songs joining the game: catalogue, charts and audio from the local backend, and the game going on without it.</summary>
public sealed class BackendSyncTests : IDisposable
{
    BackendWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Puts one complete song on the server: a catalogue entry, three charts and an MP3, all copied
    /// from the bundled neon-rush song under the id remix. The {base} mark goes into the catalogue
    /// as literal text, because the server listens on a free port that differs between runs.
    /// </summary>
    void ServeRemixSong(string audioUrl = "{base}/audio/remix.mp3")
    {
        w.WriteServerFile("catalogue.json",
            "{\"new_version\":2,\"list_songs\":[{\"song_id\":\"remix\",\"songName\":\"Remix\",\"singer\":\"DJ\",\"week\":1,\"hasVocal\":false," +
            "\"audioUrl\":\"" + audioUrl + "\"}]}");
        w.CopyServerFile("Level/neon-rush.json", "charts/remix.json");
        w.CopyServerFile("Level/neon-rush-easy.json", "charts/remix-easy.json");
        w.CopyServerFile("Level/neon-rush-hard.json", "charts/remix-hard.json");
        w.CopyServerFile("MusicData/neon-rush.mp3", "audio/remix.mp3");
    }

    /// <summary>
    /// The controller is set up before the sync, so the song list is there when the sync adds to
    /// it.
    /// </summary>
    LevelController StartGameServices()
    {
        var lc = LevelController.EnsureExists();
        BackendSync.EnsureExists();
        return lc;
    }

    [Fact]
    public void With_the_server_running_a_backend_song_joins_the_list_with_its_charts_and_audio()
    {
        ServeRemixSong();
        var lc = StartGameServices();
        // The bundled songs are counted first, so the check below holds however many there are.
        int before = lc.listSong.Count;
        // Waiting for either end state lets a failed sync show up in the next assert instead of as
        // a wait that never ends.
        w.StepUntil(() => BackendSync.ins!.state is BackendSync.SyncState.Done or BackendSync.SyncState.Failed);

        Assert.Equal(BackendSync.SyncState.Done, BackendSync.ins!.state);
        Assert.Equal(before + 1, lc.listSong.Count);
        var song = lc.GetSong("remix")!;
        Assert.Equal("Remix", song.songName);
        foreach (var name in new[] { "remix", "remix-easy", "remix-hard" })
        {
            var chart = new SongChartData("remix", name);
            Assert.False(chart.isFailed);
            // The source shows that the chart was read from the downloaded copy and not from
            // bundled content.
            Assert.Equal(ChartSource.DataFolder, chart.source);
        }
        Assert.True(GameStatic.HasSongAudioFile(song));
        Assert.Equal(new FileInfo(Path.Combine(w.ServerData, "audio/remix.mp3")).Length,
            new FileInfo(Path.Combine(w.T.DataDir, "MusicData/remix.mp3")).Length);
    }

    [Fact]
    public void A_later_run_without_the_server_still_has_the_song_and_says_once_that_the_backend_is_away()
    {
        ServeRemixSong();
        StartGameServices();
        w.StepUntil(() => BackendSync.ins!.state == BackendSync.SyncState.Done);
        // With the server gone, the second run can find the song only in what the first run
        // stored.
        w.StopServer();

        // The next run: a new play state reads the stored entry back.
        LevelController.ins = null;
        BackendSync.ins = null;
        BackendSync.ResetForNewRun();
        Debug.ClearHistory();
        var lc = StartGameServices();
        Assert.NotNull(lc.GetSong("remix"));
        w.StepUntil(() => BackendSync.ins!.state == BackendSync.SyncState.Failed);
        // The extra frames give a second warning time to appear; without them the count of one
        // could pass too early.
        w.Settle();
        Assert.Single(Debug.History, e => e.Message.StartsWith("The backend is not available", StringComparison.Ordinal));
        Assert.False(new SongChartData("remix", "remix").isFailed);
    }

    /// <summary>
    /// The local server is itself plain http and is accepted in the other tests because it is the
    /// configured backend. These three addresses are neither https nor that backend, so the audio
    /// is refused, and the one refused file is enough to end the sync as Failed.
    /// </summary>
    [Theory]
    [InlineData("http://example.invalid/remix.mp3")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.invalid/remix.mp3")]
    public void Audio_from_an_address_that_is_not_https_nor_the_configured_backend_is_not_fetched(string url)
    {
        ServeRemixSong(url);
        StartGameServices();
        w.StepUntil(() => BackendSync.ins!.state is BackendSync.SyncState.Done or BackendSync.SyncState.Failed);
        Assert.Equal(BackendSync.SyncState.Failed, BackendSync.ins!.state);
        Assert.False(File.Exists(Path.Combine(w.T.DataDir, "MusicData/remix.mp3")));
        Assert.Single(Debug.History, e => e.Message.StartsWith("The backend is not available", StringComparison.Ordinal));
    }

    [Fact]
    public void Many_backend_songs_fetch_all_their_charts_a_few_at_a_time()
    {
        var ids = Enumerable.Range(0, 8).Select(i => "bulk-" + i).ToArray();
        // The entries carry no audioUrl, so charts are the only files to fetch.
        w.WriteServerFile("catalogue.json", "{\"list_songs\":[" + string.Join(",", ids.Select(i => "{\"song_id\":\"" + i + "\",\"hasVocal\":false}")) + "]}");
        foreach (var id in ids)
            foreach (var suffix in new[] { "", "-easy", "-hard" })
                w.CopyServerFile("Level/neon-rush" + suffix + ".json", "charts/" + id + suffix + ".json");
        StartGameServices();
        w.StepUntil(() => BackendSync.ins!.state is BackendSync.SyncState.Done or BackendSync.SyncState.Failed);
        Assert.Equal(BackendSync.SyncState.Done, BackendSync.ins!.state);
        Assert.All(ids, id => Assert.True(ImageDownloader.isFileExist("/" + id + "-hard.json")));
        // One catalogue request plus 8 songs with 3 charts each makes 25, so no file is asked for
        // twice.
        Assert.Equal(1 + ids.Length * 3, w.Server!.Requests.Count);
    }

    [Fact]
    public void Nothing_is_asked_while_backend_requests_are_switched_off()
    {
        // Must be set before the services start, since BackendWorld switches requests on.
        StaticGameConfig.isCallApi = 0;
        StartGameServices();
        w.Settle();
        Assert.Equal(BackendSync.SyncState.Waiting, BackendSync.ins!.state);
        Assert.Equal(0, w.Server!.RequestCount);
        // The same BackendSync instance is still waiting and picks up the switch by itself; no
        // restart is needed.
        StaticGameConfig.isCallApi = 1;
        w.StepUntil(() => w.Server.RequestCount > 0);
    }

    string Cached(string relative) => Path.Combine(w.T.DataDir, relative);

    /// <summary>
    /// Imitates a restart: the static instances go, while PlayerPrefs and the data folder stay as
    /// the last sync left them. Clearing the log makes later counts cover the new run alone.
    /// </summary>
    void NextRun()
    {
        LevelController.ins = null;
        BackendSync.ins = null;
        BackendSync.ResetForNewRun();
        Debug.ClearHistory();
    }

    /// <summary>
    /// Returns the end state instead of asserting it, as some callers expect Done and others
    /// Failed.
    /// </summary>
    BackendSync.SyncState Sync()
    {
        StartGameServices();
        w.StepUntil(() => BackendSync.ins!.state is BackendSync.SyncState.Done or BackendSync.SyncState.Failed);
        return BackendSync.ins!.state;
    }

    // An answer of 200 is not yet a song: each of these once went into the cache and failed the song on every start.
    [Theory]
    [InlineData("audio/remix.mp3", "<html><body>Service unavailable</body></html>", "MusicData/remix.mp3", "File /MusicData/remix.mp3 from")]
    [InlineData("audio/remix.mp3", "", "MusicData/remix.mp3", "File /MusicData/remix.mp3 from")]
    [InlineData("audio/remix.mp3", "(the song cut inside a frame)", "MusicData/remix.mp3", "is not usable (the last MP3 frame is cut short); not kept")]
    [InlineData("charts/remix.json", "{\"bpm\": 120, \"num_note\": 4, \"track_1\": [{\"speed\": 1, \"no", "remix.json", "Chart remix from the backend is not a playable chart")]
    [InlineData("charts/remix-easy.json", "{\"bpm\": 120, \"num_note\": 1, \"track_1\": [{\"speed\": 1, \"notes\": [[{\"num\": 1, \"note_id\": 0, \"playerSection\": false, \"start_time\": 1, \"notes\": [{\"note_id\": 0, \"start_time\": 1}]}]]}]}",
        "remix-easy.json", "not a playable chart (no player note)")]
    public void A_download_that_is_not_what_it_should_be_is_not_cached(string served, string body, string cached, string line)
    {
        // The whole song is served first, then one file is spoiled, so the expected failure can
        // come from that file alone. The remix-easy case is well-formed JSON whose one note
        // section has playerSection false, which is why it is refused for having no player note.
        ServeRemixSong();
        // A body that starts with a bracket is a mark, not content: the served file is written
        // back without its last 100 bytes, which leaves the MP3 ending inside a frame.
        if (body.StartsWith('(')) File.WriteAllBytes(Path.Combine(w.ServerData, served), File.ReadAllBytes(Path.Combine(w.ServerData, served))[..^100]);
        else w.WriteServerFile(served, body);
        Assert.Equal(BackendSync.SyncState.Failed, Sync());
        Assert.False(File.Exists(Cached(cached)));
        // A refused download must not leave its temporary file behind either.
        Assert.Empty(Directory.GetFiles(w.T.DataDir, "*.download", SearchOption.AllDirectories));
        Assert.Single(Debug.History, e => e.Level == LogLevel.Warning && e.Message.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case syncs once, spoils one stored file and syncs again as a new run. The second sync
    /// must notice the damage, fetch that file alone and restore it byte for byte.
    /// </summary>
    [Theory]
    [InlineData("MusicData/remix.mp3", "cut")]
    [InlineData("MusicData/remix.mp3", "flipped")]
    [InlineData("MusicData/remix.mp3", "deleted")]
    [InlineData("remix-hard.json", "cut")]
    [InlineData("remix.json", "flipped")]
    [InlineData("remix-easy.json", "deleted")]
    [InlineData("MusicData/remix.mp3", "error page, stored before records were kept")]
    [InlineData("remix.json", "error page, stored before records were kept")]
    public void A_damaged_or_missing_stored_file_is_fetched_again_on_the_next_sync(string cached, string damage)
    {
        ServeRemixSong();
        Assert.Equal(BackendSync.SyncState.Done, Sync());
        byte[] good = File.ReadAllBytes(Cached(cached));
        switch (damage)
        {
            case "cut": File.WriteAllBytes(Cached(cached), good[..(good.Length / 2)]); break;
            case "flipped":
                var bad = (byte[])good.Clone();
                // Flipping one bit in the middle keeps the length the same, so comparing sizes
                // would not reveal this damage.
                bad[bad.Length / 2] ^= 0x20;
                File.WriteAllBytes(Cached(cached), bad);
                break;
            case "deleted": File.Delete(Cached(cached)); break;
            default:
                // Nothing to compare with: the file itself is checked (it must decode, or parse as a playable chart).
                PlayerPrefs.DeleteKey(BackendCache.RecordKeyPrefix + "/" + cached);
                File.WriteAllText(Cached(cached), "<html><body>502 Bad Gateway</body></html>");
                break;
        }
        NextRun();
        // The server keeps counting across both runs, so the first run's requests have to be taken
        // off.
        int before = w.Server!.RequestCount;
        Assert.Equal(BackendSync.SyncState.Done, Sync());
        Assert.Equal(good, File.ReadAllBytes(Cached(cached)));
        // The catalogue and the one damaged file: what is whole is not fetched again.
        Assert.Equal(before + 2, w.Server.RequestCount);
        // A deleted file leaves nothing to call damaged, so it is fetched again without this line;
        // the other cases log it once.
        Assert.Equal(damage == "deleted" ? 0 : 1, Debug.History.Count(e => e.Message.StartsWith("Stored file /" + cached + " is damaged (", StringComparison.Ordinal)));
        Assert.True(Debug.HistoryContains("Backend songs are up to date"));
    }

    /// <summary>
    /// The second catalogue holds the same song with one bad member. The entry must be skipped as a
    /// whole with a single warning, leaving the stored entry, the audio and the chart as the first
    /// sync stored them.
    /// </summary>
    [Theory]
    [InlineData("\"week\":\"1\"", "has member \"week\" of the wrong kind (\"1\")")]
    [InlineData("\"hasVocal\":\"no\"", "has member \"hasVocal\" of the wrong kind (\"no\")")]
    [InlineData("\"songName\":[\"Remix\"]", "has member \"songName\" of the wrong kind")]
    [InlineData("\"audioUrl\":{\"href\":\"x\"}", "has member \"audioUrl\" of the wrong kind")]
    [InlineData("\"songName\":\"HUGE\"", "is 20047 characters long, over the limit of 16384")]
    public void A_catalogue_entry_with_a_member_of_the_wrong_kind_keeps_the_stored_entry_and_its_song(string member, string problem)
    {
        ServeRemixSong();
        Assert.Equal(BackendSync.SyncState.Done, Sync());
        string stored = PlayerPrefs.GetString(GameStatic.SongInfoKey + "remix", "");
        byte[] audio = File.ReadAllBytes(Cached("MusicData/remix.mp3"));

        // A stored entry is replaced as a whole, so one broken member would lose the song.
        member = member.Replace("HUGE", new string('x', 20000));
        // In the HUGE case the entry is 20000 letters plus 47 characters of JSON around them,
        // which gives the 20047 in the expected warning. The limit therefore applies to the whole
        // entry and not to the name alone.
        w.WriteServerFile("catalogue.json", "{\"new_version\":3,\"list_songs\":[{\"song_id\":\"remix\",\"singer\":\"DJ\"," + member + "}]}");
        NextRun();
        var lc = StartGameServices();
        w.StepUntil(() => BackendSync.ins!.state is BackendSync.SyncState.Done or BackendSync.SyncState.Failed);
        // The 0 is the entry's position in list_songs, followed by its song id.
        Assert.Single(Debug.History, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Catalogue entry 0 (remix) " + problem, StringComparison.Ordinal)
            && e.Message.EndsWith("; skipped, what is stored is kept", StringComparison.Ordinal));
        Assert.Equal(stored, PlayerPrefs.GetString(GameStatic.SongInfoKey + "remix", ""));
        Assert.Equal("Remix", lc.GetSong("remix")!.songName);
        Assert.Equal(audio, File.ReadAllBytes(Cached("MusicData/remix.mp3")));
        Assert.False(new SongChartData("remix", "remix").isFailed);
    }
}
