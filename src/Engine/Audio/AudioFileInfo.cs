namespace BeatDuel.Engine;

/// <summary>Reads the length and format of WAV and MP3 files without decoding them.</summary>
public static class AudioFileInfo
{
    public readonly record struct Info(double Length, int Frequency, int Channels);

    public static bool TryRead(ReadOnlySpan<byte> data, string extension, out Info info, out string? error)
    {
        info = default;
        error = null;
        string ext = extension.TrimStart('.').ToLowerInvariant();
        if (ext == "wav") return TryReadWav(data, out info, out error);
        if (ext == "mp3") return TryReadMp3(data, out info, out error);
        error = "unsupported audio format ." + ext;
        return false;
    }

    /// <summary>
    /// <see cref="TryRead"/>, and for MP3 also that the frames run whole to the end of the data (an ID3v1
    /// tag of 128 bytes may follow): a download cut inside a frame, or with something else after the
    /// sound (an error page), is not a whole file.
    /// </summary>
    public static bool TryReadWhole(ReadOnlySpan<byte> data, string extension, out Info info, out string? error)
    {
        string ext = extension.TrimStart('.').ToLowerInvariant();
        if (ext != "mp3") return TryRead(data, extension, out info, out error);
        if (!TryReadMp3(data, out info, out error, out long end)) return false;
        long left = data.Length - end;
        if (left < 0) { error = "the last MP3 frame is cut short"; return false; }
        if (left > 0 && !(left == 128 && data[(int)end] == 'T' && data[(int)end + 1] == 'A' && data[(int)end + 2] == 'G'))
        {
            error = left + " bytes after the last MP3 frame are not sound";
            return false;
        }
        return true;
    }

    static bool TryReadWav(ReadOnlySpan<byte> d, out Info info, out string? error)
    {
        info = default;
        error = null;
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E')
        {
            error = "not a WAV file";
            return false;
        }
        int pos = 12, channels = 0, rate = 0, bits = 0;
        long dataLen = -1;
        while (pos + 8 <= d.Length)
        {
            // Sizes are unsigned; a streamed file may give 0xFFFFFFFF for its data chunk.
            long len = BitConverter.ToUInt32(d.Slice(pos + 4, 4));
            if (d[pos] == 'f' && d[pos + 1] == 'm' && d[pos + 2] == 't' && pos + 24 <= d.Length)
            {
                channels = BitConverter.ToInt16(d.Slice(pos + 10, 2));
                rate = BitConverter.ToInt32(d.Slice(pos + 12, 4));
                bits = BitConverter.ToInt16(d.Slice(pos + 22, 2));
            }
            else if (d[pos] == 'd' && d[pos + 1] == 'a' && d[pos + 2] == 't' && d[pos + 3] == 'a')
            {
                dataLen = Math.Min(len, d.Length - pos - 8);
                break;
            }
            long next = pos + 8 + len + (len & 1);
            if (next > d.Length) break;
            pos = (int)next;
        }
        if (channels <= 0 || rate <= 0 || bits <= 0 || dataLen < 0)
        {
            error = "WAV file without a format or data chunk";
            return false;
        }
        // Only whole-byte PCM sizes can be measured from the data length; others (ADPCM) are refused.
        if (bits % 8 != 0 || bits > 64 || channels > 64 || rate > 1_000_000)
        {
            error = "unsupported WAV format (" + channels + " channels, " + rate + " Hz, " + bits + " bits)";
            return false;
        }
        double length = dataLen / ((double)channels * (bits / 8) * rate);
        info = new Info(length, rate, channels);
        if (dataLen == 0) { error = "WAV file holds no samples"; return false; }
        return true;
    }

    /// <summary>The fixed delay of an MPEG audio layer III decoder's filter bank, in samples.</summary>
    public const int Mp3DecoderDelay = 529;

    /// <summary>
    /// What a decoder that ignores the gapless trim (raylib's does) plays around the encoded sound of an
    /// MP3, in samples: before it the tag frame (decoded as a frame of silence), the encoder's delay from
    /// the LAME tag and the decoder's own delay; after it the encoder's padding less that decoder delay.
    /// A file without a LAME tag has only the decoder's delay in front. Not an MP3: false, nothing.
    /// </summary>
    public static bool TryReadMp3LeadIn(ReadOnlySpan<byte> d, out int leadIn, out int tail, out int rate)
    {
        leadIn = tail = rate = 0;
        int pos = 0;
        if (d.Length >= 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            pos = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        int limit = Math.Min(d.Length, pos + 64 * 1024);
        for (; pos + 4 <= limit; pos++)
        {
            if (d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0) continue;
            int ver = (d[pos + 1] >> 3) & 3, layer = (d[pos + 1] >> 1) & 3;
            int brIdx = d[pos + 2] >> 4, srIdx = (d[pos + 2] >> 2) & 3, mode = d[pos + 3] >> 6;
            if (ver == 1 || layer != 1 || brIdx == 0 || brIdx == 15 || srIdx == 3) continue;
            bool mpeg1 = ver == 3;
            rate = Mp3Rates[mpeg1 ? 0 : ver == 2 ? 1 : 2, srIdx];
            int samplesPerFrame = mpeg1 ? 1152 : 576;
            leadIn = Mp3DecoderDelay;
            int side = mpeg1 ? (mode == 3 ? 17 : 32) : (mode == 3 ? 9 : 17);
            int x = pos + 4 + side;
            if (x + 8 > d.Length || !(Tag(d, x, "Xing"u8) || Tag(d, x, "Info"u8))) return true;
            // The tag frame decodes to a frame of silence.
            leadIn += samplesPerFrame;
            int flags = d[x + 7], q = x + 8;
            if ((flags & 1) != 0) q += 4;
            if ((flags & 2) != 0) q += 4;
            if ((flags & 4) != 0) q += 100;
            if ((flags & 8) != 0) q += 4;
            if (q + 24 <= d.Length && Tag(d, q, "LAME"u8))
            {
                leadIn += (d[q + 21] << 4) | (d[q + 22] >> 4);
                int padding = ((d[q + 22] & 0xF) << 8) | d[q + 23];
                tail = Math.Max(0, padding - Mp3DecoderDelay);
            }
            return true;
        }
        return false;
    }

    /// <summary><see cref="TryReadMp3LeadIn"/> in seconds: (0, 0) for anything that is not an MP3.</summary>
    public static (double LeadIn, double Tail) Mp3LeadInSeconds(ReadOnlySpan<byte> data)
    {
        if (!TryReadMp3LeadIn(data, out int leadIn, out int tail, out int rate) || rate <= 0) return (0, 0);
        return (leadIn / (double)rate, tail / (double)rate);
    }

    /// <summary>Gives a clip made from <paramref name="data"/> its lead-in and tail (nothing for a file that is not an MP3).</summary>
    public static AudioClip? WithLeadIn(AudioClip? clip, ReadOnlySpan<byte> data)
    {
        if (clip is null) return null;
        var (leadIn, tail) = Mp3LeadInSeconds(data);
        clip.leadIn = (float)leadIn;
        clip.tail = (float)tail;
        return clip;
    }

    static bool Tag(ReadOnlySpan<byte> d, int at, ReadOnlySpan<byte> tag) => d.Slice(at, tag.Length).SequenceEqual(tag);

    static readonly int[,] Mp3Bitrates =
    {
        // MPEG-1 layer III, MPEG-2/2.5 layer III (kbit/s)
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0 },
    };

    static readonly int[,] Mp3Rates = { { 44100, 48000, 32000 }, { 22050, 24000, 16000 }, { 11025, 12000, 8000 } };

    /// <summary>Walks the MP3 frame headers (layer III) and sums their durations.</summary>
    static bool TryReadMp3(ReadOnlySpan<byte> d, out Info info, out string? error) => TryReadMp3(d, out info, out error, out _);

    /// <summary>The frame walk; <paramref name="end"/> is where the last frame read ends (it may lie past the data).</summary>
    static bool TryReadMp3(ReadOnlySpan<byte> d, out Info info, out string? error, out long end)
    {
        info = default;
        end = 0;
        error = null;
        int pos = 0;
        if (d.Length >= 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            pos = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        long samples = 0;
        int frames = 0, rate = 0, channels = 0;
        while (pos + 4 <= d.Length)
        {
            if (d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0)
            {
                if (frames == 0) { pos++; if (pos > 64 * 1024) break; continue; }
                break;
            }
            int ver = (d[pos + 1] >> 3) & 3; // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
            int layer = (d[pos + 1] >> 1) & 3; // 1 = layer III
            int brIdx = d[pos + 2] >> 4;
            int srIdx = (d[pos + 2] >> 2) & 3;
            int pad = (d[pos + 2] >> 1) & 1;
            int mode = d[pos + 3] >> 6;
            if (ver == 1 || layer != 1 || brIdx == 0 || brIdx == 15 || srIdx == 3)
            {
                if (frames == 0) { pos++; continue; }
                break;
            }
            int vRow = ver == 3 ? 0 : ver == 2 ? 1 : 2;
            int sr = Mp3Rates[vRow, srIdx];
            int br = Mp3Bitrates[ver == 3 ? 0 : 1, brIdx] * 1000;
            int samplesPerFrame = ver == 3 ? 1152 : 576;
            int frameLen = samplesPerFrame / 8 * br / sr + pad;
            if (frameLen < 4) break;
            rate = sr;
            channels = mode == 3 ? 1 : 2;
            samples += samplesPerFrame;
            frames++;
            pos += frameLen;
            end = pos;
        }
        if (frames < 2 || rate == 0)
        {
            error = "not an MP3 file (no audio frames)";
            return false;
        }
        info = new Info(samples / (double)rate, rate, channels);
        return true;
    }
}
