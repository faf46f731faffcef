/*
 * Runs FontFace.Prepare on the shipped fonts, on a missing path and on a junk file. A good font
 * must give an atlas and glyph advances; a bad one must come back with its reason in Error, not as
 * an exception. Results are released in a finally block where later checks could fail first.
 */
using BeatDuel.Desktop;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>The half of a font load that runs on a worker before the window opens (no window needed).</summary>
public class FontPrepareTests
{
    static string Font(string name) => Path.Combine(AppContext.BaseDirectory, "content", "fonts", name);

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void A_font_is_rasterised_into_one_atlas_with_a_glyph_per_codepoint(string file)
    {
        var p = FontFace.Prepare(Font(file));
        try
        {
            Assert.Null(p.Error);
            Assert.Equal(FontFace.Codepoints.Length, p.GlyphCount);
            Assert.True(p.AtlasWidth > 0 && p.AtlasHeight > 0);
            Assert.True(p.AdvanceOf('A') > 0);
            Assert.True(p.AdvanceOf(0x1EA1) > 0, "the Vietnamese letters are in");
        }
        finally { p.Release(); }
    }

    [Fact]
    public void A_missing_or_unreadable_font_says_why()
    {
        var missing = FontFace.Prepare(Font("no-such-font.ttf"));
        Assert.Contains("is missing", missing.Error);
        // The random part of the name keeps test runs at the same time from writing or deleting
        // each other's file.
        string junk = Path.Combine(Path.GetTempPath(), "beatduel-junk-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        try
        {
            var bad = FontFace.Prepare(junk);
            Assert.Contains("could not be loaded", bad.Error);
            bad.Release();
        }
        finally { File.Delete(junk); }
    }
}
