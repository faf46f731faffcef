using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>Error codes of a pack request; 0 is no error.</summary>
public enum AssetDeliveryErrorCode
{
    NoError = 0,
    AppUnavailable,
    PackUnavailable,
    InvalidRequest,
    DownloadNotFound,
    NetworkError,
    InsufficientStorage,
    PackCorrupt,
    UserDeclined,
    InternalError,
}

/// <summary>Where a pack request stands.</summary>
public enum AssetDeliveryStatus { Pending, Downloading, WaitingForWifi, Loading, Loaded, Failed }

/// <summary>
/// Local stand-in of the store's on-demand asset-delivery client. A pack is a bundle folder
/// "StreamingAssets/packs/" + pack name; "downloading" copies it into the data folder
/// ("packs/" + name, through a temporary folder moved into place once every file checks out),
/// in slices, so progress can be seen; an installed pack that still checks out is not fetched
/// again. A script can make requests fail, wait for Wi-Fi, or answer the mobile-data question:
/// the static fields below, or "asset_delivery.json" in the data folder
/// ({"error": "NetworkError", "waitForWifi": true, "cellular": "approve"|"decline",
/// "bytesPerSecond": 20000000, "truncate": false}). Every request is recorded.
/// </summary>
public static class LocalAssetDelivery
{
    public const string ScriptFile = "asset_delivery.json";
    public const string InstalledFolder = "packs";
    public const string SourceFolder = "packs";

    public static AssetDeliveryErrorCode? ForcedError;
    public static bool? WaitForWifi;
    /// <summary>The scripted answer to the mobile-data question; null shows the question on screen (and declines in a run without a window).</summary>
    public static bool? CellularAnswer;
    public static long? BytesPerSecond;
    /// <summary>Cut the last copied file short, as a broken download would.</summary>
    public static bool? Truncate;
    public const long DefaultBytesPerSecond = 200L * 1024 * 1024;

    /// <summary>Pack names asked for, in order.</summary>
    public static readonly List<string> Requests = new();
    public static int ConfirmationsShown;

    public static void Reset()
    {
        ForcedError = null;
        WaitForWifi = null;
        CellularAnswer = null;
        BytesPerSecond = null;
        Truncate = null;
        Requests.Clear();
        ConfirmationsShown = 0;
    }

    /// <summary>Source folder of a pack (inside the shipped content).</summary>
    public static string SourceOf(string pack) => Path.Combine(StreamingAssets.path, SourceFolder, pack);
    /// <summary>Installed folder of a pack (inside the data folder).</summary>
    public static string InstalledOf(string pack) => Path.Combine(Application.persistentDataPath, InstalledFolder, pack);

    /// <summary>Starts retrieving the bundle of a pack.</summary>
    public static PackRequest RetrieveAssetBundleAsync(string packName)
    {
        lock (Requests) Requests.Add(packName ?? "");
        var script = Script.Read();
        var req = new PackRequest(packName ?? "");
        if (!SafeId.IsValid(packName)) { req.FailNow(AssetDeliveryErrorCode.InvalidRequest); return req; }
        var forced = ForcedError ?? script.error;
        if (forced is { } f && f != AssetDeliveryErrorCode.NoError) { req.FailNow(f); return req; }
        req.Begin(SourceOf(packName!), InstalledOf(packName!), WaitForWifi ?? script.waitForWifi,
            BytesPerSecond ?? script.bytesPerSecond ?? DefaultBytesPerSecond, Truncate ?? script.truncate);
        return req;
    }

    /// <summary>Asks leave to download over mobile data; the operation ends with the answer.</summary>
    public static CellularConfirmation ShowCellularDataConfirmation(PackRequest request)
    {
        ConfirmationsShown++;
        var op = new CellularConfirmation(request);
        bool? answer = CellularAnswer ?? Script.Read().cellular;
        var w = World.Current;
        if (answer is null && (w is null || w.Options.Headless)) answer = false;
        if (answer is bool a)
        {
            Debug.Log("Mobile data question answered " + (a ? "yes" : "no") + " (scripted)");
            if (w is null) op.Answer(a); else w.MainQueue.Post(() => op.Answer(a));
        }
        else CellularDialog.Show(op);
        return op;
    }

    sealed class Script
    {
        public AssetDeliveryErrorCode? error;
        public bool waitForWifi;
        public bool? cellular;
        public long? bytesPerSecond;
        public bool truncate;

        public static Script Read()
        {
            var s = new Script();
            if (World.Current is null) return s;
            string path = Path.Combine(Application.persistentDataPath, ScriptFile);
            if (!File.Exists(path)) return s;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var r = doc.RootElement;
                if (r.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String &&
                    Enum.TryParse<AssetDeliveryErrorCode>(e.GetString(), false, out var code)) s.error = code;
                if (r.TryGetProperty("waitForWifi", out var wf) && wf.ValueKind is JsonValueKind.True) s.waitForWifi = true;
                if (r.TryGetProperty("cellular", out var c) && c.ValueKind == JsonValueKind.String)
                    s.cellular = c.GetString() switch { "approve" => true, "decline" => false, _ => null };
                if (r.TryGetProperty("bytesPerSecond", out var b) && b.ValueKind == JsonValueKind.Number && b.TryGetInt64(out var bps) && bps > 0)
                    s.bytesPerSecond = bps;
                if (r.TryGetProperty("truncate", out var t) && t.ValueKind is JsonValueKind.True) s.truncate = true;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(ScriptFile + " is not readable; asset delivery runs unscripted");
            }
            return s;
        }
    }
}

/// <summary>One pack request of the local delivery stand-in. Fields change on the main thread only.</summary>
public sealed class PackRequest
{
    public string packName { get; }
    public bool isDone { get; private set; }
    public AssetDeliveryErrorCode Error { get; private set; }
    public float DownloadProgress { get; private set; }
    public AssetDeliveryStatus Status { get; private set; } = AssetDeliveryStatus.Pending;
    public AssetBundle? AssetBundle { get; private set; }
    public long Size { get; private set; }

    readonly CancellationTokenSource cancel = new();
    readonly ManualResetEventSlim wifi = new(true);
    World? world;

    internal PackRequest(string packName) => this.packName = packName;

    /// <summary>Stops the request; it ends as failed (its files are not moved into place).</summary>
    public void Cancel()
    {
        if (isDone) return;
        cancel.Cancel();
        wifi.Set();
    }

    internal void FailNow(AssetDeliveryErrorCode code)
    {
        Error = code;
        Status = AssetDeliveryStatus.Failed;
        isDone = true;
    }

    /// <summary>The mobile-data question was answered yes: the download may go on.</summary>
    internal void AllowCellular()
    {
        if (Status == AssetDeliveryStatus.WaitingForWifi) Status = AssetDeliveryStatus.Downloading;
        wifi.Set();
    }

    internal void Begin(string source, string installed, bool waitForWifi, long bytesPerSecond, bool truncate)
    {
        world = World.Current;
        Status = waitForWifi ? AssetDeliveryStatus.WaitingForWifi : AssetDeliveryStatus.Downloading;
        if (waitForWifi) wifi.Reset();
        var token = cancel.Token;
        if (world is null) Task.Run(() => Work(source, installed, bytesPerSecond, truncate, token));
        else world.RunInBackground(() => Work(source, installed, bytesPerSecond, truncate, token));
    }

    void Post(Action a)
    {
        if (world is null) a(); else world.MainQueue.Post(a);
    }

    void Work(string source, string installed, long bytesPerSecond, bool truncate, CancellationToken token)
    {
        AssetDeliveryErrorCode code;
        AssetBundle? bundle = null;
        try { code = Fetch(source, installed, bytesPerSecond, truncate, token, out bundle); }
        catch (OperationCanceledException) { code = AssetDeliveryErrorCode.InternalError; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Pack " + packName + " could not be stored: " + ex.GetType().Name);
            code = AssetDeliveryErrorCode.InsufficientStorage;
        }
        var b = bundle;
        var c = token.IsCancellationRequested ? AssetDeliveryErrorCode.InternalError : code;
        Post(() =>
        {
            if (isDone) return;
            Error = c;
            AssetBundle = c == AssetDeliveryErrorCode.NoError ? b : null;
            Status = AssetBundle is null ? AssetDeliveryStatus.Failed : AssetDeliveryStatus.Loaded;
            if (AssetBundle is not null) DownloadProgress = 1f;
            isDone = true;
        });
    }

    // One install of a pack at a time: a request that replaced an earlier one waits for it to let go.
    static readonly Dictionary<string, object> installLocks = new(StringComparer.Ordinal);

    static object InstallLock(string installed)
    {
        lock (installLocks)
        {
            if (!installLocks.TryGetValue(installed, out var l)) installLocks[installed] = l = new object();
            return l;
        }
    }

    AssetDeliveryErrorCode Fetch(string source, string installed, long bytesPerSecond, bool truncate, CancellationToken token, out AssetBundle? bundle)
    {
        lock (InstallLock(Path.GetFullPath(installed)))
            return FetchLocked(source, installed, bytesPerSecond, truncate, token, out bundle);
    }

    AssetDeliveryErrorCode FetchLocked(string source, string installed, long bytesPerSecond, bool truncate, CancellationToken token, out AssetBundle? bundle)
    {
        bundle = null;
        token.ThrowIfCancellationRequested();
        // Already on the device and intact: no download.
        if (Directory.Exists(installed))
        {
            bundle = AssetBundle.Read(installed, out var err);
            if (bundle is not null) return AssetDeliveryErrorCode.NoError;
            Debug.LogWarning("Installed pack " + packName + " is damaged (" + err + "); fetching it again");
        }
        if (!File.Exists(Path.Combine(source, BundleManifest.FileName))) return AssetDeliveryErrorCode.PackUnavailable;
        var manifest = BundleManifest.Parse(File.ReadAllBytes(Path.Combine(source, BundleManifest.FileName)), out var merr);
        if (manifest is null)
        {
            Debug.LogWarning("Pack " + packName + " has a bad manifest: " + merr);
            return AssetDeliveryErrorCode.PackCorrupt;
        }
        long total = Math.Max(1, manifest.TotalBytes);
        Size = total;
        wifi.Wait(token);
        token.ThrowIfCancellationRequested();

        string parent = Path.GetDirectoryName(installed)!;
        Directory.CreateDirectory(parent);
        string temp = installed + ".part-" + Guid.NewGuid().ToString("N");
        bool moved = false;
        try
        {
            Directory.CreateDirectory(temp);
            File.Copy(Path.Combine(source, BundleManifest.FileName), Path.Combine(temp, BundleManifest.FileName));
            long done = 0;
            var start = System.Diagnostics.Stopwatch.StartNew();
            // About twenty progress steps a second at the paced speed.
            var buf = new byte[(int)Math.Clamp(bytesPerSecond / 20, 4096, 64 * 1024)];
            for (int i = 0; i < manifest.entries.Count; i++)
            {
                var e = manifest.entries[i];
                if (!BundleManifest.IsRelativeFile(e.file)) return AssetDeliveryErrorCode.PackCorrupt;
                string from = Path.Combine(source, e.file), to = Path.Combine(temp, e.file);
                if (!File.Exists(from)) return AssetDeliveryErrorCode.PackCorrupt;
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                using (var input = File.OpenRead(from))
                using (var output = File.Create(to))
                {
                    long limit = truncate && i == manifest.entries.Count - 1 ? input.Length / 2 : long.MaxValue;
                    long written = 0;
                    int n;
                    while ((n = input.Read(buf, 0, (int)Math.Min(buf.Length, limit - written))) > 0)
                    {
                        token.ThrowIfCancellationRequested();
                        output.Write(buf, 0, n);
                        written += n;
                        done += n;
                        float p = Math.Min(0.999f, (float)((double)done / total));
                        Post(() => { if (!isDone) DownloadProgress = p; });
                        // Paced like a download, so the progress can be seen.
                        double due = (double)done / bytesPerSecond;
                        double ahead;
                        while ((ahead = due - start.Elapsed.TotalSeconds) > 0.002)
                        {
                            token.ThrowIfCancellationRequested();
                            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 0.05)));
                        }
                    }
                }
            }
            var checkedBundle = AssetBundle.Read(temp, out var verr);
            if (checkedBundle is null)
            {
                Debug.LogWarning("Pack " + packName + " failed its check after download: " + verr);
                return AssetDeliveryErrorCode.PackCorrupt;
            }
            if (Directory.Exists(installed)) Directory.Delete(installed, true);
            Directory.Move(temp, installed);
            moved = true;
            checkedBundle.folder = Path.GetFullPath(installed);
            bundle = checkedBundle;
            return AssetDeliveryErrorCode.NoError;
        }
        finally
        {
            if (!moved)
                try { if (Directory.Exists(temp)) Directory.Delete(temp, true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The mobile-data question; done once answered.</summary>
public sealed class CellularConfirmation : AsyncOperation
{
    readonly PackRequest request;
    public bool approved { get; private set; }

    internal CellularConfirmation(PackRequest request) => this.request = request;

    public void Answer(bool yes)
    {
        if (isDone) return;
        approved = yes;
        if (yes) request.AllowCellular();
        Complete();
    }
}
