/*
 * Holds raw bytes and decodes them as UTF-8 on the first read of text, then reuses that string; a
 * leading byte order mark is cut from the decoded text but stays in bytes.
 */
using System.Text;

namespace BeatDuel.Engine;

/// <summary>Text (or bytes) shipped with the game: charts, sprite-sheet XML, JSON data.</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] data;
    string? textCache;

    public TextAsset(string name, byte[] data)
    {
        this.name = name;
        this.data = data;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => textCache = text;

    public string text => textCache ??= Encoding.UTF8.GetString(StripBom(data));
    public byte[] bytes => data;

    static ReadOnlySpan<byte> StripBom(byte[] d) =>
        d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? d.AsSpan(3) : d;
}
