using System.Diagnostics;

namespace BeatDuel.ContentGen;

/// <summary>
/// Encodes through the lame command-line encoder (constant 64 kbps, no ReplayGain scan) and
/// checks the resulting length, so a broken encode never lands in the content folder.
/// </summary>
public static class Mp3Encoder
{
    private const string Missing = "the 'lame' MP3 encoder is not installed (Debian: apt-get install -y lame)";

    /// <summary>Checked up front so a missing encoder doesn't leave a half-written content folder.</summary>
    public static void EnsureAvailable()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("lame", "--version")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException(Missing);
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException(Missing);
        }
    }

    public static byte[] Encode(float[] samples, int sampleRate, string tempDir, string name)
    {
        string wav = Path.Combine(tempDir, name + ".wav");
        string mp3 = Path.Combine(tempDir, name + ".mp3");
        File.WriteAllBytes(wav, WavWriter.Encode(samples, sampleRate));

        var psi = new ProcessStartInfo("lame")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--quiet", "-b", "64", "--noreplaygain", wav, mp3 }) psi.ArgumentList.Add(a);

        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("could not start lame");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException(Missing);
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"lame failed for {name}: {err.Result}");
        }

        var bytes = File.ReadAllBytes(mp3);
        double expected = (double)samples.Length / sampleRate;
        var info = Mp3Info.Read(bytes);
        if (Math.Abs(info.Seconds - expected) > 0.05)
            throw new InvalidOperationException($"{name}.mp3 lasts {info.Seconds:0.000}s, expected {expected:0.000}s");
        return bytes;
    }
}

/// <summary>Just enough MPEG audio parsing to measure an encode: frame count, rate and gapless trim.</summary>
public readonly record struct Mp3Info(int Frames, int SampleRate, int SamplesPerFrame, int Delay, int Padding, bool HasXing)
{
    public double Seconds => (double)(Frames * SamplesPerFrame - Delay - Padding) / SampleRate;

    /// <summary>The fixed delay of an MPEG audio layer III decoder's filter bank, in samples.</summary>
    public const int DecoderDelay = 529;

    /// <summary>
    /// Samples a decoder that ignores the gapless trim (the game's does) puts before the first sample
    /// encoded: the tag frame, played as a frame of silence, the encoder's delay and the decoder's own.
    /// </summary>
    public int HeardDelaySamples => (HasXing ? SamplesPerFrame : 0) + Delay + DecoderDelay;

    private static readonly int[] Mpeg1Rates = [44100, 48000, 32000];
    private static readonly int[] Mpeg1Bitrates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    private static readonly int[] Mpeg2Bitrates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    public static Mp3Info Read(byte[] d)
    {
        int pos = 0;
        if (d.Length > 10 && d[0] == 'I' && d[1] == 'D' && d[2] == '3')
            pos = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));

        int frames = 0, rate = 0, spf = 0, delay = 0, padding = 0;
        bool xing = false, first = true;
        while (pos + 4 <= d.Length)
        {
            if (d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0) { pos++; continue; }
            int ver = (d[pos + 1] >> 3) & 3;            // 3 = MPEG1, 2 = MPEG2, 0 = MPEG2.5
            int layer = (d[pos + 1] >> 1) & 3;          // 1 = Layer III
            int bri = d[pos + 2] >> 4, sri = (d[pos + 2] >> 2) & 3, pad = (d[pos + 2] >> 1) & 1;
            int mode = d[pos + 3] >> 6;
            if (ver == 1 || layer != 1 || bri == 0 || bri == 15 || sri == 3) { pos++; continue; }
            bool mpeg1 = ver == 3;
            rate = Mpeg1Rates[sri] / (mpeg1 ? 1 : ver == 2 ? 2 : 4);
            int kbps = (mpeg1 ? Mpeg1Bitrates : Mpeg2Bitrates)[bri];
            spf = mpeg1 ? 1152 : 576;
            int len = (mpeg1 ? 144 : 72) * kbps * 1000 / rate + pad;

            if (first)
            {
                first = false;
                int side = mpeg1 ? (mode == 3 ? 17 : 32) : (mode == 3 ? 9 : 17);
                int x = pos + 4 + side;
                if (x + 8 <= d.Length && (Tag(d, x, "Xing") || Tag(d, x, "Info")))
                {
                    // The tag frame is silent bookkeeping; it holds the frame count and the
                    // encoder delay/padding needed for sample-exact length.
                    xing = true;
                    int flags = d[x + 7];
                    int q = x + 8;
                    if ((flags & 1) != 0) { frames = Be32(d, q); q += 4; }
                    if ((flags & 2) != 0) q += 4;
                    if ((flags & 4) != 0) q += 100;
                    if ((flags & 8) != 0) q += 4;
                    if (q + 24 <= d.Length && Tag(d, q, "LAME"))
                    {
                        delay = (d[q + 21] << 4) | (d[q + 22] >> 4);
                        padding = ((d[q + 22] & 0xF) << 8) | d[q + 23];
                    }
                    if ((flags & 1) != 0) break;
                    pos += len;
                    continue;
                }
            }
            frames++;
            pos += len;
        }
        if (spf == 0) throw new InvalidDataException("no MPEG audio frames found");
        return new Mp3Info(frames, rate, spf, delay, padding, xing);
    }

    private static bool Tag(byte[] d, int at, string s)
    {
        for (int i = 0; i < s.Length; i++) if (d[at + i] != s[i]) return false;
        return true;
    }

    private static int Be32(byte[] d, int at) => d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3];
}
