using System.Collections;
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Backend;

/// <summary>
/// What the backend requests keep in the download cache (the data folder): chart texts, banner
/// pictures and song audio. Names are cache names ("/" + id + ".json", a banner id) checked to stay
/// inside the data folder. Every file is written to a temporary file first and moved into place, so a
/// failed or cut write never leaves half a chart. Downloads have a deadline and a size limit, only
/// go to addresses <see cref="UrlGuard.CanFetch"/> allows, and a picture that does not decode is not kept.
/// </summary>
public static class BackendCache
{
    public const long MaxPictureBytes = 4L * 1024 * 1024;
    public const long MaxAudioBytes = 32L * 1024 * 1024;
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Writes a text under a cache name (UTF-8, no byte-order mark) and records its size and checksum;
    /// false (with a log line) on failure.
    /// </summary>
    public static bool WriteText(string name, string text)
    {
        string? path = ImageDownloader.ResolveInDataDir(name);
        if (path is null)
        {
            Debug.LogWarning("Refused to write outside the data folder: " + name);
            return false;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(text ?? "");
        if (!WriteAtomically(path, bytes)) return false;
        Record(name, Fingerprint(bytes));
        return true;
    }

    static bool WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Made fresh: a link planted at the temporary name does not carry the write elsewhere.
            SafeFile.WriteFresh(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not write " + Path.GetFileName(path) + ": " + ex.Message);
            try { File.Delete(temp); } catch { }
            return false;
        }
    }

    /// <summary>Every redirect of a download goes only where the download itself could have gone.</summary>
    public static readonly Func<Uri, bool> FetchableHop = u => UrlGuard.CanFetch(u.AbsoluteUri);

    /// <summary>
    /// Downloads a picture into the cache under <paramref name="name"/> and then calls back: true once the
    /// decoded picture is stored (as PNG), false (with a log line) when the address is refused or the download,
    /// the decoding or the write fails. Runs on its own runner, so it goes on across scene loads.
    /// </summary>
    public static void DownloadPicture(string? url, string name, Action<bool>? callback)
    {
        if (!UrlGuard.CanFetch(url))
        {
            Debug.LogWarning("Picture " + name + ": refused an address that is not https: " + UrlGuard.Printable(url));
            callback?.Invoke(false);
            return;
        }
        string? path = ImageDownloader.ResolveInDataDir(name);
        if (path is null)
        {
            Debug.LogWarning("Picture " + name + ": refused a cache name outside the data folder");
            callback?.Invoke(false);
            return;
        }
        StepRunner.Run(PictureRoutine(url!, name, path, callback));
    }

    static IEnumerator PictureRoutine(string url, string name, string path, Action<bool>? callback)
    {
        var req = WebRequest.Get(url);
        req.timeout = DownloadTimeout;
        req.maxResponseBytes = MaxPictureBytes;
        req.redirectCheck = FetchableHop;
        req.SendWebRequest();
        while (!req.isDone) yield return null;
        bool ok = false;
        byte[]? bytes = req.data;
        if (req.result != WebRequestResult.Success)
            Debug.LogWarning("Picture " + name + " download failed: " + (req.result == WebRequestResult.ProtocolError ? "HTTP " + req.responseCode : req.error));
        else if (bytes is null || !ImageHeader.TryRead(bytes, out int w, out int h) || w <= 0 || h <= 0)
            Debug.LogWarning("Picture " + name + " is not a PNG or JPEG picture; not kept");
        else
        {
            // Checked and written by a worker: a few large pictures finishing together must not stall a
            // frame. A header that reads says nothing of the rest: a cut or damaged body is not kept.
            string? problem = null;
            var write = Task.Run(() =>
            {
                // Kept as PNG, whatever the server sent, like every picture of the download cache.
                var png = PngRecode.ToPng(bytes, out problem);
                return png is not null && WriteAtomically(path, png);
            });
            while (!write.IsCompleted) yield return null;
            ok = write.IsCompletedSuccessfully && write.Result;
            if (write.IsFaulted) Debug.LogWarning("Picture " + name + " could not be checked: " + write.Exception!.GetBaseException().Message);
            else if (problem is not null) Debug.LogWarning("Picture " + name + " is not a whole picture (" + problem + "); not kept");
        }
        req.Dispose();
        callback?.Invoke(ok);
    }

    /// <summary>
    /// Downloads a file (song audio) into the cache path <paramref name="name"/>; calls back true once it is
    /// in place. The download lands beside the cache first and moves in only once <paramref name="check"/>
    /// finds nothing wrong with its bytes (an error page answered with 200 is not a song); its size and
    /// checksum are recorded, so a later sync can tell a damaged copy.
    /// </summary>
    public static void DownloadFile(string? url, string name, long maxBytes, Action<bool>? callback, Func<byte[], string?>? check = null)
    {
        string? path = ImageDownloader.ResolveInDataDir(name);
        if (!UrlGuard.CanFetch(url) || path is null)
        {
            Debug.LogWarning("File " + name + ": refused the download from " + UrlGuard.Printable(url) +
                             (path is null ? " (the name leads out of the data folder)" : ""));
            callback?.Invoke(false);
            return;
        }
        StepRunner.Run(FileRoutine(url!, name, path, maxBytes, check, callback));
    }

    static IEnumerator FileRoutine(string url, string name, string path, long maxBytes, Func<byte[], string?>? check, Action<bool>? callback)
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        string staged = path + ".download";
        var req = WebRequest.Get(url);
        req.timeout = DownloadTimeout;
        req.maxResponseBytes = maxBytes;
        req.redirectCheck = FetchableHop;
        req.downloadToFile = staged;
        req.SendWebRequest();
        while (!req.isDone) yield return null;
        bool ok = req.result == WebRequestResult.Success;
        if (!ok) Debug.LogWarning("File " + name + " download failed: " + (req.result == WebRequestResult.ProtocolError ? "HTTP " + req.responseCode : req.error));
        req.Dispose();
        if (ok)
        {
            // Read, checked and moved by a worker: a song of many megabytes must not stall a frame.
            string? problem = null;
            var place = Task.Run(() =>
            {
                byte[] bytes = File.ReadAllBytes(staged);
                problem = check?.Invoke(bytes);
                if (problem is not null) return (string?)null;
                File.Move(staged, path, overwrite: true);
                return Fingerprint(bytes);
            });
            while (!place.IsCompleted) yield return null;
            string? print = place.IsCompletedSuccessfully ? place.Result : null;
            if (place.IsFaulted) Debug.LogWarning("File " + name + " could not be placed: " + LogText.Cut(place.Exception!.GetBaseException().Message));
            else if (problem is not null) Debug.LogWarning("File " + name + " from " + UrlGuard.Printable(url) + " is not usable (" + problem + "); not kept");
            ok = print is not null;
            if (ok) Record(name, print!);
        }
        try { File.Delete(staged); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        callback?.Invoke(ok);
    }

    // ---- what was stored, and whether it is still whole --------------------------------------

    /// <summary>Preference key prefix of a cached file's record: its size and SHA-256 when it was stored.</summary>
    public const string RecordKeyPrefix = "cache_file_";

    /// <summary>The longest a song may last (a longer "length" comes from a damaged file).</summary>
    public const double MaxAudioSeconds = 30 * 60;

    /// <summary>"size sha256" of some bytes, as recorded.</summary>
    public static string Fingerprint(ReadOnlySpan<byte> bytes) =>
        bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + BundleManifest.Sha256(bytes);

    /// <summary>Records what a cache file held when it was stored.</summary>
    public static void Record(string name, string fingerprint)
    {
        PlayerPrefs.SetString(RecordKeyPrefix + name, fingerprint);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Why the cached file <paramref name="name"/> cannot be used as it is, or none: missing, of another
    /// size or checksum than recorded at download, or (for a file stored before records were kept)
    /// failing <paramref name="check"/>. Reads the file: call it off the main thread for large files.
    /// </summary>
    public static string? StoredProblem(string name, Func<byte[], string?> check, string? recorded)
    {
        string? path = ImageDownloader.ResolveInDataDir(name);
        if (path is null) return "the name is outside the data folder";
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "missing";
            if (recorded is not null && recorded.Split(' ')[0] != info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return "it has " + info.Length + " bytes, " + recorded.Split(' ')[0] + " were stored";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unreadable: " + ex.GetType().Name; }
        if (recorded is not null) return Fingerprint(bytes) == recorded ? null : "its checksum is not the one stored";
        return check(bytes);
    }

    /// <summary>
    /// Checks the cached file <paramref name="name"/> on a worker and calls back on the main thread:
    /// true when it is whole; false (with one line when it was there but damaged) when it must be fetched again.
    /// </summary>
    public static void CheckStored(string name, Func<byte[], string?> check, Action<bool> callback)
    {
        string recordKey = RecordKeyPrefix + name;
        string? recorded = PlayerPrefs.HasKey(recordKey) ? PlayerPrefs.GetString(recordKey, "") : null;
        if (recorded is { Length: 0 }) recorded = null;
        StepRunner.Run(CheckRoutine(name, check, recorded, callback));
    }

    static IEnumerator CheckRoutine(string name, Func<byte[], string?> check, string? recorded, Action<bool> callback)
    {
        var work = Task.Run(() => StoredProblem(name, check, recorded));
        while (!work.IsCompleted) yield return null;
        string? problem = work.IsCompletedSuccessfully ? work.Result : "could not be checked";
        if (problem is not null && problem != "missing") Debug.LogWarning("Stored file " + name + " is damaged (" + problem + "); fetching it again");
        callback(problem is null);
    }

    /// <summary>
    /// Why some bytes are not a song's audio: not MP3 frames running whole to the end of the file, or a length
    /// that is not a song's. None when they are.
    /// </summary>
    public static string? AudioProblem(byte[] bytes)
    {
        if (!AudioFileInfo.TryReadWhole(bytes, MusicPlayerFiles.Extension, out var info, out var error)) return error;
        if (!(info.Length > MusicPlayerFiles.MinSongSeconds) || info.Length > MaxAudioSeconds)
            return "it lasts " + info.Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
        return null;
    }

    /// <summary>Why a chart text cannot be played (unreadable, no notes, no player note), or none.</summary>
    public static string? ChartProblem(string chartName, byte[] bytes)
    {
        var chart = SongChartData.Parse(chartName, chartName, bytes);
        if (chart.isFailed) return chart.loadError ?? "no notes";
        return chart.CountGroups(true) == 0 ? "no player note" : null;
    }

    /// <summary>A sprite of the cached picture (centre pivot, 100 pixels per unit), or null when there is none.</summary>
    public static Sprite? LoadSprite(string name)
    {
        string? path = ImageDownloader.ResolveInDataDir(name);
        if (path is null || !File.Exists(path)) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.Log(ex.Message);
            return null;
        }
        // Checked whole when it was stored; the file may have changed since, and the renderer decodes what it is given.
        if (ImageCheck.BudgetProblem(bytes) is { } bad)
        {
            Debug.LogWarning("Cached picture " + name + " is not used: " + bad);
            return null;
        }
        var tex = new Texture2D(0, 0) { name = name };
        if (!tex.LoadImage(bytes)) return null;
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
    }
}
