/*
 * Checks the local backend server from the outside in: the pure helpers that judge file names,
 * redact paths and describe credential checks, then the exit codes of its command line, then a
 * running server reached over HTTP. The server tests make a temporary data folder, start
 * BackendServer on port 0 and use the address it reports in BaseUrl. They then judge it by its
 * status codes and by the requests it has recorded.
 */
using BeatDuel.Backend;
using Xunit;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>The local backend's own checks: its command line and the names it serves files by.</summary>
public sealed class BackendServerTests
{
    [Theory]
    [InlineData("pic.png", true)]
    [InlineData("neon-rush_remix.mp3", true)]
    [InlineData("../secret.png", false)]
    [InlineData("..", false)]
    [InlineData("a/b.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData(".png", false)]
    [InlineData("noextension", false)]
    public void Files_are_served_only_by_plain_names(string name, bool ok) =>
        Assert.Equal(ok, BackendServer.IsSafeName(name, allowExtension: true));

    // The routing ignores case, so the redaction must too: "/CALLBACK/..." once went to the log whole.
    [Theory]
    [InlineData("/callback/key/SS/secret", "/callback/(redacted)")]
    [InlineData("/CALLBACK/key/SS/secret", "/CALLBACK/(redacted)")]
    [InlineData("/CallBack/key/SS/secret", "/CallBack/(redacted)")]
    [InlineData("/images/pic.png", "/images/pic.png")]
    [InlineData(null, "")]
    public void The_callback_path_is_redacted_in_its_log_lines_in_any_case(string? path, string logged) =>
        Assert.Equal(logged, BackendServer.RedactPath(path));

    /// <summary>
    /// Covers none, some and all of the three parts being set. With only some set, the text lists
    /// those in the fixed order key, credential name, secret, and adds that any other part is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "any credentials taken")]
    [InlineData(null, "SS", null, "credentials checked: credential name (any other part taken)")]
    [InlineData("k", null, "s", "credentials checked: api key, secret (any other part taken)")]
    [InlineData("k", "SS", "s", "credentials required: api key, credential name, secret")]
    public void The_start_line_says_which_credentials_are_checked(string? key, string? credential, string? secret, string said) =>
        Assert.Equal(said, new BackendOptions { ApiKey = key, Credential = credential, Secret = secret }.DescribeChecks());

    // Started with only the credential name set, it said "any credentials taken" and refused a wrong name.
    [Fact]
    public async Task With_only_the_credential_name_set_the_name_is_checked_and_the_rest_taken()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var options = new BackendOptions { Port = 0, DataDir = dir, LogRequests = false, Credential = "SS" };
            Assert.Contains("credential name", options.DescribeChecks());
            await using var server = await BackendServer.StartAsync(options);
            using var http = new HttpClient();
            // The two addresses differ in key and secret as well, but only the middle part
            // decides: XX gives 403, while SS passes with an arbitrary key and secret. The data
            // folder is empty, and the accepted banner request still answers 200.
            using var wrong = await http.PostAsync(server.BaseUrl + "/callback/k/XX/s", new StringContent("{\"get_banner_ads\":true}"));
            using var right = await http.PostAsync(server.BaseUrl + "/callback/any/SS/thing", new StringContent("{\"get_banner_ads\":true}"));
            Assert.Equal(403, (int)wrong.StatusCode);
            Assert.Equal(200, (int)right.StatusCode);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>
    /// Every case has to end before a server runs, since the test blocks on the task that Main
    /// returns. A data folder that does not exist counts as a bad option, with code 2 like an
    /// unknown switch; asking for help is a success.
    /// </summary>
    [Theory]
    [InlineData(2, "--port", "x")]
    [InlineData(2, "--fault", "Sometimes")]
    [InlineData(2, "--data", "/nonexistent/beatduel-backend-data")]
    [InlineData(2, "--what")]
    [InlineData(0, "--help")]
    public void The_command_line_refuses_bad_options(int code, params string[] args) =>
        Assert.Equal(code, BackendProgram.Main(args).GetAwaiter().GetResult());

    [Fact]
    public async Task A_get_of_a_chart_id_with_a_path_is_refused_by_the_server()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Lies one level above the charts folder, exactly where "../outside" would lead if the id
        // were joined to the path. The empty answer body below shows that none of its content gets
        // out.
        File.WriteAllText(Path.Combine(dir, "outside.json"), "{\"secret\": true}");
        Directory.CreateDirectory(Path.Combine(dir, "charts"));
        await using var server = await BackendServer.StartAsync(new BackendOptions { Port = 0, DataDir = dir, LogRequests = false });
        using var http = new HttpClient();
        var answer = await http.PostAsync(server.BaseUrl + "/callback/k/SS/s",
            new StringContent("{\"get_song_data\":true,\"song_id\":\"../outside\"}"));
        Assert.Equal(400, (int)answer.StatusCode);
        Assert.Equal("", await answer.Content.ReadAsStringAsync());
        try { Directory.Delete(dir, true); } catch { }
    }

    // It once kept every request it served, and grew without end under a long load.
    [Fact]
    public async Task Only_a_window_of_the_latest_requests_is_kept_each_with_its_body_cut()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var server = await BackendServer.StartAsync(new BackendOptions { Port = 0, DataDir = dir, LogRequests = false });
            using var http = new HttpClient();
            // With 150 requests more than the window holds, s0 to s149 must drop out and s150
            // becomes the oldest one kept. The posts are awaited one by one, so the recorded order
            // is the order of sending.
            int total = BackendServer.MaxRecordedRequests + 150;
            string pad = new string('p', BackendServer.MaxRecordedBodyChars);
            for (int i = 0; i < total; i++)
            {
                // Only the last body is padded. The padding alone is as long as the recording
                // limit, so the whole body is surely over it and must be cut to exactly that
                // length.
                string body = "{\"get_song_data\":true,\"song_id\":\"s" + i + "\"" + (i == total - 1 ? ",\"pad\":\"" + pad + "\"" : "") + "}";
                using var answer = await http.PostAsync(server.BaseUrl + "/callback/k/SS/s", new StringContent(body));
            }
            // The counter goes on past the window, so it must not be taken for the number of
            // requests still held in Requests.
            Assert.Equal(total, server.RequestCount);
            var kept = server.Requests;
            Assert.Equal(BackendServer.MaxRecordedRequests, kept.Count);
            Assert.Contains("\"s150\"", kept[0].Body);
            Assert.Equal(BackendServer.MaxRecordedBodyChars, kept[^1].Body.Length);
            // This includes the last request, whose recorded body is cut: its function name is
            // still known.
            Assert.All(kept, r => Assert.Equal("get_song_data", r.Function));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
