using BeatDuel.Engine;
using SkiaSharp;

namespace BeatDuel.Game.Core;

/// <summary>
/// Turns a downloaded picture (PNG or JPEG, whatever the server sent) into PNG bytes: decoded and
/// encoded again, so the download cache only ever holds PNG files. Safe to call off the main thread.
/// </summary>
public static class PngRecode
{
    /// <summary>
    /// The picture as PNG bytes, or null with the reason in <paramref name="problem"/> when it is not a
    /// whole PNG or JPEG picture. The whole-file check comes first: a decoder fills a cut picture with
    /// grey rather than refusing it.
    /// </summary>
    public static byte[]? ToPng(byte[] data, out string? problem)
    {
        problem = ImageCheck.Problem(data);
        if (problem is not null) return null;
        try
        {
            using var bitmap = SKBitmap.Decode(data);
            if (bitmap is null || bitmap.Width <= 0 || bitmap.Height <= 0)
            {
                problem = "the picture does not decode";
                return null;
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var png = image.Encode(SKEncodedImageFormat.Png, 100);
            if (png is null)
            {
                problem = "the picture could not be encoded as PNG";
                return null;
            }
            return png.ToArray();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            problem = "the picture could not be converted: " + ex.Message;
            Debug.LogWarning("PNG conversion failed: " + ex.GetType().Name + ": " + ex.Message);
            return null;
        }
    }
}
