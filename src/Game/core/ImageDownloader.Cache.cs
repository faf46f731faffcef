using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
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
            string full = Path.GetFullPath(Application.persistentDataPath + "/" + name);
            return IsInside(full) ? full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
