/*
 * Computes a checksum one byte at a time, using a 256-entry lookup table that is built once, when
 * the type is initialised.
 */
namespace BeatDuel.Game;

/// <summary>The common CRC-32 (IEEE, reflected, polynomial 0xEDB88320) that guards the save files.</summary>
internal static class Crc32
{
    static readonly uint[] Table = BuildTable();

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        // For empty data the closing inversion cancels this start value, so the result is 0.
        uint c = 0xFFFFFFFFu;
        for (int i = 0; i < data.Length; i++) c = Table[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
