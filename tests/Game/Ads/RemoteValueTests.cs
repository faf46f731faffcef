/*
 * Table-driven checks of how remote texts become typed values and which of those values a key may
 * take. Four theories feed a text to one of the TryParse methods and pin the returned flag, and
 * where rows carry an expected result they pin the out value too. The last theory hands an already
 * numeric value to RemoteValueRules, so parsing and range checks are tested apart.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Core;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>Conversions of remote texts: whole numbers, numbers in the invariant culture, HTML colours.</summary>
public class RemoteValueTests
{
    [Theory]
    [InlineData(" 3 ", true, 3)]
    [InlineData("-1", true, -1)]
    [InlineData("+7", true, 7)]
    [InlineData("2.5", false, 0)]
    [InlineData("abc", false, 0)]
    [InlineData("99999999999", false, 0)]
    [InlineData("0,5", false, 0)]
    [InlineData("1e3", false, 0)]
    [InlineData("", false, 0)]
    public void Whole_numbers(string text, bool ok, int value)
    {
        // 99999999999 is beyond the int range and must be refused, not wrapped or clamped.
        Assert.Equal(ok, RemoteValueParser.TryParseInt(text, out int v));
        // A refused text leaves 0 in the out value: "2.5" gives false and 0, not a truncated 2.
        Assert.Equal(value, v);
    }

    [Theory]
    [InlineData("2.5", true, 2.5f)]
    [InlineData(" 3 ", true, 3f)]
    [InlineData("-1", true, -1f)]
    [InlineData("99999999999", true, 99999999999f)]
    [InlineData("1e3", true, 1000f)]
    [InlineData("0,5", false, 0f)]
    [InlineData("1,000", false, 0f)]
    [InlineData("abc", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("1e39", false, 0f)]
    [InlineData("", false, 0f)]
    public void Numbers_read_the_same_in_every_culture(string text, bool ok, float value)
    {
        // The empty name is the invariant culture. German and French write a decimal comma, so a
        // parser that followed the current culture would take "0,5" there.
        foreach (var culture in new[] { "", "en-US", "de-DE", "fr-FR" })
        {
            using var _ = new CultureScope(culture);
            Assert.Equal(ok, RemoteValueParser.TryParseFloat(text, out float v));
            Assert.Equal(value, v);
        }
    }

    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#a0DDff", 160, 221, 255, 255)]
    public void Colours(string text, int r, int g, int b, int a)
    {
        Assert.True(RemoteValueParser.TryParseColor(text, out var c));
        // Two hex digits make one channel over 255: 80 is 128, and without an alpha pair alpha is
        // 255.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), c);
    }

    /// <summary>
    /// A leading space is refused here, though the number parsers accept " 3 ".
    /// </summary>
    [Theory]
    [InlineData("#GG0000")]
    [InlineData("FF0000")]
    [InlineData("#FFF")]
    [InlineData("#FF00001")]
    [InlineData(" #FF0000")]
    [InlineData("")]
    [InlineData("red")]
    public void Texts_that_are_no_colour(string text) => Assert.False(RemoteValueParser.TryParseColor(text, out _));

    /// <summary>
    /// Rows sit on the edges: DGDMODE takes 2 but not 3, and DBSPEED refuses 0 but takes 0.01.
    /// </summary>
    [Theory]
    [InlineData("DBSPEED", 0, false)]
    [InlineData("DBSPEED", 0.01, true)]
    [InlineData("DBSIZE", -1, false)]
    [InlineData("MAXHLNC", 0, false)]
    [InlineData("MAXHLNC", 1, true)]
    [InlineData("DGDMODE", 2, true)]
    [InlineData("DGDMODE", 3, false)]
    [InlineData("NUMREVIVAL", -1, true)]
    [InlineData("ISBINGAME", -4, true)]
    public void Ranges_of_the_keys(string key, double value, bool ok) => Assert.Equal(ok, RemoteValueRules.Accepts(key, value));
}
