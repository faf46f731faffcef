using BeatDuel.Desktop;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>What the window's fonts are built from, checked without a window.</summary>
public class FontTests
{
    [Theory]
    [InlineData('A')]
    [InlineData('é')]     // Latin-1
    [InlineData('ő')]     // Latin Extended-A
    [InlineData('ơ')]     // Latin Extended-B (Vietnamese horn)
    [InlineData('ư')]
    [InlineData('\u0301')] // combining acute
    [InlineData('ệ')]     // Latin Extended Additional (Vietnamese)
    [InlineData('ỹ')]
    [InlineData('…')]
    [InlineData('→')]
    [InlineData('₫')]
    [InlineData('\uFFFD')]
    public void CodepointListCoversTheGamesLetters(char c) => Assert.Contains((int)c, FontFace.Codepoints);

    [Fact]
    public void CodepointListIsSortedWithoutRepeats()
    {
        var cps = FontFace.Codepoints;
        for (int i = 1; i < cps.Length; i++) Assert.True(cps[i] > cps[i - 1], "at " + i);
        Assert.DoesNotContain(0x4E2D, cps); // CJK is not loaded: it draws as the replacement glyph
    }

    [Fact]
    public void ReadsTheShippedFontsMetrics()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
        var m = TtfMetrics.Read(path);
        // DejaVu Sans: 2048 units per em, ascender 1901, descender -483, no line gap.
        Assert.Equal((1901 + 483) / 2048f, m.HeightEm, 4);
        Assert.Equal(1901 / 2048f, m.AscentEm, 4);
        Assert.Equal(m.HeightEm, m.LineHeightEm, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    public void GarbageGivesTheDefaultMetrics(int length)
    {
        var junk = new byte[length];
        new Random(length).NextBytes(junk);
        Assert.Equal(TtfMetrics.Default, TtfMetrics.Parse(junk));
        Assert.Equal(TtfMetrics.Default, TtfMetrics.Read(Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid() + ".ttf")));
    }
}
