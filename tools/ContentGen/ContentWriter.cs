/*
 * Stores generated bytes as files under one root and records each path's size and hash in memory.
 * WriteText goes through Write, so text and binary output share that record. RemoveStale compares
 * the manifest on disk with the record and WriteManifest then replaces that manifest, so the order
 * is all writes, RemoveStale, WriteManifest.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BeatDuel.ContentGen;

/// <summary>
/// Writes files under the content root, remembers what it wrote, and produces the manifest
/// (path, size, SHA-256) that lets tests verify the committed content against this tool.
/// </summary>
public sealed class ContentWriter
{
    public const string ManifestName = "content-manifest.json";

    private readonly string _root;
    /// <summary>
    /// Keyed by relative path; ordinal order keeps the manifest's sequence independent of the
    /// machine's culture.
    /// </summary>
    private readonly SortedDictionary<string, (long Size, string Sha)> _files = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public ContentWriter(string root) => _root = root;

    public void Write(string relPath, byte[] bytes)
    {
        // One separator gives one key: "maps\a.json" and "maps/a.json" count as the same file.
        relPath = relPath.Replace('\\', '/');
        string full = Path.Combine(_root, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        lock (_lock)
        {
            // A repeated path throws instead of replacing the entry; the comparison is
            // case-sensitive.
            if (!_files.TryAdd(relPath, (bytes.Length, sha))) throw new InvalidOperationException($"{relPath} written twice");
        }
    }

    /// <summary>
    /// Encodes without a byte order mark, which would add three bytes and change the size and hash.
    /// </summary>
    public void WriteText(string relPath, string text) => Write(relPath, new UTF8Encoding(false).GetBytes(text));

    public int Count => _files.Count;
    public long TotalBytes => _files.Values.Sum(f => f.Size);

    /// <summary>Deletes files a previous run listed but this run no longer produces.</summary>
    public IReadOnlyList<string> RemoveStale()
    {
        string manifest = Path.Combine(_root, ManifestName);
        var removed = new List<string>();
        if (!File.Exists(manifest)) return removed;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(manifest));
        if (!doc.RootElement.TryGetProperty("files", out var files)) return removed;
        foreach (var f in files.EnumerateArray())
        {
            var path = f.GetProperty("path").GetString();
            // Paths this run wrote are kept, so calling this before the writes would delete listed
            // files that are still wanted.
            if (path == null || _files.ContainsKey(path) || path.Contains("..")) continue;
            string full = Path.Combine(_root, path);
            if (File.Exists(full))
            {
                File.Delete(full);
                removed.Add(path);
            }
        }
        return removed;
    }

    /// <summary>Written last, sorted by path, with no timestamps so reruns compare equal.</summary>
    public void WriteManifest()
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n  \"generator\": \"tools/ContentGen\",\n  \"files\": [\n");
        // Counts entries so the last gets no trailing comma: with three files, ++i reaches 3 on
        // the third.
        int i = 0;
        foreach (var (path, (size, sha)) in _files)
        {
            sb.Append("    { \"path\": ").Append(JsonSerializer.Serialize(path))
              .Append(", \"size\": ").Append(size.ToString(ic))
              .Append(", \"sha256\": \"").Append(sha).Append('"')
              .Append(++i == _files.Count ? " }\n" : " },\n");
        }
        sb.Append("  ]\n}\n");
        File.WriteAllBytes(Path.Combine(_root, ManifestName), new UTF8Encoding(false).GetBytes(sb.ToString()));
    }
}
