using System.Buffers.Binary;
using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>Sound files as mono samples (-1..1) for checks of what the device played.</summary>
public static class SoundFiles
{
    /// <summary>Decodes any file raylib reads (MP3, WAV, OGG) to mono; null when it cannot.</summary>
    public static unsafe (float[] Samples, int Rate)? DecodeMono(string path)
    {
        if (!File.Exists(path)) return null;
        Wave wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave)) return null;
            int frames = (int)wave.SampleCount, ch = Math.Max(1, (int)wave.Channels);
            float* data = Raylib.LoadWaveSamples(wave);
            try
            {
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float s = 0;
                    for (int c = 0; c < ch; c++) s += data[(long)f * ch + c];
                    mono[f] = s / ch;
                }
                return (mono, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(data); }
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>
    /// A whole file in memory decoded by raylib (as the game plays it: the MP3 lead-in stays in) to one
    /// channel, halved in rate while above 24 kHz (the custom-song analysis needs no more). Needs no
    /// window or sound device, so it runs on a worker. Null with a reason when it does not decode.
    /// </summary>
    public static unsafe Game.Songs.DecodedTrack? DecodeTrack(byte[] data, string extension, out string? error)
    {
        error = null;
        Wave wave = Raylib.LoadWaveFromMemory("." + extension, data);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0) { error = "raylib could not decode it"; return null; }
            int frames = (int)wave.SampleCount, ch = Math.Max(1, (int)wave.Channels), rate = (int)wave.SampleRate;
            int step = 1;
            while (rate / step > 24000 && rate % (step * 2) == 0) step *= 2;
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                int count = frames / step;
                var mono = new float[count];
                float scale = 1f / (ch * step);
                for (int i = 0; i < count; i++)
                {
                    float s = 0;
                    long at = (long)i * step * ch;
                    for (int k = 0; k < step * ch; k++) s += samples[at + k];
                    mono[i] = s * scale;
                }
                return new Game.Songs.DecodedTrack(mono, count, rate / step);
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>
    /// The mono samples of a 16-bit PCM WAV file. A recorder stopped by a signal may leave the data
    /// size unwritten, so the data runs to the end of the file.
    /// </summary>
    public static (float[] Samples, int Rate) ReadWav16(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a WAV file");
        int at = 12, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= file.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1 || rate <= 0) throw new FormatException("only 16-bit PCM WAV is read");
                long avail = file.Length - body;
                long len = size == 0 || size == uint.MaxValue || size > avail ? avail : size;
                int frames = (int)(len / (2 * channels));
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float s = 0;
                    for (int c = 0; c < channels; c++)
                        s += BinaryPrimitives.ReadInt16LittleEndian(file.Slice(body + (f * channels + c) * 2, 2)) / 32768f;
                    mono[f] = s / channels;
                }
                return (mono, rate);
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new FormatException("the WAV file has no data");
    }

    /// <summary>
    /// A built-in song as the game mixes it: its instrumental and voices summed (or its one track;
    /// a track at another rate than the first is left out). Null when its files are missing.
    /// </summary>
    public static float[]? SongMix(string contentDir, string songId, out int rate)
    {
        rate = 0;
        string dir = Path.Combine(contentDir, "MusicData");
        var parts = new List<(float[] Samples, int Rate)>();
        foreach (var name in new[] { songId + "_Music.mp3", songId + "_Vocals.mp3" })
            if (DecodeMono(Path.Combine(dir, name)) is { } d) parts.Add(d);
        if (parts.Count == 0 && DecodeMono(Path.Combine(dir, songId + ".mp3")) is { } one) parts.Add(one);
        if (parts.Count == 0) return null;
        rate = parts[0].Rate;
        int n = parts.Max(p => p.Samples.Length);
        var mix = new float[n];
        foreach (var (s, r) in parts)
            if (r == rate)
                    for (int i = 0; i < s.Length; i++) mix[i] += s[i];
        return mix;
    }
}
