namespace BeatDuel.Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture. It keeps its encoded file bytes (PNG or JPEG) or raw RGBA pixels; the window's
/// renderer uploads it on first draw. Width and height are read from the file header, so a
/// headless run knows sizes without decoding.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode = FilterMode.Bilinear;
    /// <summary>How the pixels are held: a PNG loads as RGBA, a JPEG as RGB, pixels set by code as RGBA.</summary>
    public TextureFormat format { get; private set; } = TextureFormat.RGBA32;

    /// <summary>Encoded image bytes, when the texture came from a file.</summary>
    public byte[]? EncodedBytes { get; private set; }
    /// <summary>RGBA8 pixels, rows from the top, when set by code.</summary>
    public byte[]? Pixels { get; private set; }
    /// <summary>Bumped on every change so renderers know to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Renderer-owned handle (for example a GPU texture id).</summary>
    public object? RendererData { get; set; }

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(0, width);
        this.height = Math.Max(0, height);
        name = "Texture";
    }

    /// <summary>A texture of a given pixel format (a compressed one comes from a device-side bundle).</summary>
    public Texture2D(int width, int height, TextureFormat format) : this(width, height) => this.format = format;

    /// <summary>Sets RGBA8 pixels (rows from the top).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the texture size");
        Pixels = rgba;
        EncodedBytes = null;
        format = TextureFormat.RGBA32;
        Version++;
    }

    /// <summary>Fills with one colour (handy for blocks and bars).</summary>
    public static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = c.A8; }
        t.SetPixels(px);
        return t;
    }

    /// <summary>Takes a PNG or JPEG file's bytes. False (and the texture unchanged) when the header is not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageHeader.TryRead(data, out int w, out int h) || w <= 0 || h <= 0) return false;
        width = w;
        height = h;
        format = data[0] == 0xFF ? TextureFormat.RGB24 : TextureFormat.RGBA32;
        EncodedBytes = data;
        Pixels = null;
        Version++;
        return true;
    }

    internal override void DestroyNow()
    {
        destroyed = true;
        (RendererData as IDisposable)?.Dispose();
        RendererData = null;
    }
}

/// <summary>Reads picture sizes from PNG and JPEG headers.</summary>
public static class ImageHeader
{
    public static bool TryRead(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G' &&
            d[12] == (byte)'I' && d[13] == (byte)'H' && d[14] == (byte)'D' && d[15] == (byte)'R')
        {
            width = (d[16] << 24) | (d[17] << 16) | (d[18] << 8) | d[19];
            height = (d[20] << 24) | (d[21] << 16) | (d[22] << 8) | d[23];
            return width > 0 && height > 0 && width < 1 << 15 && height < 1 << 15;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) return false;
                byte marker = d[i + 1];
                int len = (d[i + 2] << 8) | d[i + 3];
                if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
                {
                    height = (d[i + 5] << 8) | d[i + 6];
                    width = (d[i + 7] << 8) | d[i + 8];
                    return width > 0 && height > 0;
                }
                if (len < 2) return false;
                i += 2 + len;
            }
        }
        return false;
    }
}
