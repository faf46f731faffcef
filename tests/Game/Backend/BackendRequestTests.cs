/*
 * Drives the game's catalogue, chart and banner requests through a BackendWorld, which holds the
 * helper that sends them, the client and, unless switched off, a local backend server. A typical
 * test writes the server's files or sets a fault, calls w.Client(), starts a request and steps the
 * world until the callback has come; RunAll and FetchCatalogue wrap that sequence. Results are
 * read from the stored song preferences, the chart file, the log history and the server's record
 * of requests. Settings, current world and log are reached through statics, so UseWorld disposes
 * one world before it makes the next.
 */
using BeatDuel.Backend;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>The backend client and the three backend requests against the game's own backend server.</summary>
public sealed class BackendRequestTests : IDisposable
{
    const string GoodBanners = "{\"list\":[{\"gameId\":\"Android\",\"adsId\":\"a\",\"url\":\"https://x.example/\",\"imageUrl\":\"\",\"bgUrl\":\"\",\"text\":\"Hi\",\"week\":\"\"}]}";
    BackendWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Takes a factory, not a finished world: the old world has to be gone before the new one is
    /// built, and an argument built by the caller would exist before Dispose runs.
    /// </summary>
    void UseWorld(Func<BackendWorld> next) { w.Dispose(); w = next(); }

    /// <summary>
    /// GoodCatalogue("one") gives {"new_version":7,"list_songs":[{"song_id":"one","songName":"S
    /// one"}]}. The ids go in unescaped, so they must not hold quotes or backslashes.
    /// </summary>
    string GoodCatalogue(params string[] ids) =>
        "{\"new_version\":7,\"list_songs\":[" + string.Join(",", ids.Select(i => "{\"song_id\":\"" + i + "\",\"songName\":\"S " + i + "\"}")) + "]}";

    (bool? catalogue, bool? chart, bool banners, BannerDataList? bannerData) RunAll()
    {
        // The client must exist before the first request: without one that request fails at once,
        // as Without_a_client_the_first_request_fails_at_once_and_the_next_is_sent shows.
        w.Client();
        bool? cat = null, chart = null;
        // A failed banner request calls back with null data, so null cannot also stand for "no
        // answer yet"; this flag marks the callback itself. The other two answers are bool?, where
        // null does mean not called back.
        bool bannerDone = false;
        BannerDataList? data = null;
        w.Helper.RQGetAllSongData(1, 0, ok => cat = ok);
        w.Helper.RQGetSongData("sunny", ok => chart = ok);
        w.Helper.RQGetAdsData("com.beatduel.game.Android", "home-fullscreen", d => { data = d; bannerDone = true; });
        w.StepUntil(() => cat is not null && chart is not null && bannerDone);
        return (cat, chart, bannerDone, data);
    }

    [Fact]
    public void Address_names_key_stage_domain_then_callback_key_credential_secret()
    {
        // The credential name SS in the expected addresses is not set here; it is what w.Client()
        // gives.
        var c = w.Client();
        c.backendUrl = "";
        c.api_key = "abcDEF123456";
        c.credential_secret = "s3cr3t";
        c.backendDomain = "backend.example";
        c.stage = BackendStage.PREVIEW;
        Assert.Equal("https://abcDEF123456.PREVIEW.backend.example/callback/abcDEF123456/SS/s3cr3t", c.BackendAddress());
        // A backendUrl that is not empty replaces the whole host built from key, stage and domain.
        // Its trailing slash is not doubled before "callback".
        c.backendUrl = "http://127.0.0.1:5080/";
        Assert.Equal("http://127.0.0.1:5080/callback/abcDEF123456/SS/s3cr3t", c.BackendAddress());
    }

    [Fact]
    public void Redacting_hides_everything_after_callback_and_the_secret()
    {
        // Two rules are checked: the path after /callback/ is cut up to the next space, so " now"
        // survives, and the secret is also removed where no callback path surrounds it.
        var s = new BackendCallSettings { api_key = "KEY123", credential_secret = "SECRET99" };
        Assert.Equal("at http://h/callback/(redacted) now", BackendCall.Redact("at http://h/callback/KEY123/SS/SECRET99 now", s));
        Assert.DoesNotContain("SECRET99", BackendCall.Redact("failed with SECRET99 in it", s));
    }

    [Fact]
    public void A_good_round_trip_posts_json_and_stores_catalogue_chart_and_reads_banners()
    {
        w.WriteServerFile("catalogue.json", GoodCatalogue("sunny", "rainy", "windy"));
        // The server finds a chart as charts/<song_id>.json, so this level file becomes the answer
        // for the id "sunny" that RunAll asks for.
        w.CopyServerFile("Level/neon-rush.json", "charts/sunny.json");
        w.WriteServerFile("banners.json", GoodBanners);

        var (cat, chart, _, data) = RunAll();

        Assert.True(cat);
        Assert.True(chart);
        Assert.Single(data!.list!);
        Assert.Equal("Hi", data.list![0].text);
        foreach (var id in new[] { "sunny", "rainy", "windy" })
            Assert.Equal(id, GameStatic.getSongInfo(id)!["song_id"]!.GetValue<string>());
        // Both numbers come from the catalogue written above: three ids, and the new_version of 7
        // that GoodCatalogue puts in.
        Assert.True(Debug.HistoryContains("ALL SONG DATA DOWNLOAD new song count  : 3 new version 7"));
        Assert.True(ImageDownloader.isFileExist("/sunny.json"));
        // A stored file is not enough: loading it again as a chart shows that what was saved can
        // be used.
        Assert.False(new SongChartData("sunny", "sunny").isFailed);

        var requests = w.Server!.Requests;
        Assert.All(requests, r => Assert.Equal("POST", r.Method));
        Assert.All(requests, r => Assert.Equal("application/json;charset=utf-8", r.ContentType));
        // The bodies are compared as whole strings, so a change in member order or spacing fails
        // here too. Version 1 and id 0 are the arguments RunAll passes.
        Assert.Contains(requests, r => r.Body == "{\"get_all_song_data\":true,\"version\":1,\"id\":0}");
        Assert.Contains(requests, r => r.Body == "{\"get_song_data\":true,\"song_id\":\"sunny\"}");
        Assert.Contains(requests, r => r.Body == "{\"get_banner_ads\":true,\"gameId\":\"com.beatduel.game.Android\",\"adsId\":\"home-fullscreen\"}");
    }

    [Fact]
    public void With_the_backup_switch_the_banner_data_is_a_GET_of_ads_master_json()
    {
        w.WriteServerFile("ads_master.json", GoodBanners);
        StaticGameConfig.isUseBackupServer = 1;
        w.Client();
        BannerDataList? data = null;
        w.Helper.RQGetAdsData("g", "a", d => data = d);
        w.StepUntil(() => data is not null);
        var r = Assert.Single(w.Server!.Requests);
        Assert.Equal("GET", r.Method);
        Assert.Equal("/ads_master.json", r.Path);
        // The GET still carries the JSON body of the normal banner request, though the path names
        // the file to be served.
        Assert.Equal("{\"get_banner_ads\":true,\"gameId\":\"g\",\"adsId\":\"a\"}", r.Body);
    }

    [Theory]
    [InlineData(BackendFault.Html500)]
    [InlineData(BackendFault.NoFunction)]
    [InlineData(BackendFault.EmptyObject)]
    [InlineData(BackendFault.InvalidJson)]
    [InlineData(BackendFault.Huge)]
    public void A_misbehaving_server_stores_nothing_and_every_callback_says_no(BackendFault fault)
    {
        w.Server!.Fault = fault;
        var (cat, chart, _, data) = RunAll();

        // "{}" is a JSON object: a catalogue without songs, which is a usable (empty) answer.
        Assert.Equal(fault == BackendFault.EmptyObject, cat);
        // Unlike the catalogue, a chart answer of "{}" is a failure, as it holds no song to play.
        Assert.False(chart);
        Assert.Null(data);
        Assert.DoesNotContain(World.Current!.Prefs.Keys(), k => k.StartsWith(GameStatic.SongInfoKey, StringComparison.Ordinal));
        Assert.False(ImageDownloader.isFileExist("/sunny.json"));
        // No half-written file may stay behind either, whatever the fault was.
        Assert.False(File.Exists(Path.Combine(w.T.DataDir, "sunny.json.tmp")));
    }

    // An error page that reads as the very answer a good request gets: the status says it is not one.
    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public void An_error_status_with_a_readable_json_body_is_not_taken_as_data(int status)
    {
        // The world's own server stays off because the handler below has to pair an error status
        // with a well-formed body.
        UseWorld(() => new BackendWorld(startServer: false));
        string catalogue = GoodCatalogue("one");
        using var server = new BeatDuel.Tests.Engine.LocalHttpServer(ctx =>
            BeatDuel.Tests.Engine.LocalHttpServer.Reply(ctx, status, ctx.Request.HttpMethod == "GET" ? GoodBanners : catalogue, "application/json"));
        // Both the normal and the backup address lead to the same handler, so a request reaches it
        // whichever of the two it uses.
        StaticGameConfig.backendUrl = StaticGameConfig.backupServerUrl = server.Url("");
        w.Client();
        bool? cat = null;
        bool bannerDone = false;
        BannerDataList? data = null;
        w.Helper.RQGetAllSongData(1, 0, ok => cat = ok);
        w.Helper.RQGetAdsData("com.beatduel.game.Android", "home-fullscreen", d => { data = d; bannerDone = true; });
        w.StepUntil(() => cat is not null && bannerDone);
        Assert.False(cat);
        Assert.Null(data);
        Assert.DoesNotContain(World.Current!.Prefs.Keys(), k => k.StartsWith(GameStatic.SongInfoKey, StringComparison.Ordinal));
        // Two requests, two lines: the catalogue and the banner request each report the status
        // once, for example as the error prefix followed by "HTTP 404".
        Assert.Equal(2, Debug.History.Count(e => e.Message == BackendCall.ErrorPrefix + "HTTP " + status));
    }

    [Fact]
    public void With_the_server_down_each_request_fails_once_with_a_warning()
    {
        UseWorld(() => new BackendWorld(startServer: false));
        var (cat, chart, _, data) = RunAll();
        Assert.False(cat);
        Assert.False(chart);
        Assert.Null(data);
        var warnings = Debug.History.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith(BackendCall.ErrorPrefix, StringComparison.Ordinal)).Select(e => e.Message).ToList();
        // Exactly three, one for each request in RunAll. A higher count would mean that a failure
        // was retried or reported twice.
        Assert.True(warnings.Count == 3, string.Join(" | ", warnings));
    }

    [Fact]
    public void A_stalled_server_ends_in_a_timeout_failure()
    {
        w.Server!.Fault = BackendFault.Stall;
        var c = w.Client();
        // Shortened on the client that the helper then sends with, so the stalled request ends
        // after 200 ms and the test need not wait for the normal timeout.
        c.timeout = TimeSpan.FromMilliseconds(200);
        bool? ok = null;
        w.Helper.RQGetAllSongData(1, 0, r => ok = r);
        w.StepUntil(() => ok is not null);
        Assert.False(ok);
        Assert.True(Debug.HistoryContains(BackendCall.ErrorPrefix + "Request timeout", LogLevel.Warning));
    }

    /// <summary>
    /// Strips the key prefix, so a preference named SongInfoKey + "good" is listed as "good". The
    /// ordinal sort makes the result independent of the order in which the preferences return their
    /// keys.
    /// </summary>
    string[] StoredIds() => World.Current!.Prefs.Keys().Where(k => k.StartsWith(GameStatic.SongInfoKey, StringComparison.Ordinal))
        .Select(k => k[GameStatic.SongInfoKey.Length..]).OrderBy(k => k, StringComparer.Ordinal).ToArray();

    bool? FetchCatalogue()
    {
        w.Client();
        bool? ok = null;
        w.Helper.RQGetAllSongData(1, 0, r => ok = r);
        w.StepUntil(() => ok is not null);
        return ok;
    }

    // Half a surrogate pair (as a JSON escape) once threw out of the whole answer: the callback never came
    // and no entry after it was stored.
    [Theory]
    [InlineData("\"songName\":\"Bad \\ud800 name\"")]
    [InlineData("\"singer\":\"\\udc00 singer\"")]
    [InlineData("\"songName\":\"end \\ud83d\",\"singer\":\"\\ude00\"")]
    public void A_catalogue_entry_with_half_a_surrogate_pair_is_skipped_and_the_rest_stored(string member)
    {
        // The broken entry stands at index 1 between two good ones, so the test sees whether
        // reading goes on after it. In the third case the two halves lie in separate strings and
        // do not form a pair. The last entry has a complete pair, which must be kept and is
        // compared as a character at the end.
        w.WriteServerFile("catalogue.json",
            "{\"new_version\":3,\"list_songs\":[{\"song_id\":\"first\",\"songName\":\"First\"},{\"song_id\":\"broken\"," + member + "}," +
            "{\"song_id\":\"after\",\"songName\":\"After \\ud83c\\udfb5\"}]}");
        Assert.True(FetchCatalogue());
        Assert.Equal(new[] { "after", "first" }, StoredIds());
        Assert.Single(Debug.History, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Catalogue entry 1 cannot be read (", StringComparison.Ordinal)
            && e.Message.EndsWith("); skipped", StringComparison.Ordinal));
        Assert.Equal(1, Debug.History.Count(e => e.Message.StartsWith("Catalogue entry ", StringComparison.Ordinal)));
        Assert.Equal("After \uD83C\uDFB5", GameStatic.getSongInfo("after")!["songName"]!.GetValue<string>());
    }

    // 51,419 minimal entries were all kept once: the preferences grew to 7.4 MB and every start stalled.
    [Fact]
    public void A_catalogue_past_the_limit_of_backend_songs_is_stored_up_to_it_with_one_line_and_kept_songs_still_update()
    {
        int over = 7;
        // Padding to five digits (s00000, s00001) makes ordinal order the same as number order.
        // That lets the first MaxBackendSongs ids be compared directly with the sorted list from
        // StoredIds.
        var ids = Enumerable.Range(0, GSHelper.MaxBackendSongs + over).Select(i => "s" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        w.WriteServerFile("catalogue.json", GoodCatalogue(ids));
        Assert.True(FetchCatalogue());
        Assert.Equal(ids[..GSHelper.MaxBackendSongs], StoredIds());
        Assert.Single(Debug.History, e => e.Level == LogLevel.Warning &&
            e.Message == "Catalogue: " + over + " new songs past the limit of " + GSHelper.MaxBackendSongs + " backend songs; refused");

        // At the limit, a song already kept still takes its new entry; a new one does not come in.
        w.WriteServerFile("catalogue.json", "{\"new_version\":8,\"list_songs\":[{\"song_id\":\"s00000\",\"songName\":\"Renamed\"},{\"song_id\":\"zz-new\"}]}");
        Assert.True(FetchCatalogue());
        Assert.Equal("Renamed", GameStatic.getSongInfo("s00000")!["songName"]!.GetValue<string>());
        Assert.Null(GameStatic.getSongInfo("zz-new"));
    }

    // A data folder from before the limit: the entries past it are removed with one line, the start reads the rest.
    [Fact]
    public void Stored_backend_songs_past_the_limit_are_removed_with_one_line()
    {
        int over = 3;
        // Written straight into the preferences, which does not apply the limit that a downloaded
        // catalogue meets; that is how more than MaxBackendSongs entries can be there at all.
        for (int i = 0; i < GSHelper.MaxBackendSongs + over; i++)
            GameStatic.setSongInfo("s" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture), "{\"song_id\":\"s" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "\",\"songName\":\"S\"}");
        // StoredSongs removes the surplus as it reads, so it has to run before StoredIds looks at
        // the preferences. The entries kept are the first in id order, with number MaxBackendSongs
        // - 1 as the last.
        Assert.Equal(GSHelper.MaxBackendSongs, BackendSync.StoredSongs().Count);
        Assert.Equal(GSHelper.MaxBackendSongs, StoredIds().Length);
        Assert.Equal("s" + (GSHelper.MaxBackendSongs - 1).ToString("D5", System.Globalization.CultureInfo.InvariantCulture), StoredIds()[^1]);
        Assert.Single(Debug.History, e => e.Message == "Stored backend songs: " + over + " past the limit of " + GSHelper.MaxBackendSongs + " removed");
        // A second read finds nothing left to remove, so the log must still hold the single line
        // from the first.
        Assert.Equal(GSHelper.MaxBackendSongs, BackendSync.StoredSongs().Count);
        Assert.Single(Debug.History, e => e.Message.StartsWith("Stored backend songs: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Catalogue_entries_without_an_id_or_with_a_path_in_it_are_skipped()
    {
        // Six entries, one usable. The others have no id, a path in the id (twice), a number as
        // id, or are not objects.
        w.WriteServerFile("catalogue.json",
            "{\"list_songs\":[{\"song_id\":\"good\"},{\"songName\":\"no id\"},{\"song_id\":\"../evil\"},{\"song_id\":5},\"text\",{\"song_id\":\"a/b\"}]}");
        var (cat, _, _, _) = RunAll();
        Assert.True(cat);
        var stored = World.Current!.Prefs.Keys().Where(k => k.StartsWith(GameStatic.SongInfoKey, StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { GameStatic.SongInfoKey + "good" }, stored);
        // The logged count is the length of the received list, 6, and not the one song stored. The
        // version reads 0 because the answer has no new_version.
        Assert.True(Debug.HistoryContains("ALL SONG DATA DOWNLOAD new song count  : 6 new version 0"));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_chart_id_with_a_path_is_refused_before_anything_is_sent(string id)
    {
        w.Client();
        bool? ok = null;
        w.Helper.RQGetSongData(id, r => ok = r);
        // Checked without stepping the world: the refusal calls back before RQGetSongData returns.
        // Settle then comes before the count, so that a request sent after all could still show
        // up.
        Assert.False(ok);
        w.Settle();
        Assert.Equal(0, w.Server!.RequestCount);
    }

    [Fact]
    public void A_chart_answer_that_is_no_playable_chart_is_not_stored()
    {
        // Valid JSON with a song in it, but no notes: being readable does not make an answer a
        // chart worth storing.
        w.WriteServerFile("charts/sunny.json", "{\"song\": {\"notes\": []}}");
        w.Client();
        bool? ok = null;
        w.Helper.RQGetSongData("sunny", r => ok = r);
        w.StepUntil(() => ok is not null);
        Assert.False(ok);
        Assert.False(ImageDownloader.isFileExist("/sunny.json"));
    }

    [Fact]
    public void Banner_entries_with_missing_members_read_as_null_and_non_objects_are_skipped()
    {
        w.WriteServerFile("banners.json", "{\"list\":[{\"adsId\":\"a\"}, 3, {\"gameId\": 5, \"text\": \"t\"}]}");
        var (_, _, _, data) = RunAll();
        // The bare 3 is dropped and the list closes up, so index 1 is the third entry sent. Its
        // numeric gameId reads as null, but its text is kept.
        Assert.Equal(2, data!.list!.Count);
        Assert.Null(data.list[0].gameId);
        Assert.Equal("a", data.list[0].adsId);
        Assert.Null(data.list[1].gameId);
        Assert.Equal("t", data.list[1].text);
    }

    [Fact]
    public void With_requests_switched_off_nothing_is_sent_logged_or_called_back()
    {
        StaticGameConfig.isCallApi = 0;
        w.Client();
        // Cleared after the client is made, so the last check sees just what the three calls and
        // Settle log.
        Debug.ClearHistory();
        int calls = 0;
        w.Helper.RQGetAllSongData(1, 0, _ => calls++);
        w.Helper.RQGetSongData("x", _ => calls++);
        w.Helper.RQGetAdsData("g", "a", _ => calls++);
        w.Settle();
        Assert.Equal(0, calls);
        Assert.Equal(0, w.Server!.RequestCount);
        Assert.DoesNotContain(Debug.History, e => e.Message.Contains("Banner") || e.Message.Contains("ALL SONG"));
    }

    [Fact]
    public void Without_a_client_the_first_request_fails_at_once_and_the_next_is_sent()
    {
        w.WriteServerFile("catalogue.json", GoodCatalogue("one"));
        Assert.Null(GSRestAPI.Instance);
        bool? first = null, second = null;
        // w.Client() is left out on purpose. This call reports false before it returns but leaves
        // a GSRestAPI instance behind, which the second call uses; the server therefore counts one
        // request, not two.
        w.Helper.RQGetAllSongData(1, 0, r => first = r);
        Assert.False(first);
        Assert.NotNull(GSRestAPI.Instance);
        w.Helper.RQGetAllSongData(1, 0, r => second = r);
        w.StepUntil(() => second is not null);
        Assert.True(second);
        Assert.Equal(1, w.Server!.RequestCount);
    }

    [Fact]
    public void The_key_and_secret_never_reach_the_log_even_when_requests_fail()
    {
        // Three rounds produce different log lines: a good catalogue, an error page, and no server
        // to connect to. Key and secret are part of the address called, so a logged address or
        // connection error could carry them.
        w.WriteServerFile("catalogue.json", GoodCatalogue("one"));
        RunAll();
        w.Server!.Fault = BackendFault.Html500;
        RunAll();
        w.StopServer();
        RunAll();
        Assert.DoesNotContain(Debug.History, e => e.Message.Contains(BackendWorld.Secret) || e.Message.Contains(BackendWorld.ApiKey));
    }

    [Fact]
    public void Wrong_credentials_are_refused_by_the_server_and_fail_in_the_game()
    {
        var c = w.Client();
        // Changed after the client was made; the address takes the new value when the request goes
        // out. The server still records the refused call, under a fixed text in place of a
        // function name.
        c.credential_secret = "not-the-secret";
        bool? ok = null;
        w.Helper.RQGetAllSongData(1, 0, r => ok = r);
        w.StepUntil(() => ok is not null);
        Assert.False(ok);
        Assert.Equal("(refused credentials)", Assert.Single(w.Server!.Requests).Function);
    }
}
