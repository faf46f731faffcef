namespace BeatDuel.Engine;

/// <summary>
/// Writing into a folder someone else can plant entries in (the data folder). A link left at a temporary
/// name, or in place of a sub-folder, must not carry a write outside: temporary files are made fresh (the
/// entry at the name removed, then created exclusively, which never follows a link), and a path counts as
/// inside a folder only once the links among its parts are resolved.
/// </summary>
public static class SafeFile
{
    /// <summary>The most links one path may lead through (as the system allows).</summary>
    public const int MaxLinks = 40;

    /// <summary>
    /// A new, empty file at <paramref name="path"/> for writing. Whatever was at the name (an old temporary
    /// file, a planted link) goes first; if anything appears there meanwhile the create fails.
    /// </summary>
    public static FileStream CreateFresh(string path, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        RemoveEntry(path);
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize, options);
    }

    /// <summary>Writes <paramref name="data"/> as a new file (see <see cref="CreateFresh"/>), on disk first when asked.</summary>
    public static void WriteFresh(string path, ReadOnlySpan<byte> data, bool flushToDisk = false)
    {
        using var fs = CreateFresh(path, 1);
        fs.Write(data);
        if (flushToDisk) fs.Flush(flushToDisk: true);
    }

    /// <summary>Copies a file to a new file at <paramref name="to"/> (never through a link there).</summary>
    public static void CopyFresh(string from, string to)
    {
        RemoveEntry(to);
        File.Copy(from, to, overwrite: false);
    }

    /// <summary>Removes a file or a link (not what it points at) at <paramref name="path"/>; nothing there is fine.</summary>
    public static void RemoveEntry(string path)
    {
        if (IsLink(path) || File.Exists(path)) File.Delete(path);
    }

    /// <summary>Whether the entry at <paramref name="path"/> is a link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// The path the system would reach for <paramref name="path"/>: every link among its existing parts
    /// followed (a link's ".." taken from where the link leads). Parts that do not exist yet are kept as
    /// they are. Throws <see cref="IOException"/> past <see cref="MaxLinks"/> links.
    /// </summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var todo = new Stack<string>();
        PushParts(todo, full[current.Length..]);
        int links = 0;
        while (todo.Count > 0)
        {
            string part = todo.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { target = null; }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("too many links in " + path);
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            PushParts(todo, target);
        }
        return current;
    }

    static void PushParts(Stack<string> todo, string relative)
    {
        var parts = relative.Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) todo.Push(parts[i]);
    }

    /// <summary>
    /// Whether <paramref name="path"/> lies inside the folder <paramref name="root"/> (not the folder itself),
    /// both with their links resolved. False for a path that cannot be resolved.
    /// </summary>
    public static bool IsInside(string root, string path)
    {
        try
        {
            string r = RealPath(root), p = RealPath(path);
            string withSep = Path.EndsInDirectorySeparator(r) ? r : r + Path.DirectorySeparatorChar;
            return p.StartsWith(withSep, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
