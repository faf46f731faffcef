/*
 * Checks that pictures are judged before anything decodes them. ImageCheck.Problem returns null
 * for a good picture and otherwise a reason, covering damage, the pixel budget and the exact
 * amount of PNG data; BudgetProblem looks at the header alone. PngFixtures builds PNGs of any
 * size, and JpegOfSize patches a size into a small JPEG. Further tests follow the same limits into
 * the picture cache and into PngRecode, which turns a picture into PNG.
 */
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Content;

public class ImageCheckTests
{
    [Fact]
    public void Whole_pictures_pass()
    {
        Assert.Null(ImageCheck.Problem(ContentFixtures.Png()));
        Assert.Null(ImageCheck.Problem(ContentFixtures.Jpeg()));
    }

    public enum Damage { CutInHalf, FlippedByte, Empty, NotAPicture, JpegCut, JpegNoFrame }

    [Theory]
    [InlineData(Damage.CutInHalf)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.NotAPicture)]
    [InlineData(Damage.JpegCut)]
    [InlineData(Damage.JpegNoFrame)]
    public void Damaged_pictures_are_refused_with_a_reason(Damage damage)
    {
        // FlippedByte keeps the length, so only a check of the content can find it. JpegCut loses
        // just the last two bytes, where a whole JPEG has its end marker. JpegNoFrame is the
        // default arm.
        byte[] png = ContentFixtures.Png(), jpg = ContentFixtures.Jpeg();
        byte[] bad = damage switch
        {
            Damage.CutInHalf => png[..(png.Length / 2)],
            Damage.FlippedByte => Flip(png, png.Length / 2),
            Damage.Empty => Array.Empty<byte>(),
            Damage.NotAPicture => "<html>not found</html>"u8.ToArray(),
            Damage.JpegCut => jpg[..(jpg.Length - 2)],
            _ => new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00, 0x12, 0xFF, 0xD9 },
        };
        Assert.NotNull(ImageCheck.Problem(bad));
    }

    // The budget is read from the header: none of these is inflated or decoded. The first is the bomb
    // a tester sent: 261 KB that a decoder would make 256 MB of pixels of, and a re-encode 1.1 GB.
    [Theory]
    [InlineData(8192, 8192, false)]
    [InlineData(8192, 8192, true)]
    [InlineData(4097, 1, false)]
    [InlineData(1, 4097, true)]
    [InlineData(4096, 4096, false)]
    [InlineData(4000, 4001, false)]
    public void A_picture_over_the_pixel_budget_is_refused_from_its_header(int width, int height, bool interlaced)
    {
        byte[] png = PngFixtures.Zeros(width, height, interlaced);
        Assert.Equal(ImageCheck.MaxPixels, 16_000_000);
        // Either limit is enough to refuse: 4097x1 has few pixels but too long a side, while
        // 4096x4096 has allowed sides but 16,777,216 pixels. 4000x4001 is 16,004,000 and just
        // over. Where the general budget is broken, an interlaced picture gets this same message.
        Assert.Equal("PNG is " + width + "x" + height + ", over the budget of 4096 pixels a side and 16 megapixels", ImageCheck.Problem(png));
        Assert.Equal("JPEG is " + width + "x" + height + ", over the budget of 4096 pixels a side and 16 megapixels", ImageCheck.Problem(JpegOfSize(width, height)));
    }

    [Theory]
    [InlineData(8192, 8192, false, "PNG is 8192x8192, over the budget of 4096 pixels a side and 16 megapixels")]
    [InlineData(4096, 2000, true, "PNG is 4096x2000 and interlaced, over the budget of 8 megapixels for an interlaced picture")]
    [InlineData(4096, 2000, false, null)]
    [InlineData(64, 64, true, null)]
    public void The_budget_alone_is_read_off_the_header(int width, int height, bool interlaced, string? problem)
    {
        // 4096x2000 is 8,192,000 pixels: too many for an interlaced picture, well inside the
        // budget for a plain one.
        Assert.Equal(problem, ImageCheck.BudgetProblem(PngFixtures.Zeros(width, height, interlaced)));
        // Nothing past the header is looked at.
        Assert.Equal(problem, ImageCheck.BudgetProblem(PngFixtures.Zeros(width, height, interlaced)[..33]));
    }

    [Fact]
    public void A_cached_banner_over_the_budget_is_not_handed_to_the_renderer()
    {
        using var t = new TestWorld();
        // Written straight into the data folder, past the checks of a download, so the cache has
        // to check the picture itself when it loads it.
        File.WriteAllBytes(Path.Combine(t.DataDir, "home-fullscreen"), PngFixtures.Zeros(8192, 8192));
        Assert.Null(BeatDuel.Game.Backend.BackendCache.LoadSprite("home-fullscreen"));
        Assert.Contains(BeatDuel.Engine.Debug.History, e => e.Message == "Cached picture home-fullscreen is not used: PNG is 8192x8192, over the budget of 4096 pixels a side and 16 megapixels");
        // The same name with a small picture loads at once, so a refusal is not remembered.
        File.WriteAllBytes(Path.Combine(t.DataDir, "home-fullscreen"), PngFixtures.Zeros(64, 32));
        Assert.Equal(64, BeatDuel.Game.Backend.BackendCache.LoadSprite("home-fullscreen")!.texture!.width);
    }

    [Theory]
    [InlineData(4096, 3906)]
    [InlineData(4096, 1)]
    [InlineData(1, 4096)]
    public void A_picture_inside_the_budget_passes(int width, int height)
    {
        // 4096x3906 is 15,998,976 pixels, the tallest picture of full width that fits; one more
        // row would make 16,003,072.
        Assert.Null(ImageCheck.Problem(PngFixtures.Zeros(width, height)));
        Assert.Null(ImageCheck.Problem(JpegOfSize(width, height)));
    }

    [Theory]
    [InlineData(4096, 1954, false)]
    [InlineData(4096, 1953, true)]
    [InlineData(2828, 2828, true)]
    public void An_interlaced_picture_has_half_the_budget_the_decoder_holds_it_twice(int width, int height, bool taken)
    {
        // The same size passes when it is not interlaced, so a refusal below comes from the
        // interlacing alone. The limit lies at 8,000,000: 4096x1954 is 8,003,584 and refused,
        // 4096x1953 is 7,999,488 and taken.
        Assert.Null(ImageCheck.Problem(PngFixtures.Zeros(width, height)));
        string? problem = ImageCheck.Problem(PngFixtures.Zeros(width, height, interlaced: true));
        if (taken) Assert.Null(problem);
        else Assert.Equal("PNG is " + width + "x" + height + " and interlaced, over the budget of 8 megapixels for an interlaced picture", problem);
    }

    [Fact]
    public void A_picture_that_re_encodes_to_more_than_a_download_may_hold_is_refused()
    {
        // Noise does not compress: 2000x1500 of it is 12 MB as PNG.
        using var bitmap = new SkiaSharp.SKBitmap(2000, 1500);
        // A fixed seed gives the same noise, and so the same sizes, on every run.
        new Random(5).NextBytes(bitmap.GetPixelSpan());
        using var jpeg = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        // The JPEG itself has only 3,000,000 pixels and passes, so the refusal below can only come
        // from the size of the PNG made from it.
        Assert.Null(ImageCheck.Problem(jpeg.ToArray()));
        Assert.Null(PngRecode.ToPng(jpeg.ToArray(), out string? problem));
        Assert.Equal("the picture is over 8 MB as PNG", problem);
    }

    // Sizes that leave passes empty (narrower or shorter than a pass's origin) and ones that fill all seven.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(1, 5)]
    [InlineData(3, 3)]
    [InlineData(5, 9)]
    [InlineData(8, 8)]
    [InlineData(33, 17)]
    [InlineData(640, 360)]
    public void An_interlaced_picture_holds_exactly_the_data_of_its_seven_passes(int width, int height)
    {
        byte[] whole = PngFixtures.Zeros(width, height, interlaced: true);
        Assert.Null(ImageCheck.Problem(whole));
        // One byte more or less is refused, so the expected length has to be exact. For 1x1 only
        // the first pass holds data; an empty pass must add nothing, not even the filter byte that
        // starts each row.
        Assert.Equal("PNG image data is longer than its size", ImageCheck.Problem(PngFixtures.Zeros(width, height, true, extraBytes: 1)));
        Assert.Equal("PNG image data is shorter than its size", ImageCheck.Problem(PngFixtures.Zeros(width, height, true, extraBytes: -1)));
        // A real decoder reads the whole one as the picture it says it is.
        using var bitmap = SkiaSharp.SKBitmap.Decode(whole);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
    }

    [Fact]
    public void An_interlaced_picture_whose_data_inflates_far_past_its_size_is_refused_at_the_first_bytes_too_many()
    {
        // 64 MB of zeros behind a header of 16x16: the check stops one buffer past the 16x16 size.
        byte[] bomb = PngFixtures.Zeros(16, 16, interlaced: true, extraBytes: 64L * 1024 * 1024);
        Assert.Equal("PNG image data is longer than its size", ImageCheck.Problem(bomb));
    }

    [Fact]
    public void A_picture_inside_the_budget_is_recoded_and_one_over_it_is_refused_before_decoding()
    {
        byte[] png = PngRecode.ToPng(PngFixtures.Zeros(300, 200, interlaced: true), out string? problem)!;
        Assert.Null(problem);
        using (var bitmap = SkiaSharp.SKBitmap.Decode(png)) Assert.Equal((300, 200), (bitmap.Width, bitmap.Height));
        // The variable is reused: it was null after the success above and must now carry the
        // budget reason.
        Assert.Null(PngRecode.ToPng(PngFixtures.Zeros(8192, 8192), out problem));
        Assert.Equal("PNG is 8192x8192, over the budget of 4096 pixels a side and 16 megapixels", problem);
    }

    /// <summary>A JPEG marker chain (as <see cref="ContentFixtures.Jpeg"/>) whose frame header names this size.</summary>
    static byte[] JpegOfSize(int width, int height)
    {
        var j = ContentFixtures.Jpeg();
        // The size is stored with the height first and the high byte first: 8192 is 0x2000 and
        // becomes 0x20, 0x00. The fixed positions hold only while the frame header comes first in
        // the fixture; a segment added before it would move them.
        j[7] = (byte)(height >> 8); j[8] = (byte)height;
        j[9] = (byte)(width >> 8); j[10] = (byte)width;
        return j;
    }

    /// <summary>
    /// Works on a copy, so the caller's picture stays whole. XOR with a value other than zero is
    /// sure to change the byte.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }
}
