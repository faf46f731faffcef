using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Content;

/// <summary>Small pictures, bundles and a world loop for the content tests.</summary>
internal static class ContentFixtures
{
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A real PNG of the shipped content.</summary>
    public static byte[] Png() => File.ReadAllBytes(Path.Combine(ContentDir, "ui", "coin.png"));

    /// <summary>A real JPEG picture of <paramref name="width"/>×<paramref name="height"/> (a colour gradient) that any decoder reads.</summary>
    public static byte[] RealJpeg(int width = 24, int height = 16)
    {
        using var bitmap = new SkiaSharp.SKBitmap(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SkiaSharp.SKColor((byte)(x * 255 / width), (byte)(y * 255 / height), 128));
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var jpeg = image.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        return jpeg.ToArray();
    }

    /// <summary>Whether the bytes start with the PNG signature.</summary>
    public static bool IsPng(byte[] bytes) => bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';

    /// <summary>A JPEG whose marker chain is whole (but whose scan holds no real picture data): SOI, a frame header of 16×8, a scan header, two data bytes, EOI.</summary>
    public static byte[] Jpeg() => new byte[]
    {
        0xFF, 0xD8,
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x10, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0x12, 0x34,
        0xFF, 0xD9,
    };

    /// <summary>Writes a bundle folder of (name, kind, file, bytes) with its manifest.</summary>
    public static string WriteBundle(string folder, string name, params (string name, string kind, string file, byte[] bytes)[] assets)
    {
        Directory.CreateDirectory(folder);
        foreach (var a in assets)
        {
            string p = Path.Combine(folder, a.file);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, a.bytes);
        }
        File.WriteAllBytes(Path.Combine(folder, BundleManifest.FileName), BundleManifest.Build(name, assets));
        return folder;
    }

    /// <summary>Steps the world (letting worker threads run) until the condition holds; fails after a few seconds of wall time.</summary>
    public static void Until(TestWorld w, Func<bool> condition) => w.WaitReal(condition);

    public static bool Logged(string start, LogLevel? level = null) =>
        Debug.History.Any(e => e.Message.StartsWith(start, StringComparison.Ordinal) && (level is null || e.Level == level));
}
