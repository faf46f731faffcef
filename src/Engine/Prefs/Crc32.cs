namespace BeatDuel.Engine;

/// <summary>
/// CRC-32 (the common reflected polynomial 0xEDB88320, as in zip and PNG) for the preference
/// journal's records, the save files and the PNG checks. The framework's hashing package is not part of the shared framework.
/// </summary>
public static class Crc32
{
    static readonly uint[] table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        var t = table;
        foreach (byte b in data) c = t[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
