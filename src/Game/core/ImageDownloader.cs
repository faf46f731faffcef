using System.Collections;
using System.Numerics;
using System.Text;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The on-device file cache in the data folder and its downloader: charts, pictures and JSON files.
/// A name is relative to the data folder (a leading "/" is the same file) and may not leave it.
/// Downloads run on a runner object of their own, so they go on across scene changes; addresses
/// outside this machine must be https, answers are capped in size, pictures must decode (they are
/// stored as PNG), and every
/// file is written whole (a temporary file moved into place), so a broken write never replaces a
/// good file. A download with a callback always calls it: true once stored, false on any failure.
/// </summary>
public partial class ImageDownloader : Behaviour
{
    public const long MaxDownloadBytes = 8L * 1024 * 1024;
    sealed class State
    {
        public TimeSpan timeout = WebRequest.DefaultTimeout;
    }

    /// <summary>The time a download of this run may take before it counts as failed.</summary>
    public static TimeSpan timeout { get => GameContext.Current.Part<State>().timeout; set => GameContext.Current.Part<State>().timeout = value; }

    /// <summary>Downloads <paramref name="url"/> into the cache under <paramref name="imagePath"/>; an existing file is kept.</summary>
    public static WebRequest? download(string url, string imagePath, string type)
    {
        Debug.Log("Downloading...");
        var www = Start(url);
        if (www is null) return null;
        StepRunner.Run(DownloadRoutine(www, imagePath, type));
        return www;
    }

    /// <summary>Downloads into the cache, replacing an existing file, then calls back with whether it was stored.</summary>
    public static WebRequest? download(string url, string imagePath, string type, Action<bool>? callback)
    {
        Debug.Log("Downloading...");
        Debug.Log("URL :: " + WebRequest.SafeUrl(url));
        var www = Start(url);
        if (www is null)
        {
            callback?.Invoke(false);
            return null;
        }
        StepRunner.Run(DownloadWithCallbackRoutine(www, imagePath, type, callback));
        return www;
    }

    /// <summary>Fetches a picture without caching it; the callback gets the texture, or null when it failed.</summary>
    public static void LoadImgFromURL(string imgURL, Action<Texture2D?> callback) => StepRunner.Run(LoadTextureRoutine(imgURL, callback));

    /// <summary>Whether an address may be fetched: https, or http to this machine only.</summary>
    public static bool IsAllowedAddress(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme == Uri.UriSchemeHttps) return u.Host.Length > 0;
        return u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;
    }

    static readonly Func<Uri, bool> AllowedHop = u => IsAllowedAddress(u.AbsoluteUri);

    static WebRequest? Start(string url)
    {
        if (!IsAllowedAddress(url))
        {
            Debug.LogError("Refused download address " + WebRequest.SafeUrl(url) + ": only https (or this machine) is allowed");
            return null;
        }
        var www = WebRequest.Get(url);
        www.maxResponseBytes = MaxDownloadBytes;
        // A redirect hop passes the same check as the address asked for.
        www.redirectCheck = AllowedHop;
        www.timeout = timeout;
        www.SendWebRequest();
        return www;
    }

    static IEnumerator DownloadRoutine(WebRequest www, string imagePath, string type)
    {
        yield return new WaitUntil(() => www.isDone);
        if (www.result != WebRequestResult.Success || www.responseCode is < 200 or > 299)
        {
            Debug.LogError(ErrorText(www));
            yield break;
        }
        string? path = ResolveInDataDir(imagePath);
        if (path is null) { Debug.LogError("Refused cache name " + imagePath); yield break; }
        if (File.Exists(path))
        {
            Debug.Log("File exists :: " + path);
            yield break;
        }
        if (!Store(www, path, type)) yield break;
        Debug.Log("Downloaded finish" + path);
    }

    static IEnumerator DownloadWithCallbackRoutine(WebRequest www, string imagePath, string type, Action<bool>? callback)
    {
        yield return new WaitUntil(() => www.isDone);
        if (www.result != WebRequestResult.Success || www.responseCode is < 200 or > 299)
        {
            Debug.LogError(ErrorText(www));
            callback?.Invoke(false);
            yield break;
        }
        Debug.Log("Download 100%, save image to disc ...");
        string? path = ResolveInDataDir(imagePath);
        if (path is null || !Store(www, path, type))
        {
            if (path is null) Debug.LogError("Refused cache name " + imagePath);
            callback?.Invoke(false);
            yield break;
        }
        callback?.Invoke(true);
        Debug.Log("Downloaded finish" + path);
    }

    static IEnumerator LoadTextureRoutine(string imgURL, Action<Texture2D?> callback)
    {
        var www = Start(imgURL);
        if (www is null) { callback?.Invoke(null); yield break; }
        yield return new WaitUntil(() => www.isDone);
        byte[]? data = www.data;
        if (www.result != WebRequestResult.Success || data is null || ImageCheck.Problem(data) is { } bad)
        {
            Debug.LogError(www.result != WebRequestResult.Success ? ErrorText(www) : "Downloaded picture is not usable: " + ImageCheck.Problem(data ?? Array.Empty<byte>()));
            callback?.Invoke(null);
            yield break;
        }
        var tex = new Texture2D(2, 2);
        tex.LoadImage(data);
        callback?.Invoke(tex);
    }

    static string ErrorText(WebRequest www) =>
        www.error ?? (www.responseCode != 0 ? "HTTP/1.1 " + www.responseCode : "Download failed");

    // "image": the picture must be whole; it is decoded and stored as PNG, whatever the server sent.
    // "json": the bytes as they came. Any other type stores nothing.
    static bool Store(WebRequest www, string path, string type)
    {
        byte[] bytes = www.data ?? Array.Empty<byte>();
        if (type == "image")
        {
            var png = PngRecode.ToPng(bytes, out string? bad);
            if (png is null)
            {
                Debug.LogError("Downloaded picture is not usable (" + bad + "); nothing stored");
                return false;
            }
            return WriteWhole(path, png);
        }
        if (type == "json") return WriteWhole(path, bytes);
        return true;
    }

    /// <summary>Writes a whole file through a temporary file moved into place; false (with an error line) when it failed.</summary>
    internal static bool WriteWhole(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        try
        {
            // Made fresh, so a link planted at the temporary name does not take the bytes elsewhere; the
            // move then replaces the entry at the name itself, never what a link there points at.
            SafeFile.WriteFresh(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Cannot write " + path + ": " + ex.Message);
            try { File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>A sprite of the whole cached picture, or null (a missing or unreadable file logs one line).</summary>
    public static Sprite? loadSprite(string name)
    {
        string? path = ResolveInDataDir(name);
        byte[] bytes;
        try
        {
            if (path is null) throw new IOException("the name leaves the data folder");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.Log(ex.Message);
            return null;
        }
        if (bytes.Length == 0) return null;
        if (ImageCheck.Problem(bytes) is { } bad) { Debug.Log("Cached picture " + name + " is not usable: " + bad); return null; }
        var tex = new Texture2D(2, 2);
        tex.LoadImage(bytes);
        return Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Gives the picture of the data folder + <paramref name="name"/> (no separator added) to a raw image.</summary>
    public static bool loadImage(RawImage target, string name)
    {
        byte[] bytes;
        try
        {
            string root = Application.persistentDataPath;
            string full = Path.GetFullPath(root + name);
            if (!IsInside(full)) throw new IOException("the name leaves the data folder");
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.Log(ex.Message);
            return false;
        }
        if (bytes.Length == 0 || !ImageCheck.IsValid(bytes)) return false;
        var tex = new Texture2D(2, 2);
        if (!tex.LoadImage(bytes)) return false;
        if (target != null) target.texture = tex;
        return true;
    }

    /// <summary>Writes the text (UTF-8, no byte-order mark) as the whole cached file; false with an error line when it cannot.</summary>
    public static bool writeText(string name, string text)
    {
        string? path = ResolveInDataDir(name);
        if (path is null)
        {
            Debug.LogError("writeText refused a path outside the data folder: " + name);
            return false;
        }
        return WriteWhole(path, new UTF8Encoding(false).GetBytes(text ?? ""));
    }

    /// <summary>Whether a full path lies in the data folder once links are followed: a planted link that leads out is outside.</summary>
    static bool IsInside(string full) => SafeFile.IsInside(Application.persistentDataPath, full);
}
