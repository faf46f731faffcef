using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BeatDuel.Engine;

/// <summary>
/// One HTTP exchange. It runs on the thread pool; its outcome is handed to the world's main
/// thread, so <see cref="isDone"/>, <see cref="result"/> and the response fields only change at the
/// start of a frame. Failures are values (<see cref="result"/> and <see cref="error"/>), never
/// exceptions. Addresses are never logged here: they may carry keys in their query strings.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);
    public const long DefaultMaxResponseBytes = 16L * 1024 * 1024;

    enum Handler { Buffer, Texture }

    readonly List<KeyValuePair<string, string>> requestHeaders = new();
    readonly byte[]? body;
    readonly string? bodyContentType;
    readonly Handler handler;
    WebRequestOperation? operation;
    Job? job;
    Dictionary<string, string>? responseHeaders;
    string? textCache;
    bool disposed;

    public string url { get; }
    public string method { get; }
    /// <summary>The time the whole exchange may take, body included; zero (or less) means <see cref="DefaultTimeout"/>.</summary>
    public TimeSpan timeout { get; set; }
    /// <summary>A larger body ends as <see cref="WebRequestResult.DataProcessingError"/>; reading stops at the limit. 0 (or less) means the default.</summary>
    public long maxResponseBytes { get; set; } = DefaultMaxResponseBytes;
    /// <summary>When set, a 2xx body is written to this file (through a temporary file moved into place on success).</summary>
    public string? downloadToFile { get; set; }
    /// <summary>
    /// Whether a redirect may go on to an address (asked on a worker thread for every hop). Null: any http
    /// or https address. A hop from https to plain http is never followed, nor more than <see cref="MaxRedirects"/>.
    /// </summary>
    public Func<Uri, bool>? redirectCheck { get; set; }

    /// <summary>The most redirects one exchange follows.</summary>
    public const int MaxRedirects = 5;

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public long responseCode { get; private set; }
    /// <summary>The body (null while running, after a connection failure, and for downloads to a file).</summary>
    public byte[]? data { get; private set; }
    public string? error { get; private set; }
    /// <summary>0..1 when the server names a length; 1 once finished successfully.</summary>
    public float downloadProgress { get; private set; }
    public ulong downloadedBytes { get; private set; }
    /// <summary>The decoded picture of a <see cref="WebRequestTexture.GetTexture"/> request.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>The body as text, decoded with the charset the server named (UTF-8 otherwise).</summary>
    public string text
    {
        get
        {
            if (textCache is not null) return textCache;
            if (data is null) return "";
            return textCache = Decode(data, GetResponseHeader("Content-Type"));
        }
    }

    public WebRequest(string url, string method = "GET") : this(url, method, null, null, Handler.Buffer) { }

    WebRequest(string url, string method, byte[]? body, string? contentType, Handler handler)
    {
        this.url = url ?? "";
        this.method = string.IsNullOrWhiteSpace(method) ? "GET" : method.Trim().ToUpperInvariant();
        this.body = body;
        bodyContentType = contentType;
        this.handler = handler;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST whose body is <paramref name="body"/> in UTF-8, sent with exactly this Content-Type value.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        new(url, "POST", Encoding.UTF8.GetBytes(body ?? ""), contentType, Handler.Buffer);

    public static WebRequest PostJson(string url, string json) => Post(url, json, "application/json;charset=utf-8");

    /// <summary>A request of any method carrying <paramref name="body"/> in UTF-8 with this Content-Type (a GET may carry one too).</summary>
    public static WebRequest WithBody(string url, string method, string body, string contentType) =>
        new(url, method, Encoding.UTF8.GetBytes(body ?? ""), contentType, Handler.Buffer);

    internal static WebRequest GetTexture(string url) => new(url, "GET", null, null, Handler.Texture);

    /// <summary>Adds a request header (a Content-Type given here replaces the body's).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        for (int i = requestHeaders.Count - 1; i >= 0; i--)
            if (string.Equals(requestHeaders[i].Key, name, StringComparison.OrdinalIgnoreCase)) requestHeaders.RemoveAt(i);
        requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    public string? GetResponseHeader(string name) =>
        responseHeaders is not null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => responseHeaders;

    /// <summary>Starts the exchange. Call once, on the main thread.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (operation is not null) return operation;
        var op = operation = new WebRequestOperation(this);
        if (disposed) { FinishAtOnce(WebRequestResult.ConnectionError, "Request was disposed"); return op; }
        if (!TryParseHttpUrl(url, out var uri))
        {
            FinishAtOnce(WebRequestResult.ConnectionError, "Invalid URL: not an absolute http or https address");
            return op;
        }
        var world = World.Current;
        if (world is null) { FinishAtOnce(WebRequestResult.ConnectionError, "No running world to deliver the answer to"); return op; }

        var headers = new List<KeyValuePair<string, string>>(requestHeaders);
        if (!HasHeader(headers, "User-Agent")) headers.Add(new("User-Agent", "BeatDuel/" + world.Options.Version));
        var j = job = new Job(this, world, uri, method, headers, body, bodyContentType, redirectCheck,
            timeout > TimeSpan.Zero ? timeout : DefaultTimeout,
            maxResponseBytes > 0 ? maxResponseBytes : DefaultMaxResponseBytes, string.IsNullOrWhiteSpace(downloadToFile) ? null : downloadToFile);
        world.BeginBackgroundWork();
        Task.Run(j.RunAsync);
        return op;
    }

    /// <summary>Cancels a running exchange; it ends as a connection error "Request aborted" at the next frame.</summary>
    public void Abort()
    {
        if (isDone || job is null) return;
        job.Abort();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
    }

    public override string ToString() => method + " " + SafeUrl(url);

    /// <summary>Scheme, host and path of an address, without query or fragment: what may go in a log.</summary>
    public static string SafeUrl(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u)) return "(not an address)";
        return u.Scheme + "://" + u.Authority + u.AbsolutePath;
    }

    static bool TryParseHttpUrl(string s, out Uri uri)
    {
        if (Uri.TryCreate(s, UriKind.Absolute, out uri!) &&
            (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
            return true;
        uri = null!;
        return false;
    }

    static bool HasHeader(List<KeyValuePair<string, string>> list, string name)
    {
        foreach (var kv in list)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    void FinishAtOnce(WebRequestResult r, string message)
    {
        result = r;
        error = message;
        isDone = true;
        operation!.Finish(message);
    }

    // Runs on the main thread, from the world's queue.
    void Apply(Outcome o)
    {
        job = null;
        result = o.Result;
        responseCode = o.Code;
        data = o.Body;
        error = o.Error;
        responseHeaders = o.Headers;
        downloadedBytes = (ulong)Math.Max(0, o.Received);
        textCache = null;
        if (result == WebRequestResult.Success && handler == Handler.Texture)
        {
            var tex = new Texture2D(0, 0) { name = "WebTexture" };
            if (data is not null && tex.LoadImage(data)) texture = tex;
            else { result = WebRequestResult.DataProcessingError; error = "Image could not be decoded"; }
        }
        if (result == WebRequestResult.Success) downloadProgress = 1f;
        isDone = true;
        operation!.SetProgress(downloadProgress);
        operation.Finish(result == WebRequestResult.Success ? null : error);
    }

    // Runs on the main thread, from the world's queue; a late report after the end is ignored.
    void ApplyProgress(long received, long total)
    {
        if (isDone) return;
        downloadedBytes = (ulong)received;
        downloadProgress = total > 0 ? Math.Min(0.999f, (float)((double)received / total)) : 0f;
        operation?.SetProgress(downloadProgress);
    }

    static string Decode(byte[] bytes, string? contentType)
    {
        Encoding enc = Encoding.UTF8;
        if (contentType is not null)
        {
            int i = contentType.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
            if (i >= 0)
            {
                string cs = contentType[(i + 8)..].Trim().Trim('"', '\'');
                int semi = cs.IndexOf(';');
                if (semi >= 0) cs = cs[..semi].Trim();
                try { enc = Encoding.GetEncoding(cs); } catch (ArgumentException) { }
            }
        }
        ReadOnlySpan<byte> span = bytes;
        var pre = enc.Preamble;
        if (pre.Length > 0 && span.StartsWith(pre)) span = span[pre.Length..];
        else if (span.StartsWith(Encoding.UTF8.Preamble)) { span = span[3..]; enc = Encoding.UTF8; }
        return enc.GetString(span);
    }

    // ---- the exchange, off the main thread --------------------------------------------------

    static readonly Lazy<HttpClient> sharedClient = new(() =>
    {
        var h = new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            // Each hop is checked like the first address (see Job.ExchangeAsync), so the handler follows none.
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // Each request has its own deadline (see Job), so the client itself never times out.
        return new HttpClient(h) { Timeout = Timeout.InfiniteTimeSpan };
    });

    sealed class Outcome
    {
        public WebRequestResult Result;
        public long Code;
        public byte[]? Body;
        public string? Error;
        public Dictionary<string, string>? Headers;
        public long Received;

        public static Outcome Fail(WebRequestResult r, string error) => new() { Result = r, Error = error };
    }

    /// <summary>A snapshot of what to send; the worker touches nothing else of the request.</summary>
    sealed class Job
    {
        readonly WebRequest owner;
        readonly World world;
        readonly Uri uri;
        readonly string method;
        readonly List<KeyValuePair<string, string>> headers;
        readonly byte[]? body;
        readonly string? contentType;
        readonly Func<Uri, bool>? redirectCheck;
        readonly TimeSpan timeout;
        readonly long max;
        readonly string? filePath;
        readonly CancellationTokenSource abort = new();
        readonly Action progressAction;
        long received, total;
        int progressPosted;
        volatile bool aborted;

        public Job(WebRequest owner, World world, Uri uri, string method, List<KeyValuePair<string, string>> headers,
            byte[]? body, string? contentType, Func<Uri, bool>? redirectCheck, TimeSpan timeout, long max, string? filePath)
        {
            this.owner = owner; this.world = world; this.uri = uri; this.method = method; this.headers = headers;
            this.body = body; this.contentType = contentType; this.redirectCheck = redirectCheck;
            this.timeout = timeout; this.max = max; this.filePath = filePath;
            progressAction = PostedProgress;
        }

        public void Abort()
        {
            aborted = true;
            try { abort.Cancel(); } catch (ObjectDisposedException) { }
        }

        void PostedProgress()
        {
            Volatile.Write(ref progressPosted, 0);
            owner.ApplyProgress(Interlocked.Read(ref received), Interlocked.Read(ref total));
        }

        void ReportProgress(long n)
        {
            Interlocked.Exchange(ref received, n);
            if (Interlocked.Exchange(ref progressPosted, 1) == 0) world.MainQueue.Post(progressAction);
        }

        public async Task RunAsync()
        {
            Outcome o;
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
            deadline.CancelAfter(timeout);
            try { o = await ExchangeAsync(deadline.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                o = Outcome.Fail(WebRequestResult.ConnectionError, aborted ? "Request aborted" : "Request timeout");
            }
            catch (Exception) when (aborted)
            {
                o = Outcome.Fail(WebRequestResult.ConnectionError, "Request aborted");
            }
            catch (Exception ex)
            {
                o = Outcome.Fail(WebRequestResult.ConnectionError, Describe(ex));
            }
            if (o.Received == 0) o.Received = Interlocked.Read(ref received);
            var final = o;
            world.MainQueue.Post(() =>
            {
                owner.Apply(final);
                abort.Dispose();
            });
            world.EndBackgroundWork();
        }

        HttpRequestMessage Message(Uri to, string verb, byte[]? sent, bool sameHost)
        {
            var msg = new HttpRequestMessage(new HttpMethod(verb), to);
            if (sent is not null)
            {
                var content = new ByteArrayContent(sent);
                // Added raw so the value goes on the wire exactly as given (no "; " normalising).
                content.Headers.Remove("Content-Type");
                if (!string.IsNullOrEmpty(contentType)) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                msg.Content = content;
            }
            foreach (var (name, value) in headers)
            {
                // What proves who we are goes to the host it was meant for only.
                if (!sameHost && (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("Cookie", StringComparison.OrdinalIgnoreCase))) continue;
                if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
                if (msg.Content is null) continue;
                msg.Content.Headers.Remove(name);
                msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
            return msg;
        }

        /// <summary>Null when the exchange may go on from <paramref name="from"/> to <paramref name="to"/>; else why not.</summary>
        string? RedirectProblem(Uri from, Uri to)
        {
            if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps || to.Host.Length == 0) return "not an http or https address";
            if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp) return "from https to plain http";
            if (redirectCheck is not null && !redirectCheck(to)) return "an address this request may not fetch";
            return null;
        }

        async Task<Outcome> ExchangeAsync(CancellationToken token)
        {
            Uri at = uri;
            string verb = method;
            byte[]? sent = body;
            for (int hop = 0; ; hop++)
            {
                using var msg = Message(at, verb, sent, string.Equals(at.Host, uri.Host, StringComparison.OrdinalIgnoreCase));
                using var resp = await sharedClient.Value.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                int code = (int)resp.StatusCode;
                if (code is 301 or 302 or 303 or 307 or 308 && resp.Headers.Location is { } location)
                {
                    // The redirect's own body is not wanted; its status and headers say what happened when it ends here.
                    var r = new Outcome { Code = code, Headers = CollectHeaders(resp), Result = WebRequestResult.ConnectionError };
                    if (hop >= MaxRedirects)
                    {
                        r.Error = "Too many redirects (more than " + MaxRedirects + ")";
                        return r;
                    }
                    Uri next;
                    try { next = location.IsAbsoluteUri ? location : new Uri(at, location); }
                    catch (UriFormatException) { r.Error = "Redirect to an address that does not read"; return r; }
                    if (RedirectProblem(at, next) is { } why)
                    {
                        r.Error = "Refused a redirect to " + SafeUrl(next.AbsoluteUri) + ": " + why;
                        return r;
                    }
                    // As browsers do: a 303 (and a 301 or 302 after a POST) goes on as a GET without the body.
                    if ((code == 303 && verb != "HEAD") || (code is 301 or 302 && verb == "POST")) { verb = "GET"; sent = null; }
                    at = next;
                    continue;
                }
                return await AnswerAsync(resp, token).ConfigureAwait(false);
            }
        }

        async Task<Outcome> AnswerAsync(HttpResponseMessage resp, CancellationToken token)
        {
            var o = new Outcome { Code = (int)resp.StatusCode, Headers = CollectHeaders(resp) };
            long? length = resp.Content.Headers.ContentLength;
            if (length is long l) Interlocked.Exchange(ref total, l);
            // A HEAD answer names the length of a body it does not send.
            if (length > max && method != "HEAD") return TooLarge(o);

            bool ok = o.Code is >= 200 and <= 299;
            await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (ok && filePath is not null) return await ToFileAsync(stream, o, token).ConfigureAwait(false);

            var into = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)Math.Min(length.Value, max) : 0);
            var (n, tooLarge) = await CopyBodyAsync(stream, into, token).ConfigureAwait(false);
            o.Received = n;
            if (tooLarge) return TooLarge(o);
            o.Body = into.ToArray();
            if (ok) o.Result = WebRequestResult.Success;
            else
            {
                o.Result = WebRequestResult.ProtocolError;
                o.Error = "HTTP/" + resp.Version.ToString(2) + " " + o.Code +
                          (string.IsNullOrEmpty(resp.ReasonPhrase) ? "" : " " + resp.ReasonPhrase);
            }
            return o;
        }

        /// <summary>
        /// The one copy loop of the bodies: reads the answer into <paramref name="to"/> with progress, and
        /// stops (too large) once it passes the size limit. A failed write comes out as <see cref="BodyWriteException"/>,
        /// so it is not mistaken for a broken connection.
        /// </summary>
        async Task<(long received, bool tooLarge)> CopyBodyAsync(Stream from, Stream to, CancellationToken token)
        {
            byte[] buf = ArrayPool<byte>.Shared.Rent(64 * 1024);
            try
            {
                long n = 0;
                while (true)
                {
                    int read = await from.ReadAsync(buf, token).ConfigureAwait(false);
                    if (read == 0) return (n, false);
                    n += read;
                    if (n > max) return (n, true);
                    try { await to.WriteAsync(buf.AsMemory(0, read), token).ConfigureAwait(false); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new BodyWriteException(ex); }
                    ReportProgress(n);
                }
            }
            finally { ArrayPool<byte>.Shared.Return(buf); }
        }

        sealed class BodyWriteException(Exception inner) : Exception(inner.Message, inner);

        Outcome TooLarge(Outcome o)
        {
            o.Result = WebRequestResult.DataProcessingError;
            o.Error = "Response is larger than the limit of " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";
            o.Body = null;
            return o;
        }

        async Task<Outcome> ToFileAsync(Stream stream, Outcome o, CancellationToken token)
        {
            string path = filePath!;
            string temp = path + ".part-" + Guid.NewGuid().ToString("N")[..8];
            bool moved = false;
            FileStream? fs = null;
            try
            {
                try
                {
                    string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    fs = SafeFile.CreateFresh(temp, 1, FileOptions.Asynchronous);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    return FileFailure(o, ex);
                }
                long n;
                bool tooLarge;
                try { (n, tooLarge) = await CopyBodyAsync(stream, fs, token).ConfigureAwait(false); }
                catch (BodyWriteException ex) { return FileFailure(o, ex.InnerException!); }
                o.Received = n;
                if (tooLarge) return TooLarge(o);
                try
                {
                    await fs.FlushAsync(token).ConfigureAwait(false);
                    await fs.DisposeAsync().ConfigureAwait(false);
                    fs = null;
                    File.Move(temp, path, overwrite: true);
                    moved = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return FileFailure(o, ex); }
                o.Result = WebRequestResult.Success;
                return o;
            }
            finally
            {
                if (fs is not null) { try { await fs.DisposeAsync().ConfigureAwait(false); } catch { } }
                if (!moved) { try { File.Delete(temp); } catch { } }
            }
        }

        static Outcome FileFailure(Outcome o, Exception ex)
        {
            o.Result = WebRequestResult.DataProcessingError;
            o.Error = "Cannot write the download to its file: " + ex.GetType().Name;
            o.Body = null;
            return o;
        }

        static Dictionary<string, string> CollectHeaders(HttpResponseMessage resp)
        {
            var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) d[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
            return d;
        }

        /// <summary>Short texts for network failures; exception messages are not passed on (they may name the address).</summary>
        static string Describe(Exception ex)
        {
            HttpRequestError kind = ex switch
            {
                HttpRequestException hre => hre.HttpRequestError,
                HttpIOException hio => hio.HttpRequestError,
                _ => HttpRequestError.Unknown,
            };
            switch (kind)
            {
                case HttpRequestError.NameResolutionError: return "Cannot resolve destination host";
                case HttpRequestError.ConnectionError: return "Cannot connect to destination host";
                case HttpRequestError.SecureConnectionError: return "Unable to complete SSL connection";
                case HttpRequestError.ResponseEnded: return "Connection closed before the answer was complete";
                case HttpRequestError.InvalidResponse:
                    return "Malformed answer from the server";
                case HttpRequestError.ProxyTunnelError: return "Cannot connect through the proxy";
            }
            for (Exception? e = ex; e is not null; e = e.InnerException)
            {
                if (e is SocketException se)
                    return se.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain
                        ? "Cannot resolve destination host"
                        : "Cannot connect to destination host";
            }
            return ex is IOException or HttpRequestException ? "Network error while talking to the server" : "Request failed: " + ex.GetType().Name;
        }
    }
}
