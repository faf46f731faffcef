using System.Collections;
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game;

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

    /// <summary>Writes a text under a cache name (UTF-8, no byte-order mark); false (with a log line) on failure.</summary>
    public static bool WriteText(string name, string text)
    {
        string? path = ImageDownloader.ResolveInDataDir(name);
        if (path is null)
        {
            Debug.LogWarning("Refused to write outside the data folder: " + name);
            return false;
        }
        return WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(text ?? ""));
    }

    static bool WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, bytes);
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
    /// Downloads a file (song audio) into the cache path <paramref name="name"/>; calls back true once it is in place.
    /// </summary>
    public static void DownloadFile(string? url, string name, long maxBytes, Action<bool>? callback)
    {
        string? path = ImageDownloader.ResolveInDataDir(name);
        if (!UrlGuard.CanFetch(url) || path is null)
        {
            Debug.LogWarning("File " + name + ": refused the download from " + UrlGuard.Printable(url));
            callback?.Invoke(false);
            return;
        }
        StepRunner.Run(FileRoutine(url!, name, path, maxBytes, callback));
    }

    static IEnumerator FileRoutine(string url, string name, string path, long maxBytes, Action<bool>? callback)
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        var req = WebRequest.Get(url);
        req.timeout = DownloadTimeout;
        req.maxResponseBytes = maxBytes;
        req.downloadToFile = path;
        req.SendWebRequest();
        while (!req.isDone) yield return null;
        bool ok = req.result == WebRequestResult.Success;
        if (!ok) Debug.LogWarning("File " + name + " download failed: " + (req.result == WebRequestResult.ProtocolError ? "HTTP " + req.responseCode : req.error));
        req.Dispose();
        callback?.Invoke(ok);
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
        var tex = new Texture2D(0, 0) { name = name };
        if (!tex.LoadImage(bytes)) return null;
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
    }
}
