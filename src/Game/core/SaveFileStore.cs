using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Whole values kept in files of the data folder, one value per file: a store name gives the file
/// name + ".dat", no name gives "gamedata.dat". The kinds the game stores are lists and arrays of
/// texts, a text and an int (<see cref="SaveFileFormat"/>). A save goes to a temporary file that then
/// replaces the old one, so a crash mid-write leaves the previous value whole.
/// </summary>
public sealed class SaveFileStore
{
    public const string DefaultName = "gamedata";
    public const string Extension = ".dat";
    /// <summary>Larger files are not ours; they are refused before reading.</summary>
    const long MaxFileBytes = 64L * 1024 * 1024;

    public static SaveFileStore Shared { get; } = new();

    SaveFileStore() { }

    /// <summary>The full path of a store, or null (with a log line) when the name is not a safe id.</summary>
    public string? PathOf(string? name)
    {
        // No name and "gamedata" share one file; the empty name is kept apart as ".dat".
        string stem = name ?? DefaultName;
        if (stem.Length > 0 && !SafeId.Check(stem, "save file name")) return null;
        string path = Application.persistentDataPath + "/" + stem + Extension;
        // The name is a plain one, but the file itself may be a planted link.
        if (!SafeFile.IsInside(Application.persistentDataPath, path))
        {
            Debug.LogError("Save file " + stem + Extension + " is a link out of the data folder; refused");
            return null;
        }
        return path;
    }

    /// <summary>The stored value, or the default of T when the file is missing, damaged or holds another kind.</summary>
    public T? Load<T>(string? name) => TryLoad<T>(name, out var v) ? v : default;

    /// <summary>
    /// Reads a stored value of kind T. Never throws. A damaged file is kept aside as its name + ".bad"
    /// (so the next save does not destroy the evidence) and gives none; a file of another kind gives none.
    /// </summary>
    public bool TryLoad<T>(string? name, out T value)
    {
        value = default!;
        var kind = SaveFileFormat.KindOf(typeof(T));
        if (kind is null) return false;
        string? path = PathOf(name);
        if (path is null || !File.Exists(path)) return false;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                SetAside(path, "too large");
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Save file " + Path.GetFileName(path) + " could not be read: " + ex.Message);
            return false;
        }
        switch (SaveFileFormat.Decode(bytes, kind.Value, out var read))
        {
            case SaveFileFormat.ReadResult.Ok:
                value = (T)read!;
                return true;
            case SaveFileFormat.ReadResult.Damaged:
                SetAside(path, "damaged");
                return false;
            default:
                return false;
        }
    }

    /// <summary>Stores the value; false (with a log line) when the kind is not storable, the name is refused or the write failed.</summary>
    public bool Save<T>(T value, string? name)
    {
        var kind = SaveFileFormat.KindOf(typeof(T));
        if (kind is null)
        {
            Debug.LogError("Save file: values of kind " + typeof(T).Name + " cannot be stored");
            return false;
        }
        if (value is null)
        {
            Debug.LogError("Save file: no value given for " + (name ?? DefaultName));
            return false;
        }
        string? path = PathOf(name);
        if (path is null) return false;
        string tmp = path + ".tmp";
        try
        {
            var bytes = SaveFileFormat.Encode(value, kind.Value);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Made fresh: a link planted at the temporary name does not carry the write elsewhere.
            using (var fs = SafeFile.CreateFresh(tmp))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("Save file " + Path.GetFileName(path) + " could not be written (" + ex.Message + "); the last saved value is kept.");
            try { File.Delete(tmp); } catch { /* nothing more to do */ }
            return false;
        }
    }

    static void SetAside(string path, string why)
    {
        string bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            Debug.LogWarning("Save file " + Path.GetFileName(path) + " is " + why + "; kept as " + Path.GetFileName(bad));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Save file " + Path.GetFileName(path) + " is " + why + " and could not be set aside: " + ex.Message);
        }
    }
}
