/*
 * Collects named frames through Add, then Build turns them into a PNG and matching XML. Build
 * picks a row width limit, gives each frame a position, and only then creates the canvas, because
 * the sheet size is known once the last row is placed. The frame list is not cleared, so a later
 * Build lays out the same frames again plus any added since.
 */
using System.Globalization;
using System.Security;
using System.Text;

namespace BeatDuel.ContentGen;

/// <summary>
/// Packs named frames into one image (rows, in insertion order, so related frames sit
/// together) and describes them in the usual TextureAtlas/SubTexture XML.
/// </summary>
public sealed class SpriteSheetBuilder
{
    // Transparent gap between frames so bilinear sampling never bleeds a neighbour in.
    private const int Padding = 2;

    private readonly List<(string Name, Canvas Frame)> _frames = [];

    public SpriteSheetBuilder Add(string name, Canvas frame)
    {
        // The comparison is ordinal, so names that differ only in case count as distinct.
        if (_frames.Any(f => f.Name == name)) throw new InvalidOperationException($"duplicate frame '{name}'");
        _frames.Add((name, frame));
        return this;
    }

    public (byte[] Png, string Xml) Build(string imagePath)
    {
        if (_frames.Count == 0) throw new InvalidOperationException("empty sheet");
        int maxW = _frames.Max(f => f.Frame.Width);
        double area = _frames.Sum(f => (double)(f.Frame.Width + Padding) * (f.Frame.Height + Padding));
        // The 1.15 factor makes rows a little wider than a square of the padded area, and maxW
        // keeps the widest frame within the limit.
        int limit = Math.Max(maxW, (int)Math.Ceiling(Math.Sqrt(area) * 1.15));
        // Same-size frames: a plain grid of the nearest square column count.
        if (_frames.All(f => f.Frame.Width == maxW && f.Frame.Height == _frames[0].Frame.Height))
            limit = (int)Math.Ceiling(Math.Sqrt(_frames.Count)) * (maxW + Padding);

        var placed = new List<(string Name, Canvas Frame, int X, int Y)>();
        int x = 0, y = 0, rowH = 0, sheetW = 0;
        foreach (var (name, frame) in _frames)
        {
            // Five 64-wide frames give a grid limit of 3 * 66 = 198: x runs 0, 66, 132, and the
            // fourth would end at 262, so it wraps.
            if (x > 0 && x + frame.Width > limit)
            {
                x = 0;
                y += rowH + Padding;
                rowH = 0;
            }
            placed.Add((name, frame, x, y));
            // Measured before the gap is added, so the sheet has no padding on its right edge.
            sheetW = Math.Max(sheetW, x + frame.Width);
            x += frame.Width + Padding;
            rowH = Math.Max(rowH, frame.Height);
        }
        int sheetH = y + rowH;

        var sheet = new Canvas(sheetW, sheetH);
        var xml = new StringBuilder();
        xml.Append("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n");
        xml.Append("<TextureAtlas imagePath=\"").Append(SecurityElement.Escape(imagePath)).Append("\">\n");
        foreach (var p in placed)
        {
            sheet.CopyFrom(p.Frame, p.X, p.Y);
            xml.Append("  <SubTexture name=\"").Append(SecurityElement.Escape(p.Name)).Append('"')
               .Append(" x=\"").Append(p.X.ToString(CultureInfo.InvariantCulture)).Append('"')
               .Append(" y=\"").Append(p.Y.ToString(CultureInfo.InvariantCulture)).Append('"')
               .Append(" width=\"").Append(p.Frame.Width.ToString(CultureInfo.InvariantCulture)).Append('"')
               .Append(" height=\"").Append(p.Frame.Height.ToString(CultureInfo.InvariantCulture)).Append("\"/>\n");
        }
        xml.Append("</TextureAtlas>\n");
        return (PngWriter.Encode(sheet), xml.ToString());
    }
}
