using System.Xml;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The frames of one sprite sheet, in document order, with the names the XML gave them (names
/// only label frames; order is the document's). Made by <see cref="Parse"/>; shared read-only.
/// </summary>
public sealed class SpriteSheet
{
    /// <summary>The picture the frames were cut from (none for a sheet without frames read without one).</summary>
    public Texture2D? Texture { get; }
    public IReadOnlyList<Sprite> Sprites { get; }
    public IReadOnlyList<string> Names { get; }

    SpriteSheet(Texture2D? texture, Sprite[] sprites, string[] names)
    {
        Texture = texture;
        Sprites = sprites;
        Names = names;
    }

    public int Count => Sprites.Count;

    /// <summary>
    /// The frames whose name is <paramref name="prefix"/> followed by digits only ("idle" finds
    /// "idle0000", not "idleSlow0000"), in document order.
    /// </summary>
    public Sprite[] Frames(string prefix)
    {
        var list = new List<Sprite>();
        for (int i = 0; i < Names.Count; i++)
            if (IsFrameOf(Names[i], prefix)) list.Add(Sprites[i]);
        return list.ToArray();
    }

    static bool IsFrameOf(string name, string prefix)
    {
        if (name.Length <= prefix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        for (int i = prefix.Length; i < name.Length; i++)
            if (name[i] is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// Reads every "//SubTexture" of <paramref name="xml"/> into a frame of <paramref name="texture"/>:
    /// rectangle (x, height − y − h, w, h) from the lower left, pivot at the bottom centre, 100 pixels
    /// per unit. A repeated position (integer parts of x and y) is skipped: the first one wins.
    /// Missing attributes read as "" and 0. Malformed XML, a value that does not parse or a missing
    /// texture fails the whole sheet: null, with one error line in the log and in <paramref name="error"/>.
    /// </summary>
    public static SpriteSheet? Parse(Texture2D? texture, string? xml, out string? error)
    {
        error = null;
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(xml ?? ""), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            var nodes = doc.SelectNodes("//SubTexture");
            var seen = new HashSet<(long, long)>();
            var sprites = new List<Sprite>();
            var names = new List<string>();
            if (nodes is not null)
                foreach (XmlNode node in nodes)
                {
                    string name = SpriteSheetConverter.GetAttribute(node, "name", "");
                    float x = SpriteSheetConverter.GetFloatAttribute(node, "x", 0f);
                    float y = SpriteSheetConverter.GetFloatAttribute(node, "y", 0f);
                    Debug.Log(LogText.Cut(name));
                    if (!seen.Add(((long)MathF.Truncate(x), (long)MathF.Truncate(y)))) continue;
                    float w = SpriteSheetConverter.GetFloatAttribute(node, "width", 0f);
                    float h = SpriteSheetConverter.GetFloatAttribute(node, "height", 0f);
                    if (texture == null) throw new InvalidOperationException("no texture to cut the frames from");
                    var rect = new Rect(x, (texture.height - y) - h, w, h);
                    var sprite = Sprite.Create(texture, rect, SpriteSheetConverter.FramePivot, SpriteSheetConverter.PixelsPerUnit);
                    sprite.name = name;
                    sprites.Add(sprite);
                    names.Add(name);
                }
            return new SpriteSheet(texture, sprites.ToArray(), names.ToArray());
        }
        catch (Exception ex) when (ex is XmlException or FormatException or InvalidOperationException or System.Xml.XPath.XPathException)
        {
            error = ex.Message;
            Debug.LogError("Sprite sheet conversion failed: " + ex.Message);
            return null;
        }
    }
}
