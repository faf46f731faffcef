using BeatDuel.Engine;
using SkiaSharp;

namespace BeatDuel.Game.Core;

/// <summary>
/// Turns a downloaded picture (PNG or JPEG, whatever the server sent) into PNG bytes: decoded and
/// encoded again, so the download cache only ever holds PNG files. Safe to call off the main thread.
/// The picture check's pixel budget bounds the decoded pixels (64 MB at most), and they are encoded
/// where they lie.
/// </summary>
public static class PngRecode
{
    /// <summary>The largest PNG kept: a download may be no larger either.</summary>
    public const int MaxPngBytes = 8 * 1024 * 1024;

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
            // Encoded straight from the decoded pixels (an image made from a bitmap that can still change
            // would copy them first) into a buffer that stops growing at the limit: a noise picture at the
            // pixel budget would otherwise re-encode to 46 MB, held twice over.
            var into = new CappedBuffer(MaxPngBytes);
            bool encoded;
            using (var stream = new SKManagedWStream(into)) encoded = bitmap.Encode(stream, SKEncodedImageFormat.Png, 100);
            if (into.Over)
            {
                problem = "the picture is over " + MaxPngBytes / (1024 * 1024) + " MB as PNG";
                return null;
            }
            if (!encoded || into.Length == 0)
            {
                problem = "the picture could not be encoded as PNG";
                return null;
            }
            return into.ToArray();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            problem = "the picture could not be converted: " + ex.Message;
            Debug.LogWarning("PNG conversion failed: " + ex.GetType().Name + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>A write-only stream into memory that drops everything once it would pass its limit.</summary>
    sealed class CappedBuffer(int limit) : Stream
    {
        byte[] buffer = new byte[64 * 1024];
        int length;

        public bool Over { get; private set; }
        public override long Length => length;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Position { get => length; set => throw new NotSupportedException(); }

        public override void Write(byte[] data, int offset, int count) => Write(data.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> data)
        {
            if (Over) return;
            if ((long)length + data.Length > limit)
            {
                Over = true;
                buffer = Array.Empty<byte>();
                return;
            }
            if (length + data.Length > buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max((long)buffer.Length * 2, length + data.Length)));
            data.CopyTo(buffer.AsSpan(length));
            length += data.Length;
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        public override void Flush() { }
        public override int Read(byte[] data, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
