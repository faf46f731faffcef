using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace BeatDuel.Backend;

/// <summary>
/// The game's backend, run locally on 127.0.0.1: the callback endpoint that answers the game's JSON
/// requests ("get_all_song_data", "get_song_data", "get_banner_ads"), the backup file "ads_master.json",
/// and the pictures and audio the answers point at, all read from a data folder at each request.
///
/// Data folder: "catalogue.json" (the catalogue answer), "charts/ID.json" (one chart per song id),
/// "banners.json" (the banner answer), "ads_master.json" (the backup file), "images/NAME" and
/// "audio/NAME". In served JSON texts "{base}" stands for this server's own address.
///
/// Addresses are never written out whole: the callback path carries the credentials.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    public const string NoFunction = "No have function";
    public const string BaseToken = "{base}";
    public const string CataloguePath = "catalogue.json";
    public const string BannersPath = "banners.json";
    public const string BackupObject = "ads_master.json";
    public const int MaxRequestBodyBytes = 64 * 1024;
    public const int HugeBodyBytes = 10 * 1024 * 1024;

    readonly WebApplication app;
    readonly BackendOptions options;
    /// <summary>How many of the latest requests are kept for <see cref="Requests"/>: the server runs for days under load.</summary>
    public const int MaxRecordedRequests = 1000;
    /// <summary>A recorded body is cut to this many characters (a game request is a few hundred).</summary>
    public const int MaxRecordedBodyChars = 4096;

    readonly Queue<BackendRequestRecord> requests = new();
    volatile BackendFault fault;
    int requestCount;

    public string BaseUrl { get; private set; } = "";
    public int Port { get; private set; }
    public string DataDir => options.DataDir;

    /// <summary>The misbehaviour in force; may be changed while the server runs.</summary>
    public BackendFault Fault { get => fault; set => fault = value; }
    public int RequestCount => Volatile.Read(ref requestCount);

    /// <summary>The latest requests (at most <see cref="MaxRecordedRequests"/>, oldest first; the callback path redacted).</summary>
    public IReadOnlyList<BackendRequestRecord> Requests { get { lock (requests) return requests.ToArray(); } }

    BackendServer(WebApplication app, BackendOptions options, ConnectionGate gate)
    {
        this.app = app;
        this.options = options;
        this.gate = gate;
        fault = options.Fault;
    }

    readonly ConnectionGate gate;

    /// <summary>The bound on open connections and what it has turned away.</summary>
    public ConnectionGate Connections => gate;

    /// <summary>An idle kept-alive connection is closed after this long.</summary>
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(10);
    /// <summary>A connection must send a request's headers within this long.</summary>
    public static readonly TimeSpan RequestHeadersTimeout = TimeSpan.FromSeconds(5);
    /// <summary>Connections past the gate's bound that the server's own limit lets be open while they close.</summary>
    public const int MaxConnectionsOverGate = 32;

    /// <summary>Starts the server and returns once it listens.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The framework's own request lines would carry the whole address; ours are redacted.
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var gate = new ConnectionGate(options.MaxConnections ?? ConnectionGate.BoundFor(ConnectionGate.OpenFileLimit(), ConnectionGate.OpenFiles()));
        // Connections are taken in through the gate: open files stay bounded under any flood.
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => gate.Listeners(new SocketTransportFactory(
            sp.GetRequiredService<IOptions<SocketTransportOptions>>(), sp.GetRequiredService<ILoggerFactory>())));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, Math.Max(0, options.Port), listen => listen.Use(next => connection => gate.Run(connection, next)));
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            // A backstop behind the gate, which keeps the count at its bound by itself.
            k.Limits.MaxConcurrentConnections = gate.Max + MaxConnectionsOverGate;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            // A connection that says nothing, or sends its headers a byte at a time, is closed.
            k.Limits.KeepAliveTimeout = KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = RequestHeadersTimeout;
        });
        var app = builder.Build();
        var server = new BackendServer(app, options, gate);
        server.Map();
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var uri = new Uri(addresses.First());
        server.Port = uri.Port;
        server.BaseUrl = "http://127.0.0.1:" + uri.Port;
        return server;
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        try { await app.StopAsync().ConfigureAwait(false); } catch (OperationCanceledException) { }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    void Map()
    {
        app.Use(async (ctx, next) =>
        {
            // Not pushed out by a newer connection while it serves this request.
            string connection = ctx.Connection.Id;
            gate.RequestStarted(connection);
            try { await Serve(ctx, next).ConfigureAwait(false); }
            finally { gate.RequestEnded(connection); }
        });
        async Task Serve(HttpContext ctx, RequestDelegate next)
        {
            Interlocked.Increment(ref requestCount);
            var f = fault;
            if (f != BackendFault.None)
            {
                Record(ctx, "(fault " + f + ")", "");
                await Misbehave(ctx, f).ConfigureAwait(false);
                Log(ctx, "fault " + f);
                return;
            }
            await next(ctx).ConfigureAwait(false);
            Log(ctx, "");
        }
        app.MapPost("/callback/{key}/{credential}/{secret}", Callback);
        app.MapGet("/" + BackupObject, async (HttpContext ctx) =>
        {
            // The game sends its request body with this read too; it is kept for the record only.
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            string body = "";
            try { body = await reader.ReadToEndAsync(ctx.RequestAborted).ConfigureAwait(false); }
            catch (BadHttpRequestException) { }
            Record(ctx, "backup", body);
            await ServeJson(ctx, BackupObject).ConfigureAwait(false);
        });
        // The game's connection line on its settings panel asks this; it only says the server is up.
        app.MapGet("/ping", () => Results.Text("ok"));
        app.MapGet("/images/{name}", (HttpContext ctx, string name) => ServeFile(ctx, "images", name));
        app.MapGet("/audio/{name}", (HttpContext ctx, string name) => ServeFile(ctx, "audio", name));
    }

    async Task Callback(HttpContext ctx, string key, string credential, string secret)
    {
        string body;
        try
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync(ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException)
        {
            await Text(ctx, 413, "").ConfigureAwait(false);
            return;
        }
        if (!Matches(options.ApiKey, key) || !Matches(options.Credential, credential) || !Matches(options.Secret, secret))
        {
            Record(ctx, "(refused credentials)", body);
            await Text(ctx, 403, "").ConfigureAwait(false);
            return;
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Record(ctx, "(not JSON)", body);
            await Text(ctx, 200, NoFunction).ConfigureAwait(false);
            return;
        }
        string function = root.ValueKind != JsonValueKind.Object ? "" :
            IsTrue(root, "get_all_song_data") ? "get_all_song_data" :
            IsTrue(root, "get_song_data") ? "get_song_data" :
            IsTrue(root, "get_banner_ads") ? "get_banner_ads" : "";
        Record(ctx, function, body);
        switch (function)
        {
            case "get_all_song_data":
                await ServeJson(ctx, CataloguePath, "{\"new_version\":0,\"list_songs\":[]}").ConfigureAwait(false);
                return;
            case "get_song_data":
                string? id = root.TryGetProperty("song_id", out var sid) && sid.ValueKind == JsonValueKind.String ? sid.GetString() : null;
                if (!IsSafeName(id, allowExtension: false))
                {
                    await Text(ctx, 400, "").ConfigureAwait(false);
                    return;
                }
                await ServeJson(ctx, Path.Combine("charts", id + ".json")).ConfigureAwait(false);
                return;
            case "get_banner_ads":
                await ServeJson(ctx, BannersPath, "{}").ConfigureAwait(false);
                return;
            default:
                await Text(ctx, 200, NoFunction).ConfigureAwait(false);
                return;
        }
    }

    static bool IsTrue(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    // A configured value must match exactly, compared in constant time; an unconfigured one takes anything.
    static bool Matches(string? expected, string given)
    {
        if (string.IsNullOrEmpty(expected)) return true;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given ?? ""));
    }

    /// <summary>A JSON file of the data folder with "{base}" replaced; 404 with an empty body (or the fallback) when missing.</summary>
    async Task ServeJson(HttpContext ctx, string relative, string? fallback = null)
    {
        string path = Path.Combine(options.DataDir, relative);
        string? text = null;
        try { if (File.Exists(path)) text = await File.ReadAllTextAsync(path, ctx.RequestAborted).ConfigureAwait(false); }
        catch (IOException) { }
        if (text is null)
        {
            if (fallback is null) await Text(ctx, 404, "").ConfigureAwait(false);
            else await Text(ctx, 200, fallback, "application/json; charset=utf-8").ConfigureAwait(false);
            return;
        }
        await Text(ctx, 200, text.Replace(BaseToken, BaseUrl, StringComparison.Ordinal), "application/json; charset=utf-8").ConfigureAwait(false);
    }

    async Task ServeFile(HttpContext ctx, string folder, string name)
    {
        if (!IsSafeName(name, allowExtension: true))
        {
            await Text(ctx, 400, "").ConfigureAwait(false);
            return;
        }
        string path = Path.Combine(options.DataDir, folder, name);
        if (!File.Exists(path))
        {
            await Text(ctx, 404, "").ConfigureAwait(false);
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = Path.GetExtension(name).ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".mp3" => "audio/mpeg",
            ".ogg" => "audio/ogg",
            ".wav" => "audio/wav",
            _ => "application/octet-stream",
        };
        await ctx.Response.SendFileAsync(path, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>1 to 64 characters of A-Z a-z 0-9 _ -, optionally one extension of letters and digits: no path tricks.</summary>
    public static bool IsSafeName(string? name, bool allowExtension)
    {
        if (string.IsNullOrEmpty(name)) return false;
        string stem = name, ext = "";
        if (allowExtension)
        {
            int dot = name.LastIndexOf('.');
            if (dot > 0) { stem = name[..dot]; ext = name[(dot + 1)..]; }
            if (ext.Length is 0 or > 5 || !ext.All(char.IsAsciiLetterOrDigit)) return false;
        }
        return stem.Length is > 0 and <= 64 && stem.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');
    }

    async Task Misbehave(HttpContext ctx, BackendFault f)
    {
        switch (f)
        {
            case BackendFault.Html500:
                await Text(ctx, 500, "<!DOCTYPE html><html><head><title>500 Internal Server Error</title></head>" +
                                     "<body><h1>Internal Server Error</h1><p>The server had a bad day.</p></body></html>",
                    "text/html; charset=utf-8").ConfigureAwait(false);
                break;
            case BackendFault.NoFunction:
                await Text(ctx, 200, NoFunction).ConfigureAwait(false);
                break;
            case BackendFault.EmptyObject:
                await Text(ctx, 200, "{}", "application/json").ConfigureAwait(false);
                break;
            case BackendFault.InvalidJson:
                await Text(ctx, 200, "{\"list\": [ {\"gameId\": \"oops", "application/json").ConfigureAwait(false);
                break;
            case BackendFault.Huge:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength = HugeBodyBytes;
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)' ');
                chunk[0] = (byte)'[';
                try
                {
                    for (int sent = 0; sent < HugeBodyBytes; sent += chunk.Length)
                    {
                        await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, HugeBodyBytes - sent)), ctx.RequestAborted).ConfigureAwait(false);
                        chunk[0] = (byte)' ';
                    }
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
                break;
            case BackendFault.Stall:
                using (var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, app.Lifetime.ApplicationStopping))
                {
                    try { await Task.Delay(Timeout.Infinite, cts.Token).ConfigureAwait(false); }
                    catch (OperationCanceledException) { }
                }
                break;
        }
    }

    static async Task Text(HttpContext ctx, int code, string text, string contentType = "text/plain; charset=utf-8")
    {
        ctx.Response.StatusCode = code;
        ctx.Response.ContentType = contentType;
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.ContentLength = bytes.Length;
        try { await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false); }
        catch (Exception ex) when (ex is OperationCanceledException or IOException) { }
    }

    void Record(HttpContext ctx, string function, string body)
    {
        if (body.Length > MaxRecordedBodyChars) body = body[..MaxRecordedBodyChars];
        var r = new BackendRequestRecord(ctx.Request.Method, RedactPath(ctx.Request.Path.Value), function, body,
            ctx.Request.ContentType ?? "");
        lock (requests)
        {
            if (requests.Count >= MaxRecordedRequests) requests.Dequeue();
            requests.Enqueue(r);
        }
    }

    void Log(HttpContext ctx, string note)
    {
        if (!options.LogRequests) return;
        Console.WriteLine(ctx.Request.Method + " " + RedactPath(ctx.Request.Path.Value) + " -> " + ctx.Response.StatusCode +
                          (note.Length > 0 ? " (" + note + ")" : ""));
    }

    /// <summary>
    /// The path with everything after "/callback/" hidden, in any case: the routing ignores case, so
    /// "/CALLBACK/key/SS/secret" reaches the same endpoint with the same credentials in it.
    /// </summary>
    public static string RedactPath(string? path)
    {
        path ??= "";
        const string marker = "/callback/";
        int i = path.IndexOf(marker, StringComparison.OrdinalIgnoreCase);
        return i < 0 ? path : path[..(i + marker.Length)] + "(redacted)";
    }
}

/// <summary>One request the server saw: method, path (redacted), the backend function named, the body and its content type.</summary>
public sealed record BackendRequestRecord(string Method, string Path, string Function, string Body, string ContentType);
