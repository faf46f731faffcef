using System.Diagnostics;
using BeatDuel.Game.Core;
using BeatDuel.Tests;
using SkiaSharp;

namespace BeatDuel.Bench;

/// <summary>
/// Memory of a downloaded banner's check, decode and re-encode as PNG (<see cref="PngRecode.ToPng"/>), each
/// picture in a fresh process of its own: the figure is the process's peak resident memory during the call
/// above what it held just before (the peak is reset through /proc/self/clear_refs first; the picture
/// library is already loaded by a small picture). Goal: under 100 MB for a picture at the pixel budget (noise too: its PNG is capped),
/// and next to nothing for a bomb over it (refused from its header).
/// </summary>
public static class PicturesBench
{
    public static void Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-pictures-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // The largest picture the budget takes: 4096 wide, 16 megapixels.
            int w = ImageCheck.MaxSide, h = (int)(ImageCheck.MaxPixels / ImageCheck.MaxSide);
            var cases = new (string name, byte[] bytes)[]
            {
                ("max_png", PngFixtures.Zeros(w, h)),
                // An interlaced one has half the budget: its decoder holds it twice.
                ("max_png_interlaced", PngFixtures.Zeros(w, h / 2, interlaced: true)),
                ("max_jpeg", Gradient(w, h, SKEncodedImageFormat.Jpeg)),
                // Noise: as large as a picture download may be, and it re-encodes to tens of megabytes.
                ("max_jpeg_noise", Noise(w, h)),
                ("bomb_8192", PngFixtures.Zeros(8192, 8192)),
            };
            foreach (var (name, bytes) in cases)
            {
                string file = Path.Combine(dir, name);
                File.WriteAllBytes(file, bytes);
                string? figure = Child(file);
                if (figure is null) Console.Error.WriteLine("pictures: " + name + " gave no figure");
                else BenchRunner.Print("picture_recode_peak_mb_" + name, double.Parse(figure, System.Globalization.CultureInfo.InvariantCulture));
                Console.Error.WriteLine("pictures: " + name + " is " + bytes.Length / 1024 + " KB");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static byte[] Gradient(int w, int h, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(w, h);
        var pixels = bitmap.GetPixelSpan();
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7 / 4096);
        using var data = bitmap.Encode(format, 85);
        return data.ToArray();
    }

    static byte[] Noise(int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        var pixels = bitmap.GetPixelSpan();
        new Random(7).NextBytes(pixels);
        for (int q = 60; ; q -= 10)
        {
            using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, q);
            if (data.Size <= 4 * 1024 * 1024 || q <= 10) return data.ToArray();
        }
    }

    static string? Child(string file)
    {
        var psi = new ProcessStartInfo("dotnet", "\"" + typeof(PicturesBench).Assembly.Location + "\" picture-child \"" + file + "\"")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n').FirstOrDefault(l => l.StartsWith("peak_mb ", StringComparison.Ordinal))?[8..].Trim();
    }

    /// <summary>The child: recodes one picture and prints "peak_mb N" (and the outcome on stderr).</summary>
    public static int ChildMain(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // The picture library and the check's code are loaded before the measure.
        PngRecode.ToPng(PngFixtures.Zeros(8, 8), out _);
        long before = StatusKb("VmRSS");
        File.WriteAllText("/proc/self/clear_refs", "5");
        byte[]? png = PngRecode.ToPng(bytes, out string? problem);
        long peak = StatusKb("VmHWM");
        Console.Error.WriteLine("pictures: " + Path.GetFileName(file) + ": " + (problem ?? "recoded to " + png!.Length / 1024 + " KB"));
        Console.WriteLine("peak_mb " + ((peak - before) / 1024.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        GC.KeepAlive(png);
        return 0;
    }

    static long StatusKb(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        return 0;
    }
}
