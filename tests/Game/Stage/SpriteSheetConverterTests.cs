/*
 * Tests the cutting of a texture atlas into sprites from its XML description, then the component
 * that plays those sprites and the cache that keeps them. Most tests build a small sheet with
 * Sheet and Sub, pass it to Convert and look at the sprites or the log. Failure and emptiness are
 * kept apart throughout: a bad sheet gives null and one error line, a sheet without frames gives
 * an empty list. Tests that load resources, step frames or inspect the log open a StageWorld of
 * their own, whose local name hides the field.
 */
using System.Numerics;
using System.Xml.Linq;
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Core;
using Xunit;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Stage;

public sealed class SpriteSheetConverterTests : IDisposable
{
    // The textures and the log lines belong to this test's own world, not to whichever runs beside it.
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    static string Sheet(params string[] subTextures) =>
        "<TextureAtlas imagePath=\"t.png\">" + string.Concat(subTextures) + "</TextureAtlas>";

    /// <summary>
    /// The attributes are pasted in as raw text, so a test can leave one out, empty it or spell a
    /// number in an unusual way.
    /// </summary>
    static string Sub(string attributes) => "<SubTexture " + attributes + "/>";

    /// <summary>
    /// The default height of 512 matters for expected rectangles, because y is counted from the
    /// texture's lower edge: a frame's y becomes 512 - y - height.
    /// </summary>
    static List<Sprite>? Convert(string xml, int texHeight = 512)
    {
        // Convert reads none of the component's fields, so a loose one does.
        return new SpriteSheetConverter().Convert(new Texture2D(256, texHeight), xml);
    }

    [Theory]
    [InlineData("chars/hero", 14)]
    [InlineData("chars/rival", 14)]
    [InlineData("chars/sidekick", 4)]
    [InlineData("notes/default", 24)]
    public void Each_generated_sheet_is_cut_into_its_frames_flipped_to_a_lower_left_origin(string path, int frames)
    {
        using var w = new StageWorld();
        var texture = Resources.Load<Texture2D>(path)!;
        var xml = Resources.Load<TextAsset>(path)!.text;
        var sprites = new SpriteSheetConverter().Convert(texture, xml)!;
        // The expected rectangles come from the XML read with another parser.
        var subs = XDocument.Parse(xml).Descendants("SubTexture").ToList();
        Assert.Equal(frames, subs.Count);
        Assert.Equal(frames, sprites.Count);
        for (int i = 0; i < frames; i++)
        {
            float x = F(subs[i], "x"), y = F(subs[i], "y"), width = F(subs[i], "width"), height = F(subs[i], "height");
            // The sheet counts y downwards from the top, the sprite's rect upwards from the
            // bottom. The frame's height is subtracted too, since the rect starts at the frame's
            // lower edge.
            Assert.Equal(new Rect(x, texture.height - y - height, width, height), sprites[i].rect);
            // The pivot is the middle of the lower edge, so frames of different heights stand on
            // the same ground line.
            Assert.Equal(new Vector2(0.5f, 0f), sprites[i].normalizedPivot);
            Assert.Equal(100f, sprites[i].pixelsPerUnit);
            Assert.Same(texture, sprites[i].texture);
        }
    }

    static float F(XElement e, string a) => float.Parse(e.Attribute(a)!.Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_frame_at_the_top_left_of_a_512_high_sheet_starts_412_pixels_up()
    {
        var r = Convert(Sheet(Sub("name=\"a\" x=\"0\" y=\"0\" width=\"100\" height=\"100\"")))![0].rect;
        Assert.Equal(new Rect(0, 412, 100, 100), r);
    }

    /// <summary>
    /// Positions are compared after truncation to whole numbers: (10.7, 20) and (10.2, 20.9) both
    /// become (10, 20), so the second frame is dropped even though its size differs.
    /// </summary>
    [Theory]
    [InlineData("x=\"10.7\" y=\"20\" width=\"5\" height=\"5\"", "x=\"10.2\" y=\"20.9\" width=\"9\" height=\"9\"", 1)]
    [InlineData("x=\"-0.5\" y=\"3\" width=\"5\" height=\"5\"", "x=\"0.4\" y=\"3\" width=\"5\" height=\"5\"", 1)] // both truncate to 0
    [InlineData("width=\"5\" height=\"5\"", "x=\"0.9\" y=\"0.3\" width=\"5\" height=\"5\"", 1)]               // no position is 0,0
    [InlineData("x=\"-1.5\" y=\"0\" width=\"5\" height=\"5\"", "x=\"1.5\" y=\"0\" width=\"5\" height=\"5\"", 2)]  // -1 and 1 differ
    [InlineData("x=\"10\" y=\"20\" width=\"5\" height=\"5\"", "x=\"20\" y=\"10\" width=\"5\" height=\"5\"", 2)]
    public void A_repeated_position_keeps_only_the_first_frame(string first, string second, int expected)
    {
        var sprites = Convert(Sheet(Sub("name=\"first\" " + first), Sub("name=\"second\" " + second)))!;
        Assert.Equal(expected, sprites.Count);
        Assert.Equal("first", sprites[0].name);
        // The first frame is 5 wide in all rows. In the first row the repeat is 9 wide, so this
        // also shows that a repeat does not overwrite the frame already kept.
        Assert.Equal(5f, sprites[0].rect.width);
    }

    [Fact]
    public void Frames_keep_document_order_and_nested_elements_count_as_frames()
    {
        // The names are out of alphabetical order on purpose, so sorting by name would show. One
        // frame sits in a group and one inside another frame.
        var xml = "<TextureAtlas><SubTexture name=\"walk0002\" x=\"0\" y=\"0\" width=\"4\" height=\"4\"/>" +
                  "<Group><SubTexture name=\"walk0001\" x=\"10\" y=\"0\" width=\"4\" height=\"4\">" +
                  "<SubTexture name=\"inner\" x=\"20\" y=\"0\" width=\"4\" height=\"4\"/></SubTexture></Group></TextureAtlas>";
        using var w = new StageWorld();
        var sprites = Convert(xml)!;
        Assert.Equal(new[] { "walk0002", "walk0001", "inner" }, sprites.Select(s => s.name));
        // The names of the frames are also written to the log, here checked for the first and the
        // last.
        Assert.True(Debug.HistoryContains("walk0002") && Debug.HistoryContains("inner"));
    }

    [Fact]
    public void Missing_attributes_take_their_defaults_and_a_sheet_without_frames_is_empty()
    {
        using var w = new StageWorld();
        var sprites = Convert(Sheet(Sub("x=\"4\" y=\"8\"")))!;
        Assert.Single(sprites);
        // Width and height default to 0, so the lower edge is 512 - 8 - 0 = 504.
        Assert.Equal(new Rect(4, 504, 0, 0), sprites[0].rect);
        Assert.Equal("", sprites[0].name);
        Assert.False(Debug.HistoryContains("conversion failed"));
        // The converter returns an empty list here, not null, which is kept for failures.
        Assert.Empty(Convert(Sheet())!);
    }

    [Theory]
    [InlineData("1,024", 1024f)]
    [InlineData("12,5", 125f)]   // the comma groups digits, it is no decimal point
    [InlineData(" 3.5 ", 3.5f)]
    [InlineData("1e2", 100f)]
    [InlineData("+4", 4f)]
    [InlineData("-2.25", -2.25f)]
    [InlineData("5.", 5f)]
    public void Numbers_are_read_in_the_invariant_culture_with_group_separators(string text, float expected)
    {
        using var culture = new CultureScope("de-DE"); // where "," would be the decimal point
        // The number is read once directly and once as a width in a sheet, so the conversion is
        // shown to use the same rules.
        Assert.Equal(expected, SpriteSheetConverter.ParseNumber(text));
        var sprites = Convert(Sheet(Sub("x=\"0\" y=\"0\" height=\"1\" width=\"" + text + "\"")))!;
        Assert.Equal(expected, sprites[0].rect.width);
    }

    [Theory]
    [InlineData("<TextureAtlas><SubTexture x=\"1\"></TextureAtlas>")]          // malformed
    [InlineData("not xml at all")]
    [InlineData("")]
    [InlineData("<!DOCTYPE a [<!ENTITY e \"x\">]><TextureAtlas/>")]              // no document types
    [InlineData("<TextureAtlas><SubTexture x=\"\" y=\"0\" width=\"1\" height=\"1\"/></TextureAtlas>")]   // present but empty
    [InlineData("<TextureAtlas><SubTexture x=\"ten\" y=\"0\" width=\"1\" height=\"1\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><SubTexture x=\"0\" y=\"0\" width=\"NaN\" height=\"1\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><SubTexture x=\"0\" y=\"0\" width=\"Infinity\" height=\"1\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><SubTexture x=\"0\" y=\"0\" width=\"1e999\" height=\"1\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><SubTexture x=\"0\" y=\"0\" width=\"1.5,2\" height=\"1\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><SubTexture x=\"0\" y=\"0\" width=\"0x10\" height=\"1\"/></TextureAtlas>")]
    [InlineData("<TextureAtlas><SubTexture x=\"0\" y=\"0\" width=\"1\" height=\"1\"/><SubTexture x=\"9\" y=\"0\" width=\"1\" height=\"?\"/></TextureAtlas>")] // a later bad frame fails all
    public void Bad_sheets_fail_the_whole_conversion_with_one_error_line(string xml)
    {
        using var w = new StageWorld();
        // Null also covers the case where the first frame was good: no partial list comes back.
        Assert.Null(Convert(xml));
        // Exactly one error is allowed, so a failure must not be reported again for each frame or
        // at a second level.
        Assert.Single(Debug.History, e => e.Level == LogLevel.Error && e.Message.StartsWith("Sprite sheet conversion failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_need_a_texture_but_an_empty_sheet_does_not()
    {
        using var w = new StageWorld();
        var c = new SpriteSheetConverter();
        // The texture is first needed when a frame is cut, so a missing one fails as a conversion
        // error, not as an exception to the caller.
        Assert.Null(c.Convert(null, Sheet(Sub("x=\"0\" y=\"0\" width=\"1\" height=\"1\""))));
        Assert.True(Debug.HistoryContains("conversion failed", LogLevel.Error));
        Assert.Empty(c.Convert(null, Sheet())!);
    }

    [Fact]
    public void Attribute_helpers_read_present_values_and_defaults()
    {
        var node = new System.Xml.XmlDocument();
        // The attribute y is present but empty, and height is absent; the helpers must treat these
        // two differently.
        node.LoadXml("<SubTexture name=\"n\" x=\"2.5\" y=\"\"/>");
        var e = node.DocumentElement!;
        Assert.Equal("n", SpriteSheetConverter.GetAttribute(e, "name", "d"));
        Assert.Equal("d", SpriteSheetConverter.GetAttribute(e, "Name", "d")); // case-sensitive
        Assert.Equal(2.5f, SpriteSheetConverter.GetFloatAttribute(e, "x", 7f));
        Assert.Equal(7f, SpriteSheetConverter.GetFloatAttribute(e, "width", 7f));
        // The default stands in only for an absent attribute. Present but empty text is a format
        // error, which is how such a sheet comes to fail as a whole.
        Assert.Throws<FormatException>(() => SpriteSheetConverter.GetFloatAttribute(e, "y", 7f));
        Assert.True(SpriteSheetConverter.HasAttribute(e, "y"));
        Assert.False(SpriteSheetConverter.HasAttribute(e, "height"));
    }

    [Fact]
    public void The_component_plays_the_frames_once_at_its_frame_time_and_stays_on_the_last()
    {
        using var w = new StageWorld();
        // The frames lie 10 apart, since frames at one position would be taken as repeats and
        // dropped. The last ends at x = 98, inside the 128 wide texture.
        var subs = Enumerable.Range(0, 10).Select(i => Sub("name=\"f" + i + "\" x=\"" + (i * 10) + "\" y=\"0\" width=\"8\" height=\"8\"")).ToArray();
        var go = new GameObject("anim");
        // The object stays inactive until renderer, texture and text are set, because the
        // component reads them once it becomes active.
        go.SetActive(false);
        var renderer = go.AddComponent<SpriteRenderer>();
        var c = go.AddComponent<SpriteSheetConverter>();
        c.spriteRenderer = renderer;
        c.texture = new Texture2D(128, 64);
        c.textAsset = new TextAsset("sheet", Sheet(subs));
        go.SetActive(true);

        var shown = new List<string>();
        for (int frame = 0; frame < 90; frame++) // 1.5 s
        {
            w.Step();
            string n = renderer.sprite?.name ?? "-";
            // Only changes are recorded, so the list holds the order of the frames and not how
            // long each was shown.
            if (shown.Count == 0 || shown[^1] != n) shown.Add(n);
        }
        // The exact list rules out more than wrong order: an empty first frame would add "-", and
        // a second round would add "f0" after "f9".
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "f" + i), shown);
        Assert.Equal("f9", renderer.sprite!.name);
    }

    [Fact]
    public void An_empty_sheet_leaves_the_renderer_as_it_was()
    {
        using var w = new StageWorld();
        var go = new GameObject("anim");
        go.SetActive(false);
        var renderer = go.AddComponent<SpriteRenderer>();
        var before = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // The renderer starts with a sprite of its own, so clearing it would be noticed just as
        // replacing it would.
        renderer.sprite = before;
        var c = go.AddComponent<SpriteSheetConverter>();
        c.spriteRenderer = renderer;
        c.texture = new Texture2D(4, 4);
        c.textAsset = new TextAsset("sheet", Sheet());
        go.SetActive(true);
        w.Step(10);
        Assert.Same(before, renderer.sprite);
    }

    [Fact]
    public void The_cache_cuts_a_sheet_once_per_texture_and_text()
    {
        using var w = new StageWorld();
        var tex = new Texture2D(64, 64);
        string a = Sheet(Sub("name=\"a\" x=\"0\" y=\"0\" width=\"8\" height=\"8\""));
        string b = Sheet(Sub("name=\"b\" x=\"0\" y=\"0\" width=\"8\" height=\"8\""));
        var first = SpriteSheetCache.Get(tex, a);
        // The same texture and text give the same object back, which shows that the sheet was not
        // cut again.
        Assert.Same(first, SpriteSheetCache.Get(tex, a));
        Assert.NotSame(first, SpriteSheetCache.Get(tex, b));
        // This texture has the same size but is another object, so the cache goes by the texture
        // itself and not by its dimensions.
        Assert.NotSame(first, SpriteSheetCache.Get(new Texture2D(64, 64), a));
        Assert.Null(SpriteSheetCache.Get(tex, "<broken"));
        // Load takes a resource path and finds the texture and text itself; Frames then selects
        // the frames of one animation by the start of their names.
        Assert.Equal(new[] { "idle0000", "idle0001" },
            SpriteSheetCache.Load("chars/sidekick")!.Frames("idle").Take(2).Select(s => s.name));
    }

    [Fact]
    public void A_frame_name_of_a_megabyte_is_logged_cut_and_kept_whole_on_the_frame()
    {
        using var w = new StageWorld();
        // Clearing the log first limits the length check below to lines written by this
        // conversion.
        Debug.ClearHistory();
        string name = new string('n', 1_000_000);
        var sprites = Convert(Sheet(Sub("name=\"" + name + "\" x=\"0\" y=\"0\" width=\"4\" height=\"4\"")))!;
        Assert.Equal(name, Assert.Single(sprites).name);
        // The line is cut only for the log; the sprite above still carries all million characters,
        // as frames are looked up by name.
        Assert.Contains(Debug.History, e => e.Message == LogText.Cut(name));
        Assert.All(Debug.History, e => Assert.True(e.Message.Length <= 300, LogText.Cut(e.Message)));
    }
}
