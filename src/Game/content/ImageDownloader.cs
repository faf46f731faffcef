using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// The image and file downloader with its on-device cache. Stand-in until the downloader lands: only
/// the two cache reads, which are real file checks under the data folder. Downloading is still missing.
/// </summary>
public partial class ImageDownloader
{
    /// <summary>Whether a file exists at the data folder + "/" + name (a doubled separator reads as one).</summary>
    public static bool isFileExist(string name)
    {
        string? path = ResolveInDataDir(name);
        return path is not null && File.Exists(path);
    }

    /// <summary>The whole text of the data folder + "/" + name; on any failure an information line and "".</summary>
    public static string loadText(string name)
    {
        string? path = ResolveInDataDir(name);
        if (path is null)
        {
            Debug.Log("loadText refused a path outside the data folder: " + name);
            return "";
        }
        try { return File.ReadAllText(path); }
        catch (Exception ex)
        {
            Debug.Log(ex.Message);
            return "";
        }
    }

    /// <summary>The full path of a cache name, or null when it would leave the data folder.</summary>
    internal static string? ResolveInDataDir(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0) return null;
        try
        {
            string root = Path.GetFullPath(Application.persistentDataPath);
            string full = Path.GetFullPath(Application.persistentDataPath + "/" + name);
            string rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
            return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
