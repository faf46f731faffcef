using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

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
    // Process-wide on purpose: the lock guards a folder on disk, and two worlds of one process (a bench
    // beside a run, tests over one data folder) install into the same files. It holds only a lock per
    // full install path, never a world's state.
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
        // A planted link as "packs" (or as the pack's folder) would have the install write, and the
        // replacement of a damaged pack delete, outside the data folder.
        var w = world;
        if (w is not null && !SafeFile.IsInside(w.Options.DataDir, installed))
        {
            Debug.LogError("Pack " + packName + ": its folder leads out of the data folder (a link); refused");
            return AssetDeliveryErrorCode.InsufficientStorage;
        }
        // Already on the device and intact: no download.
        if (Directory.Exists(installed))
        {
            bundle = AssetBundle.Read(installed, out var err);
            // A manifest that lists nothing checks out trivially, yet gives the song no stage.
            if (bundle is not null && bundle.GetAllAssetNames().Length == 0) { bundle = null; err = "its manifest lists no assets"; }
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
