using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>Where a song track is read from.</summary>
public enum TrackSource { None, DataFolder, Package }

/// <summary>
/// Song audio file names and places: "/MusicData/" + file name + ".mp3", from the persistent data
/// folder when the file is there, else from the packaged content. Tested per track, so an
/// instrumental downloaded into the data folder plays with the packaged voices. File ids are
/// checked before any path is built, and a built path must stay inside its folder.
/// </summary>
public static class MusicPlayerFiles
{
    public const string Folder = "MusicData";
    public const string Extension = ".mp3";
    /// <summary>A song's track must last longer than this, in seconds (the music controller plays none shorter, the backend cache keeps none shorter).</summary>
    public const float MinSongSeconds = 1f;
    public const string InstSuffix = "_Music";
    public const string VoicesSuffix = "_Vocals";

    /// <summary>"/MusicData/" + file name + ".mp3".</summary>
    public static string RelativePath(string fileName) => "/" + Folder + "/" + fileName + Extension;

    /// <summary>A track file name: a safe audio file id, optionally followed by one of the two track suffixes.</summary>
    public static bool IsValidFileName(string? fileName)
    {
        if (fileName is null) return false;
        string id = fileName;
        if (id.EndsWith(InstSuffix, StringComparison.Ordinal)) id = id[..^InstSuffix.Length];
        else if (id.EndsWith(VoicesSuffix, StringComparison.Ordinal)) id = id[..^VoicesSuffix.Length];
        return SafeId.IsValid(id);
    }

    /// <summary>The full path of the track under <paramref name="root"/>, or null when the name is unsafe or the path leaves the folder.</summary>
    public static string? PathUnder(string root, string fileName)
    {
        if (string.IsNullOrEmpty(root) || !IsValidFileName(fileName)) return null;
        try
        {
            string rootFull = Path.GetFullPath(root);
            string full = Path.GetFullPath(Path.Combine(rootFull, Folder, fileName + Extension));
            string prefix = Path.TrimEndingDirectorySeparator(rootFull) + Path.DirectorySeparatorChar;
            return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    /// <summary>
    /// Picks the file to read for one track: the data folder's copy when it exists, else the packaged
    /// one (whose presence is not tested here: a missing file fails the read). Only the data folder's
    /// existence decides; a chosen data file never falls back to the package.
    /// </summary>
    public static TrackSource Resolve(string fileName, string dataRoot, string packageRoot, out string? path)
    {
        path = null;
        if (!IsValidFileName(fileName)) return TrackSource.None;
        string? data = PathUnder(dataRoot, fileName);
        if (data is not null && File.Exists(data))
        {
            path = data;
            return TrackSource.DataFolder;
        }
        path = PathUnder(packageRoot, fileName);
        return path is null ? TrackSource.None : TrackSource.Package;
    }

    /// <summary><see cref="Resolve(string, string, string, out string?)"/> for the current world's folders.</summary>
    public static TrackSource Resolve(string fileName, out string? path) =>
        Resolve(fileName, Application.persistentDataPath, Application.contentPath, out path);

    /// <summary>Whether the data folder holds this track.</summary>
    public static bool InDataFolder(string fileName)
    {
        string? p = PathUnder(Application.persistentDataPath, fileName);
        return p is not null && File.Exists(p);
    }

    /// <summary>Whether this track can be read from the data folder or the package.</summary>
    public static bool Available(string fileName) =>
        Resolve(fileName, out var path) != TrackSource.None && File.Exists(path);
}
