using BeatDuel.Game;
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

    static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }
}
