/*
 * Exercises WebRequest end to end against small servers on the loopback address: status codes,
 * bodies, redirects, limits, timeouts, downloads to disk and pictures. A typical test starts a
 * server with a handler, builds a request, passes it to Run and asserts once it is done. Handlers
 * run off the test's thread, so what they store in captured locals is read after the request has
 * ended. The request's visible state moves when the test world steps a frame, which is why waiting
 * goes through StepUntil and not through a plain sleep.
 */
using System.Globalization;
using System.Collections;
using System.IO.Compression;
using System.Text;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine;

/// <summary>The web layer against real servers on 127.0.0.1 (every server stops when its test ends).</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// world and Dispose ends it afterwards.
    /// </summary>
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>Steps frames until the condition holds, sleeping a little between them so the pool threads work.</summary>
    void StepUntil(Func<bool> condition) => tw.WaitReal(condition);

    /// <summary>
    /// Sends the request and steps frames until it is done, then returns the same object so the
    /// call fits in a using declaration. The caller still owns it. Tests that set options first
    /// write "using (req) Run(req)" and assert afterwards, so results must stay readable once the
    /// request is disposed.
    /// </summary>
    WebRequest Run(WebRequest req)
    {
        req.SendWebRequest();
        StepUntil(() => req.isDone);
        return req;
    }

    [Fact]
    public void Get_200_gives_text_data_code_and_headers()
    {
        // The accented letters make characters and bytes differ: the text has 11 characters but 13
        // bytes in UTF-8, so a wrong decoding or a length taken from the string would show.
        using var server = new LocalHttpServer(ctx => LocalHttpServer.Reply(ctx, 200, "héllo wörld"));
        using var req = Run(WebRequest.Get(server.Url("/hello?key=secret")));

        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal(200, req.responseCode);
        Assert.Equal("héllo wörld", req.text);
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo wörld"), req.data!.Length);
        Assert.Null(req.error);
        Assert.Equal(1f, req.downloadProgress);
        // The lower-case name shows that header lookup ignores case; only the start is compared
        // because a charset may follow the media type.
        Assert.StartsWith("text/plain", req.GetResponseHeader("content-type"));
    }

    /// <summary>
    /// The first row goes through PostJson, which is given no content type, so there the string is
    /// purely the expected value. The other rows pass it to Post, and the last one carries an extra
    /// parameter that has to arrive unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, "application/json;charset=utf-8")]
    [InlineData(false, "application/x-www-form-urlencoded")]
    [InlineData(false, "text/csv;charset=utf-8;header=present")]
    public void Post_sends_body_and_the_exact_content_type(bool json, string contentType)
    {
        string? seenType = null, seenMethod = null, seenCustom = null;
        // The handler echoes the body it decoded as UTF-8, so comparing req.text with the body
        // checks the sending and the receiving side together.
        using var server = new LocalHttpServer(ctx =>
        {
            // Taken from the raw header, not from a parsed form, so that a changed space or
            // parameter order would fail the comparison.
            seenType = ctx.Request.Headers["Content-Type"];
            seenMethod = ctx.Request.HttpMethod;
            seenCustom = ctx.Request.Headers["X-Game"];
            using var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            LocalHttpServer.Reply(ctx, 200, r.ReadToEnd(), "application/json");
        });
        string body = json ? "{\"name\":\"Zoë\",\"score\":12}" : "a=1&b=%C3%A9";
        var req = json ? WebRequest.PostJson(server.Url("/echo"), body) : WebRequest.Post(server.Url("/echo"), body, contentType);
        req.SetRequestHeader("X-Game", "duel");
        using (req) Run(req);

        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal("POST", seenMethod);
        Assert.Equal(contentType, seenType);
        Assert.Equal("duel", seenCustom);
        Assert.Equal(body, req.text);
    }

    /// <summary>
    /// An answer with an error status still counts as an answer: the code and the page stay
    /// available, unlike a connection error, where no usable answer came.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public void Error_status_is_a_protocol_error_with_code_and_body(int code, string reason)
    {
        using var server = new LocalHttpServer(ctx =>
            LocalHttpServer.Reply(ctx, code, "<html><body><h1>" + reason + "</h1></body></html>", "text/html"));
        using var req = Run(WebRequest.Get(server.Url("/missing")));

        Assert.Equal(WebRequestResult.ProtocolError, req.result);
        Assert.Equal(code, req.responseCode);
        Assert.Contains("<h1>" + reason + "</h1>", req.text);
        Assert.Contains(code.ToString(CultureInfo.InvariantCulture), req.error);
        // Sending a finished request again must hand back an operation with the same error, so a
        // caller that sends twice still learns the outcome.
        Assert.Equal(req.error, req.SendWebRequest().error);
    }

    /// <summary>
    /// Fills in an empty redirect answer. The location is passed on as given, so tests can use
    /// relative paths and foreign schemes, and the zero length tells the client that no body
    /// follows.
    /// </summary>
    static void Redirect(System.Net.HttpListenerContext ctx, int code, string location)
    {
        ctx.Response.StatusCode = code;
        ctx.Response.RedirectLocation = location;
        ctx.Response.ContentLength64 = 0;
    }

    // Each hop is followed by the request itself: its check sees every address, and where it says no the
    // exchange ends there, before anything is asked of the next address.
    [Theory]
    [InlineData(302, "/there", "GET", true, "GET", null)]
    [InlineData(301, "{other}/there", "GET", true, "GET", null)]
    [InlineData(307, "/there", "POST", true, "POST", "body")]
    [InlineData(308, "/there", "POST", true, "POST", "body")]
    [InlineData(302, "/there", "POST", true, "GET", "")]
    [InlineData(303, "/there", "POST", true, "GET", "")]
    [InlineData(302, "{other}/there", "GET", false, null, null)]
    [InlineData(302, "file:///etc/passwd", "GET", true, null, null)]
    [InlineData(302, "ftp://127.0.0.1/x", "GET", true, null, null)]
    public void Every_redirect_hop_passes_the_request_s_check(int code, string location, string method, bool allowOther, string? arrivedAs, string? arrivedBody)
    {
        // Both stay null unless the second server is reached, which is how the refused rows prove
        // that nothing was asked of it.
        string? seenMethod = null, seenBody = null;
        using var other = new LocalHttpServer(ctx =>
        {
            seenMethod = ctx.Request.HttpMethod;
            using var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            seenBody = r.ReadToEnd();
            LocalHttpServer.Reply(ctx, 200, "arrived");
        });
        string otherBase = other.Url("");
        // Sends /start on with the row's code and location. A location of /there comes back to
        // this server, which passes it on with 307, a code that keeps method and body. So a POST
        // answered with 302 turns into a GET at the first hop and reaches the other server as a
        // GET with an empty body, while one answered with 307 arrives still as a POST with "body".
        using var first = new LocalHttpServer(ctx =>
        {
            if (ctx.Request.Url!.AbsolutePath == "/there") { Redirect(ctx, 307, otherBase + "/there"); return; }
            Redirect(ctx, code, location.Replace("{other}", otherBase));
        });
        var req = method == "POST" ? WebRequest.Post(first.Url("/start"), "body", "text/plain") : WebRequest.Get(first.Url("/start"));
        // Both servers share a host, so the port tells them apart. Just one row has the check say
        // no; the file and ftp rows are refused although the check would accept them, so the
        // scheme is judged separately.
        req.redirectCheck = u => allowOther || u.Port == first.Port;
        using (req) Run(req);

        if (arrivedAs is null)
        {
            Assert.Equal(WebRequestResult.ConnectionError, req.result);
            Assert.StartsWith("Refused a redirect to ", req.error);
            Assert.Null(seenMethod);
            // The code of the redirect answer is kept, since that was the last answer received.
            Assert.Equal(code, req.responseCode);
        }
        else
        {
            Assert.Equal(WebRequestResult.Success, req.result);
            Assert.Equal("arrived", req.text);
            Assert.Equal(arrivedAs, seenMethod);
            // A null arrivedBody stands for the usual body of the method: "body" for a POST and
            // nothing for a GET.
            Assert.Equal(arrivedBody ?? (arrivedAs == "POST" ? "body" : ""), seenBody);
        }
    }

    [Fact]
    public void A_redirect_loop_ends_after_the_most_hops_allowed()
    {
        // Counted on the server's threads, hence the interlocked increment and the volatile read.
        int asked = 0;
        using var server = new LocalHttpServer(ctx =>
        {
            Interlocked.Increment(ref asked);
            Redirect(ctx, 302, "/again");
        });
        using var req = Run(WebRequest.Get(server.Url("/start")));
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal("Too many redirects (more than " + WebRequest.MaxRedirects + ")", req.error);
        // The first request is not a redirect, so a limit of N lets N + 1 requests reach the
        // server; the redirect in the last answer is the one not followed.
        Assert.Equal(WebRequest.MaxRedirects + 1, Volatile.Read(ref asked));
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        // The server sends no status line, so the timeout alone can end the request and the
        // response code stays at 0.
        using var server = new SilentTcpServer();
        var req = WebRequest.Get(server.Url("/slow"));
        req.timeout = TimeSpan.FromMilliseconds(200);
        using (req) Run(req);

        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal("Request timeout", req.error);
        Assert.Equal(0, req.responseCode);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // The handle is held until the test ends, and the port number is used while it is held.
        using var closed = LocalHttpServer.ClosedPort(out int port);
        using var req = Run(WebRequest.Get("http://127.0.0.1:" + port + "/"));

        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        // Callers get this fixed text and not the socket's own message, which differs between
        // platforms.
        Assert.Equal("Cannot connect to destination host", req.error);
    }

    [Fact]
    public void Abort_ends_a_running_request()
    {
        using var server = new SilentTcpServer();
        using var req = WebRequest.Get(server.Url("/"));
        var op = req.SendWebRequest();
        // One frame passes before the abort, so it meets a request already under way; the silent
        // server cannot finish it first. The end is then awaited by stepping, because it need not
        // show at the moment of the call.
        tw.Step();
        req.Abort();
        StepUntil(() => req.isDone);

        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.Equal("Request aborted", req.error);
        Assert.True(op.isDone);
    }

    /// <summary>
    /// With a declared length the excess can be known from the headers; with a chunked answer the
    /// size is unknown, and the limit has to be noticed while reading.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_over_the_limit_is_a_data_processing_error(bool chunked)
    {
        int written = 0;
        bool wroteAll = false;
        // 8 MiB goes out as 128 pieces of 64 KiB. A client that stops near 1000 bytes hangs up
        // while many pieces are unsent, so a write fails and the flag after the loop is not set.
        const int total = 8 * 1024 * 1024;
        using var server = new LocalHttpServer(ctx =>
        {
            ctx.Response.StatusCode = 200;
            if (chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = total;
            var chunk = new byte[64 * 1024];
            for (int i = 0; i < total / chunk.Length; i++)
            {
                ctx.Response.OutputStream.Write(chunk);
                Interlocked.Add(ref written, chunk.Length);
            }
            wroteAll = true;
        });
        var req = WebRequest.Get(server.Url("/big"));
        req.maxResponseBytes = 1000;
        using (req) Run(req);

        Assert.Equal(WebRequestResult.DataProcessingError, req.result);
        Assert.Contains("larger than the limit of 1000 bytes", req.error);
        // No partial body is handed out: the data is null, while the text is an empty string that
        // callers can read without a null check.
        Assert.Null(req.data);
        Assert.Equal("", req.text);
        // Reading stopped at the limit: the server could not deliver the rest.
        Assert.True(SpinWait.SpinUntil(() => server.Handled > 0, TestWorld.OffThreadAllowance));
        // Meaningful only after the wait for Handled above; read earlier, false could simply mean
        // that the handler was still writing.
        Assert.False(wroteAll);
    }

    /// <summary>
    /// Bad addresses are reported through the result, not by an exception, and without a single
    /// frame being stepped. The path with a leading slash matters because on Unix .NET parses it as
    /// an absolute file address, so being absolute is not enough and the scheme has to be checked
    /// too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void A_url_that_is_not_absolute_http_fails_at_once(string url)
    {
        using var req = WebRequest.Get(url);
        var op = req.SendWebRequest();

        Assert.True(req.isDone);
        Assert.True(op.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, req.result);
        Assert.NotNull(op.error);
    }

    /// <summary>
    /// Its coroutine notes the frame in which it went on after the yield and whether the request
    /// was done by then.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// The value -1 means not resumed yet; the test asserts it for as long as the request is
        /// running.
        /// </summary>
        public int resumedFrame = -1;
        public bool doneWhenResumed;

        public IEnumerator Wait(WebRequestOperation op)
        {
            yield return op;
            resumedFrame = Time.frameCount;
            doneWhenResumed = op.webRequest.isDone;
        }
    }

    [Fact]
    public void A_routine_yielding_the_operation_resumes_once_it_is_done()
    {
        // The delay keeps the answer away for some frames, so the routine really has to wait and
        // an early resume would be caught.
        using var server = new LocalHttpServer(ctx => { Thread.Sleep(100); LocalHttpServer.Reply(ctx, 200, "late"); });
        var w = new GameObject("waiter").AddComponent<Waiter>();
        using var req = WebRequest.Get(server.Url("/"));
        var op = req.SendWebRequest();
        w.StartCoroutine(w.Wait(op));
        int doneFrame = -1;
        // Runs between frames: while the request is open the routine must not have moved, and the
        // first frame seen with it done is remembered. Waiting ends when the routine has resumed,
        // not when the request is done.
        StepUntil(() =>
        {
            if (!req.isDone) Assert.Equal(-1, w.resumedFrame);
            else if (doneFrame < 0) doneFrame = tw.World.Time.frameCount;
            return w.resumedFrame >= 0;
        });

        Assert.True(w.doneWhenResumed);
        Assert.Equal("late", req.text);
        // The routine goes on in the very frame that finishes the request; resuming one frame
        // later would make the two numbers differ by one.
        Assert.Equal(doneFrame, w.resumedFrame);
    }

    [Fact]
    public void Results_change_only_when_the_world_steps()
    {
        using var server = new LocalHttpServer(ctx => LocalHttpServer.Reply(ctx, 200, "ok"));
        using var req = WebRequest.Get(server.Url("/"));
        var op = req.SendWebRequest();

        // Let the exchange finish off the main thread while no frame runs.
        // The worker is done once its outcome is posted; nothing of it may show before a frame.
        Assert.True(SpinWait.SpinUntil(() => server.Handled > 0 && tw.World.BackgroundWork == 0, TestWorld.OffThreadAllowance));
        // The outcome is already queued for the main thread, so the unchanged values below are
        // held back for a frame and not merely late.
        Assert.True(tw.World.MainQueue.Pending > 0);
        Assert.False(req.isDone);
        Assert.False(op.isDone);
        Assert.Equal(WebRequestResult.InProgress, req.result);
        Assert.Equal(0, req.responseCode);
        Assert.Null(req.data);

        // Stepping runs the queued outcome, and the result and text appear with it.
        StepUntil(() => req.isDone);
        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal("ok", req.text);
    }

    [Fact]
    public void Download_progress_rises_between_frames_and_ends_at_one()
    {
        // Ten pieces of 1000 bytes follow each other 30 ms apart. The declared length of 10,000
        // gives progress a total to divide by: after three pieces it can stand at 0.3.
        using var server = new LocalHttpServer(ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = 10 * 1000;
            for (int i = 0; i < 10; i++)
            {
                ctx.Response.OutputStream.Write(new byte[1000]);
                // Without the flush the pieces could be gathered and sent together, leaving no
                // value between 0 and 1 to observe.
                ctx.Response.OutputStream.Flush();
                Thread.Sleep(30);
            }
        });
        using var req = WebRequest.Get(server.Url("/slow"));
        var op = req.SendWebRequest();
        var seen = new List<float>();
        // The condition doubles as the sampler, taking one reading each time it is evaluated,
        // including the last one when the request is done.
        StepUntil(() => { seen.Add(req.downloadProgress); return req.isDone; });

        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Contains(seen, p => p > 0f && p < 1f);
        // Equal neighbours are allowed, because several frames can pass between two pieces; only a
        // fall is an error.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal(1f, req.downloadProgress);
        Assert.Equal(1f, op.progress);
        Assert.Equal(10_000UL, req.downloadedBytes);
    }

    [Fact]
    public void Compressed_answers_are_unpacked()
    {
        using var server = new LocalHttpServer(ctx =>
        {
            var ms = new MemoryStream();
            // The gzip stream must be closed before the buffer is read, since closing writes the
            // last block and the trailer. leaveOpen keeps the memory stream usable for Length
            // afterwards.
            using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
                gz.Write(Encoding.UTF8.GetBytes(new string('x', 5000)));
            ctx.Response.StatusCode = 200;
            ctx.Response.AddHeader("Content-Encoding", "gzip");
            // This is the packed size, far below 5000, so a client that took it for the length of
            // the unpacked text would cut the text short.
            ctx.Response.ContentLength64 = ms.Length;
            ctx.Response.OutputStream.Write(ms.ToArray());
        });
        using var req = Run(WebRequest.Get(server.Url("/gz")));

        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal(new string('x', 5000), req.text);
    }

    // ---- downloads to a file ----------------------------------------------------------------

    [Fact]
    public void Download_to_file_writes_the_body_and_leaves_no_temporary_file()
    {
        // The fixed seed gives the same bytes on every run, and random content makes a lost or
        // swapped block visible in the comparison.
        var payload = new byte[300_000];
        new Random(7).NextBytes(payload);
        using var server = new LocalHttpServer(ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength64 = payload.Length;
            ctx.Response.OutputStream.Write(payload);
        });
        // The test does not create this folder, so the download has to do it.
        string dir = Path.Combine(tw.DataDir, "downloads");
        string path = Path.Combine(dir, "song.bin");
        var req = WebRequest.Get(server.Url("/song"));
        req.downloadToFile = path;
        using (req) Run(req);

        Assert.Equal(WebRequestResult.Success, req.result);
        Assert.Equal(payload, File.ReadAllBytes(path));
        Assert.Equal((ulong)payload.Length, req.downloadedBytes);
        // Listing the folder proves that the finished file is alone there; a leftover temporary
        // file beside it would fail the test.
        Assert.Equal(new[] { path }, Directory.GetFiles(dir));
    }

    /// <summary>
    /// Selects the server's behaviour, the request's settings and the expected result. It is public
    /// because it appears in the signature of a public test method.
    /// </summary>
    public enum DownloadFailure { NotFound, TooLarge, Refused, Timeout }

    [Theory]
    [InlineData(DownloadFailure.NotFound, false)]
    [InlineData(DownloadFailure.TooLarge, false)]
    [InlineData(DownloadFailure.TooLarge, true)]
    [InlineData(DownloadFailure.Refused, true)]
    [InlineData(DownloadFailure.Timeout, true)]
    public void A_failed_download_leaves_no_file_and_keeps_an_old_one(DownloadFailure failure, bool oldFileThere)
    {
        string dir = Path.Combine(tw.DataDir, "downloads");
        // Created in advance so that the listing at the end works even when the download fails
        // before touching the disk.
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "chart.json");
        if (oldFileThere) File.WriteAllText(path, "old");

        // The stalled answer is held until the client has given up, then let go.
        using var release = new ManualResetEventSlim();
        // Except for the 404, the handler sends 64 pieces of 16 KiB, 1,048,576 bytes in all. The
        // limit of 100,000 is passed in the seventh piece (114,688 bytes). For the timeout
        // everything is sent but the answer is left open, so the client fails after it has already
        // received data.
        using var server = new LocalHttpServer(ctx =>
        {
            if (failure == DownloadFailure.NotFound) { LocalHttpServer.Reply(ctx, 404, "nope"); return; }
            ctx.Response.StatusCode = 200;
            ctx.Response.SendChunked = true;
            var chunk = new byte[16 * 1024];
            for (int i = 0; i < 64; i++) ctx.Response.OutputStream.Write(chunk);
            // The 30 seconds are an upper bound, so the handler ends even if the test fails before
            // it sets the event.
            if (failure == DownloadFailure.Timeout) release.Wait(TimeSpan.FromSeconds(30));
        });
        using var closed = LocalHttpServer.ClosedPort(out int closedPort);
        string url = failure == DownloadFailure.Refused ? "http://127.0.0.1:" + closedPort + "/" : server.Url("/chart");
        var req = WebRequest.Get(url);
        req.downloadToFile = path;
        if (failure == DownloadFailure.TooLarge) req.maxResponseBytes = 100_000;
        if (failure == DownloadFailure.Timeout) req.timeout = TimeSpan.FromMilliseconds(200);
        using (req) Run(req);
        // Set before the server is disposed at the end of the test, so that a stalled handler does
        // not sit out its full wait.
        release.Set();

        var expected = failure switch
        {
            DownloadFailure.NotFound => WebRequestResult.ProtocolError,
            DownloadFailure.TooLarge => WebRequestResult.DataProcessingError,
            _ => WebRequestResult.ConnectionError,
        };
        Assert.Equal(expected, req.result);
        if (failure == DownloadFailure.NotFound) Assert.Equal("nope", req.text); // the error page is kept in memory
        if (oldFileThere)
        {
            // The old content must survive whole, so the target may be replaced only after a
            // complete download.
            Assert.Equal("old", File.ReadAllText(path));
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        }
        else Assert.Empty(Directory.GetFiles(dir));
    }

    // ---- pictures ----------------------------------------------------------------------------

    static byte[] PngHeader(int w, int h)
    {
        // 33 bytes, of which the literal fills the first 16, the two sizes the next 8, and the
        // last 9 stay zero. No pixel data follows, so a decoder accepting this works from the
        // header.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // Sizes are written with the highest byte first: 300 becomes 0, 0, 1, 44 because 1 * 256 +
        // 44 = 300.
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetTexture_decodes_a_picture_or_reports_it(bool valid)
    {
        // The invalid body also arrives with status 200 and under a .png address, so the failure
        // comes from decoding and not from the transfer.
        byte[] body = valid ? PngHeader(300, 2) : Encoding.UTF8.GetBytes("<html>not a picture</html>");
        using var server = new LocalHttpServer(ctx =>
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = valid ? "image/png" : "text/html";
            ctx.Response.OutputStream.Write(body);
        });
        using var req = Run(WebRequestTexture.GetTexture(server.Url("/pic.png")));

        if (valid)
        {
            Assert.Equal(WebRequestResult.Success, req.result);
            var tex = WebRequestTexture.GetContent(req);
            Assert.NotNull(tex);
            Assert.Equal(300, tex!.width);
            Assert.Equal(2, tex.height);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, req.result);
            Assert.Equal("Image could not be decoded", req.error);
            Assert.Null(req.texture);
        }
    }

    /// <summary>
    /// An explicit port is kept, and text that is no address is replaced entirely, not echoed.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com/v1/scores?key=SECRET&user=7#frag", "https://api.example.com/v1/scores")]
    [InlineData("http://127.0.0.1:8080/a/b?token=x", "http://127.0.0.1:8080/a/b")]
    [InlineData("nonsense", "(not an address)")]
    public void SafeUrl_drops_query_and_fragment(string url, string expected)
    {
        Assert.Equal(expected, WebRequest.SafeUrl(url));
        // ToString is held to the same rule, even on a request that was not sent.
        Assert.DoesNotContain("SECRET", WebRequest.Get(url).ToString());
    }
}
