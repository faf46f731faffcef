using BeatDuel.Backend;
using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>Backend songs joining the game: catalogue, charts and audio from the local backend, and the game going on without it.</summary>
public sealed class BackendSyncTests : IDisposable
{
    BackendWorld w = new();

    public void Dispose() => w.Dispose();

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
        int before = lc.listSong.Count;
        w.StepUntil(() => BackendSync.ins!.state is BackendSync.SyncState.Done or BackendSync.SyncState.Failed);

        Assert.Equal(BackendSync.SyncState.Done, BackendSync.ins!.state);
        Assert.Equal(before + 1, lc.listSong.Count);
        var song = lc.GetSong("remix")!;
        Assert.Equal("Remix", song.songName);
        foreach (var name in new[] { "remix", "remix-easy", "remix-hard" })
        {
            var chart = new SongChartData("remix", name);
            Assert.False(chart.isFailed);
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
        w.StopServer();

        // The next run: a new play state reads the stored entry back.
        LevelController.ins = null;
        BackendSync.ResetForNewRun();
        Debug.ClearHistory();
        var lc = StartGameServices();
        Assert.NotNull(lc.GetSong("remix"));
        w.StepUntil(() => BackendSync.ins!.state == BackendSync.SyncState.Failed);
        w.Settle();
        Assert.Single(Debug.History, e => e.Message.StartsWith("The backend is not available", StringComparison.Ordinal));
        Assert.False(new SongChartData("remix", "remix").isFailed);
    }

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
        w.WriteServerFile("catalogue.json", "{\"list_songs\":[" + string.Join(",", ids.Select(i => "{\"song_id\":\"" + i + "\",\"hasVocal\":false}")) + "]}");
        foreach (var id in ids)
            foreach (var suffix in new[] { "", "-easy", "-hard" })
                w.CopyServerFile("Level/neon-rush" + suffix + ".json", "charts/" + id + suffix + ".json");
        StartGameServices();
        w.StepUntil(() => BackendSync.ins!.state is BackendSync.SyncState.Done or BackendSync.SyncState.Failed);
        Assert.Equal(BackendSync.SyncState.Done, BackendSync.ins!.state);
        Assert.All(ids, id => Assert.True(ImageDownloader.isFileExist("/" + id + "-hard.json")));
        Assert.Equal(1 + ids.Length * 3, w.Server!.Requests.Count);
    }

    [Fact]
    public void Nothing_is_asked_while_backend_requests_are_switched_off()
    {
        StaticGameConfig.isCallApi = 0;
        StartGameServices();
        w.Settle();
        Assert.Equal(BackendSync.SyncState.Waiting, BackendSync.ins!.state);
        Assert.Equal(0, w.Server!.RequestCount);
        StaticGameConfig.isCallApi = 1;
        w.StepUntil(() => w.Server.RequestCount > 0);
    }
}
