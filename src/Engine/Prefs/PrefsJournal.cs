using System.Buffers.Binary;
using System.Text;

namespace BeatDuel.Engine;

/// <summary>
/// The preference journal's file names and record format.
/// <para>
/// Files: "NAME.journal.G" next to the store file "NAME.json", where G is the sequence number of the
/// first record the file was started for. A file therefore only holds records numbered from G up
/// to one below the next file's G.
/// </para>
/// <para>
/// Record: magic (4 bytes), payload length (int32), CRC-32 of the payload (4 bytes), then the
/// payload: sequence number (int64), flags (1 byte: bit 0 = every key was deleted first), change
/// count (int32), and per change an op byte (0 delete, 1 int, 2 float, 3 text), the key (int32
/// byte length + UTF-8), then the value: int32, float32 bits, or int32 byte length + UTF-8. All
/// numbers little-endian.
/// </para>
/// </summary>
internal static class PrefsJournal
{
    public const uint Magic = 0x4A504442; // "BDPJ" read as little-endian bytes
    public const int HeaderSize = 12;
    const int MinPayload = 8 + 1 + 4;
    const int MaxPayload = 1 << 30;
    const byte ClearAllFlag = 1;

    const byte OpDelete = 0, OpInt = 1, OpFloat = 2, OpString = 3;

    public enum Status { Ok, End, Torn, Damaged }

    /// <summary>"dir/prefs.json" → "dir/prefs.journal"; generation files add ".G".</summary>
    public static string BaseName(string storePath) => System.IO.Path.ChangeExtension(storePath, ".journal");

    public static string FileOf(string baseName, long generation) =>
        baseName + "." + generation.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The generations found on disk, oldest first.</summary>
    public static List<long> FindGenerations(string baseName)
    {
        var found = new List<long>();
        string? dir = System.IO.Path.GetDirectoryName(baseName);
        if (string.IsNullOrEmpty(dir)) dir = ".";
        if (!Directory.Exists(dir)) return found;
        string prefix = System.IO.Path.GetFileName(baseName) + ".";
        foreach (var f in Directory.EnumerateFiles(dir, prefix + "*"))
        {
            var suffix = System.IO.Path.GetFileName(f.AsSpan())[prefix.Length..];
            if (suffix.Length == 0 || suffix.Length > 18) continue;
            bool digits = true;
            foreach (char c in suffix) digits &= c is >= '0' and <= '9';
            if (digits) found.Add(long.Parse(suffix, System.Globalization.CultureInfo.InvariantCulture));
        }
        found.Sort();
        return found;
    }

    /// <summary>
    /// Encodes one framed record into <paramref name="buf"/> (grown when needed) and returns its
    /// length. Each changed key becomes a set with its current value, or a delete when it is gone.
    /// Non-finite floats are stored as 0, as in the snapshot.
    /// </summary>
    public static int Encode(ref byte[] buf, long seq, bool clearAll, HashSet<string> changed, Dictionary<string, PrefEntry> entries)
    {
        int pos = HeaderSize;
        Ensure(ref buf, pos + MinPayload);
        BinaryPrimitives.WriteInt64LittleEndian(buf.AsSpan(pos), seq); pos += 8;
        buf[pos++] = clearAll ? ClearAllFlag : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos), changed.Count); pos += 4;
        foreach (var key in changed)
        {
            bool present = entries.TryGetValue(key, out var e);
            int valueMax = !present ? 0 : e.kind == PrefKind.String ? 4 + Encoding.UTF8.GetMaxByteCount(e.s!.Length) : 4;
            Ensure(ref buf, pos + 1 + 4 + Encoding.UTF8.GetMaxByteCount(key.Length) + valueMax);
            if (!present)
            {
                buf[pos++] = OpDelete;
                pos = PutText(buf, pos, key);
                continue;
            }
            switch (e.kind)
            {
                case PrefKind.Int:
                    buf[pos++] = OpInt;
                    pos = PutText(buf, pos, key);
                    BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos), (int)e.i); pos += 4;
                    break;
                case PrefKind.Float:
                    buf[pos++] = OpFloat;
                    pos = PutText(buf, pos, key);
                    float v = double.IsFinite(e.f) ? (float)e.f : 0f;
                    BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(pos), v); pos += 4;
                    break;
                default:
                    buf[pos++] = OpString;
                    pos = PutText(buf, pos, key);
                    pos = PutText(buf, pos, e.s!);
                    break;
            }
        }
        int len = pos - HeaderSize;
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(0), Magic);
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(4), len);
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(8), Crc32.Compute(buf.AsSpan(HeaderSize, len)));
        return pos;
    }

    static void Ensure(ref byte[] buf, int size)
    {
        if (buf.Length >= size) return;
        Array.Resize(ref buf, Math.Max(size, buf.Length * 2));
    }

    static int PutText(byte[] buf, int pos, string text)
    {
        int n = Encoding.UTF8.GetBytes(text, buf.AsSpan(pos + 4));
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(pos), n);
        return pos + 4 + n;
    }

    /// <summary>
    /// Checks the record at <paramref name="offset"/>: <see cref="Status.End"/> at the end of the
    /// data, <see cref="Status.Torn"/> when the data stops inside it, <see cref="Status.Damaged"/>
    /// when its frame or checksum is wrong. On success gives its payload and sequence number.
    /// </summary>
    public static Status Read(ReadOnlySpan<byte> data, int offset, out int payloadLength, out long seq)
    {
        payloadLength = 0;
        seq = 0;
        int left = data.Length - offset;
        if (left == 0) return Status.End;
        if (left < HeaderSize) return Status.Torn;
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[offset..]) != Magic) return Status.Damaged;
        int len = BinaryPrimitives.ReadInt32LittleEndian(data[(offset + 4)..]);
        if (len < MinPayload || len > MaxPayload) return Status.Damaged;
        if (len > left - HeaderSize) return Status.Torn;
        var payload = data.Slice(offset + HeaderSize, len);
        if (Crc32.Compute(payload) != BinaryPrimitives.ReadUInt32LittleEndian(data[(offset + 8)..])) return Status.Damaged;
        payloadLength = len;
        seq = BinaryPrimitives.ReadInt64LittleEndian(payload);
        return Status.Ok;
    }

    /// <summary>
    /// Applies a checked payload to <paramref name="entries"/>. Decodes it whole first, so a
    /// payload that does not parse changes nothing and gives false.
    /// </summary>
    public static bool Apply(ReadOnlySpan<byte> payload, Dictionary<string, PrefEntry> entries)
    {
        if (payload.Length < MinPayload) return false;
        int pos = 8;
        bool clearAll = (payload[pos++] & ClearAllFlag) != 0;
        int count = BinaryPrimitives.ReadInt32LittleEndian(payload[pos..]); pos += 4;
        if (count < 0 || count > payload.Length) return false;
        var changes = new List<(string key, PrefEntry value, bool delete)>(count);
        for (int n = 0; n < count; n++)
        {
            if (pos >= payload.Length) return false;
            byte op = payload[pos++];
            if (!GetText(payload, ref pos, out string key)) return false;
            switch (op)
            {
                case OpDelete: changes.Add((key, default, true)); break;
                case OpInt:
                    if (payload.Length - pos < 4) return false;
                    changes.Add((key, new PrefEntry(BinaryPrimitives.ReadInt32LittleEndian(payload[pos..])), false));
                    pos += 4;
                    break;
                case OpFloat:
                    if (payload.Length - pos < 4) return false;
                    changes.Add((key, new PrefEntry(BinaryPrimitives.ReadSingleLittleEndian(payload[pos..])), false));
                    pos += 4;
                    break;
                case OpString:
                    if (!GetText(payload, ref pos, out string text)) return false;
                    changes.Add((key, new PrefEntry(text), false));
                    break;
                default: return false;
            }
        }
        if (pos != payload.Length) return false;
        if (clearAll) entries.Clear();
        foreach (var (key, value, delete) in changes)
        {
            if (delete) entries.Remove(key);
            else entries[key] = value;
        }
        return true;
    }

    static bool GetText(ReadOnlySpan<byte> p, ref int pos, out string text)
    {
        text = "";
        if (p.Length - pos < 4) return false;
        int n = BinaryPrimitives.ReadInt32LittleEndian(p[pos..]);
        pos += 4;
        if (n < 0 || n > p.Length - pos) return false;
        text = Encoding.UTF8.GetString(p.Slice(pos, n));
        pos += n;
        return true;
    }
}
