using System.Runtime.CompilerServices;

namespace BeatDuel.Engine;

/// <summary>
/// A font file shipped with the game: where it is (the window's renderer loads it from there) and
/// which characters it has glyphs for. Load with <c>Resources.Load&lt;Font&gt;("fonts/DejaVuSans")</c>.
/// </summary>
public sealed class Font : EngineObject
{
    // Covered code points as sorted, disjoint, inclusive ranges.
    readonly int[] starts;
    readonly int[] ends;

    /// <summary>The font file ("" for a font made by code).</summary>
    public string filePath { get; }
    /// <summary>The bold face beside it ("Name-Bold.ttf"), when there is one.</summary>
    public string? boldFilePath { get; }
    /// <summary>Number of characters with a glyph.</summary>
    public int glyphCount { get; }

    Font(string name, string path, string? boldPath, int[] starts, int[] ends)
    {
        this.name = name;
        filePath = path;
        boldFilePath = boldPath;
        this.starts = starts;
        this.ends = ends;
        long n = 0;
        for (int i = 0; i < starts.Length; i++) n += ends[i] - starts[i] + 1;
        glyphCount = (int)Math.Min(n, int.MaxValue);
    }

#pragma warning disable CA2255 // the engine registers its own asset kinds when it loads
    [ModuleInitializer]
    internal static void RegisterLoader() =>
        ResourceRegistry.RegisterFileLoader(typeof(Font), new[] { ".ttf", ".otf" }, LoadFile);
#pragma warning restore CA2255

    /// <summary>Reads a TrueType/OpenType file. Null (with a log line) when it is not a usable font.</summary>
    public static Font? LoadFile(string name, string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Font: reading '" + path + "' failed: " + ex.Message);
            return null;
        }
        if (!TrueTypeCmap.TryRead(data, out var ranges, out string? error))
        {
            Debug.LogError("Font: '" + path + "' has no usable character map: " + error);
            return null;
        }
        string ext = Path.GetExtension(path);
        string bold = Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-Bold" + ext);
        return FromRanges(name, path, File.Exists(bold) ? bold : null, ranges);
    }

    /// <summary>A font made by code with the given inclusive code-point ranges (tests, generated fonts).</summary>
    public static Font Create(string name, IEnumerable<(int first, int last)> ranges) => FromRanges(name, "", null, ranges.ToList());

    static Font FromRanges(string name, string path, string? bold, List<(int first, int last)> ranges)
    {
        ranges.Sort((a, b) => a.first.CompareTo(b.first));
        var s = new List<int>(ranges.Count);
        var e = new List<int>(ranges.Count);
        foreach (var (first, last) in ranges)
        {
            if (last < first) continue;
            if (s.Count > 0 && first <= e[^1] + 1) { e[^1] = Math.Max(e[^1], last); continue; }
            s.Add(first);
            e.Add(last);
        }
        return new Font(name, path, bold, s.ToArray(), e.ToArray());
    }

    public bool HasGlyph(int codePoint)
    {
        int lo = 0, hi = starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codePoint < starts[mid]) hi = mid - 1;
            else if (codePoint > ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Index of the first character without a glyph (line breaks and tabs aside), or -1.</summary>
    public int FirstMissing(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n' || c == '\r' || c == '\t') continue;
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                if (!HasGlyph(cp)) return i;
                i++;
                continue;
            }
            if (!HasGlyph(cp)) return i;
        }
        return -1;
    }
}
