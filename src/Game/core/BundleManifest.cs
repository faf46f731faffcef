using System.Security.Cryptography;
using System.Text.Json;

namespace BeatDuel.Game.Core;

/// <summary>One file of a bundle: the asset name it is loaded by, its kind, its file and checksum.</summary>
public sealed record BundleEntry(string name, string kind, string file, long size, string sha256);

/// <summary>
/// The manifest of an asset bundle or pack of our own format: a folder with "manifest.json" and
/// the files it lists. Only data: pictures ("image"), texts ("text"), sound ("audio") and stage
/// descriptions ("stage", JSON read by the game's own stage builder). Nothing in a bundle is ever
/// run as code. Every name is checked before it becomes a path, and every file's size and SHA-256
/// before its bytes are used.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "manifest.json";
    public const int Format = 1;
    public const long MaxManifestBytes = 256 * 1024;
    public static readonly string[] Kinds = { "image", "text", "audio", "stage" };

    public string name = "";
    public readonly List<BundleEntry> entries = new();
    public long TotalBytes { get { long n = 0; foreach (var e in entries) n += e.size; return n; } }

    /// <summary>Parses a manifest; null with the reason when anything in it is not acceptable.</summary>
    public static BundleManifest? Parse(byte[] json, out string? error)
    {
        error = null;
        // The member being read, named when it is of the wrong kind.
        string member = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "manifest is not a JSON object"; return null; }
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int fv) || fv != Format)
            { error = "manifest format is not " + Format; return null; }
            member = "name";
            var m = new BundleManifest { name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "" };
            if (!SafeId.IsValid(m.name)) { error = "bundle name is not a plain name"; return null; }
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            { error = "manifest has no asset list"; return null; }
            var names = new HashSet<string>(StringComparer.Ordinal);
            var files = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in assets.EnumerateArray())
            {
                member = "assets[" + m.entries.Count + "]";
                if (a.ValueKind != JsonValueKind.Object) { error = "manifest member " + member + " is not an object"; return null; }
                string an = Str(a, "name"), kind = Str(a, "kind"), file = Str(a, "file"), sha = Str(a, "sha256");
                long size = a.TryGetProperty("size", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out var sv) ? sv : -1;
                if (!IsAssetName(an)) { error = "asset name '" + Printable(an) + "' is not a plain name"; return null; }
                if (Array.IndexOf(Kinds, kind) < 0) { error = "asset " + an + " has an unknown kind '" + Printable(kind) + "'"; return null; }
                if (!IsRelativeFile(file)) { error = "asset " + an + " has an unsafe file name '" + Printable(file) + "'"; return null; }
                if (size < 0) { error = "asset " + an + " has no size"; return null; }
                if (sha.Length != 64 || !IsHex(sha)) { error = "asset " + an + " has no SHA-256"; return null; }
                if (!names.Add(an)) { error = "asset name " + an + " is listed twice"; return null; }
                if (!files.Add(file)) { error = "file " + file + " is listed twice"; return null; }
                m.entries.Add(new BundleEntry(an, kind, file, size, sha.ToLowerInvariant()));
            }
            return m;
        }
        catch (JsonException)
        {
            error = "manifest is not readable JSON";
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            error = "manifest member " + member + " is of the wrong kind";
            return null;
        }
    }

    static string Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>Plain names joined by "/" ("logo", "maps/night-drive").</summary>
    public static bool IsAssetName(string s)
    {
        if (s.Length == 0 || s.Length > 128) return false;
        foreach (var part in s.Split('/'))
            if (!SafeId.IsValid(part)) return false;
        return true;
    }

    /// <summary>A relative file path inside the bundle: plain segments with at most a dotted extension, no "..".</summary>
    public static bool IsRelativeFile(string s)
    {
        if (s.Length == 0 || s.Length > 200 || s[0] == '/' || s.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var part in s.Split('/'))
        {
            if (part.Length == 0 || part[0] == '.') return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }

    static bool IsHex(string s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    static string Printable(string s) => s.Length > 60 ? s[..60] + "..." : s;

    /// <summary>The lower-case hex SHA-256 of some bytes.</summary>
    public static string Sha256(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Writes a manifest for files (name, kind, file, bytes): what the content build and the tests use.</summary>
    public static byte[] Build(string bundleName, IEnumerable<(string name, string kind, string file, byte[] bytes)> assets)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteString("name", bundleName);
            w.WriteStartArray("assets");
            foreach (var (an, kind, file, bytes) in assets)
            {
                w.WriteStartObject();
                w.WriteString("name", an);
                w.WriteString("kind", kind);
                w.WriteString("file", file);
                w.WriteNumber("size", bytes.LongLength);
                w.WriteString("sha256", Sha256(bytes));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
