using BeatDuel.Engine;
using System.Buffers.Binary;
using System.Text;

namespace BeatDuel.Game.Core;

/// <summary>
/// The byte form of a save file. Data only, never a type name: "BDSV", a version byte, a kind byte,
/// the value, then a CRC-32 of everything before it (little-endian). A list or array is a count and
/// that many texts; a text is a byte length (-1 for none) and its UTF-8 bytes; an int is four bytes.
/// The form marks its own end, so bytes after the checksum are ignored.
/// </summary>
internal static class SaveFileFormat
{
    public const byte Version = 1;
    static ReadOnlySpan<byte> Magic => "BDSV"u8;
    const int MaxItems = 1_000_000;

    public enum Kind : byte { StringList = 1, StringArray = 2, String = 3, Int = 4 }

    public enum ReadResult { Ok, Damaged, OtherKind }

    public static Kind? KindOf(Type t)
    {
        if (t == typeof(List<string>)) return Kind.StringList;
        if (t == typeof(string[])) return Kind.StringArray;
        if (t == typeof(string)) return Kind.String;
        if (t == typeof(int)) return Kind.Int;
        return null;
    }

    public static byte[] Encode(object value, Kind kind)
    {
        using var ms = new MemoryStream();
        ms.Write(Magic);
        ms.WriteByte(Version);
        ms.WriteByte((byte)kind);
        switch (kind)
        {
            case Kind.StringList: WriteTexts(ms, (List<string>)value); break;
            case Kind.StringArray: WriteTexts(ms, (string[])value); break;
            case Kind.String: WriteText(ms, (string)value); break;
            case Kind.Int: WriteInt(ms, (int)value); break;
        }
        var body = ms.GetBuffer().AsSpan(0, (int)ms.Length);
        uint crc = Crc32.Compute(body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(tail, crc);
        ms.Write(tail);
        return ms.ToArray();
    }

    /// <summary>Reads a value of the wanted kind. Any fault of the bytes is <see cref="ReadResult.Damaged"/>.</summary>
    public static ReadResult Decode(ReadOnlySpan<byte> data, Kind wanted, out object? value)
    {
        value = null;
        if (data.Length < 6 + 4 || !data[..4].SequenceEqual(Magic) || data[4] != Version) return ReadResult.Damaged;
        var kind = (Kind)data[5];
        if (kind is not (Kind.StringList or Kind.StringArray or Kind.String or Kind.Int)) return ReadResult.Damaged;
        int pos = 6;
        object? read;
        try
        {
            switch (kind)
            {
                case Kind.StringList: read = ReadTexts(data, ref pos); break;
                case Kind.StringArray: read = ReadTexts(data, ref pos).ToArray(); break;
                case Kind.String: read = ReadText(data, ref pos); break;
                default: read = ReadInt(data, ref pos); break;
            }
        }
        catch (FormatException) { return ReadResult.Damaged; }
        if (pos + 4 > data.Length) return ReadResult.Damaged;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos, 4));
        if (stored != Crc32.Compute(data[..pos])) return ReadResult.Damaged;
        if (kind != wanted || read is null) return ReadResult.OtherKind;
        value = read;
        return ReadResult.Ok;
    }

    static void WriteTexts(Stream s, IReadOnlyList<string> items)
    {
        WriteInt(s, items.Count);
        for (int i = 0; i < items.Count; i++) WriteText(s, items[i]);
    }

    static void WriteText(Stream s, string? text)
    {
        if (text is null) { WriteInt(s, -1); return; }
        var bytes = Encoding.UTF8.GetBytes(text);
        WriteInt(s, bytes.Length);
        s.Write(bytes);
    }

    static void WriteInt(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    static List<string> ReadTexts(ReadOnlySpan<byte> d, ref int pos)
    {
        int count = ReadInt(d, ref pos);
        // Each text needs at least its 4-byte length, which bounds a forged count before any allocation.
        if (count < 0 || count > MaxItems || (long)count * 4 > d.Length - pos) throw new FormatException();
        var list = new List<string>(count);
        for (int i = 0; i < count; i++) list.Add(ReadText(d, ref pos)!);
        return list;
    }

    static string? ReadText(ReadOnlySpan<byte> d, ref int pos)
    {
        int len = ReadInt(d, ref pos);
        if (len == -1) return null;
        if (len < 0 || len > d.Length - pos) throw new FormatException();
        string text;
        try { text = new UTF8Encoding(false, true).GetString(d.Slice(pos, len)); }
        catch (ArgumentException) { throw new FormatException(); }
        pos += len;
        return text;
    }

    static int ReadInt(ReadOnlySpan<byte> d, ref int pos)
    {
        if (pos + 4 > d.Length) throw new FormatException();
        int v = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos, 4));
        pos += 4;
        return v;
    }
}
