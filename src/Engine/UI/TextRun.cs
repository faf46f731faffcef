namespace BeatDuel.Engine;

/// <summary>A stretch of text with one style, as rich-text tags gave it.</summary>
public readonly struct TextRun : IEquatable<TextRun>
{
    /// <summary>The run's characters: part of the text's string, or of the buffer a text set from characters keeps.</summary>
    public readonly ReadOnlyMemory<char> chars;

    /// <summary>The run's characters as a string (made when read, unless the run is a whole string).</summary>
    public string text => chars.ToString();
    /// <summary>Colour from a colour tag; meaningful only when <see cref="hasColor"/> (else the graphic's colour).</summary>
    public readonly Color color;
    public readonly bool hasColor;
    public readonly bool bold;
    public readonly bool italic;
    /// <summary>Size from a size tag in pixels; 0 means the text's own size.</summary>
    public readonly int size;

    public TextRun(string text, Color color, bool hasColor, bool bold, bool italic, int size)
        : this((text ?? "").AsMemory(), color, hasColor, bold, italic, size) { }

    public TextRun(ReadOnlyMemory<char> chars, Color color, bool hasColor, bool bold, bool italic, int size)
    {
        this.chars = chars;
        this.color = color;
        this.hasColor = hasColor;
        this.bold = bold;
        this.italic = italic;
        this.size = size;
    }

    public TextRun(string text) : this(text, Color.white, false, false, false, 0) { }

    /// <summary>A plain run over characters (no string is made).</summary>
    public TextRun(ReadOnlyMemory<char> chars) : this(chars, Color.white, false, false, false, 0) { }

    internal bool SameStyle(in TextRun o) =>
        hasColor == o.hasColor && (!hasColor || color == o.color) && bold == o.bold && italic == o.italic && size == o.size;

    public bool Equals(TextRun o) => chars.Span.SequenceEqual(o.chars.Span) && SameStyle(o);
    public override bool Equals(object? obj) => obj is TextRun r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(string.GetHashCode(chars.Span, StringComparison.Ordinal), hasColor ? color : default, bold, italic, size);
    public override string ToString() =>
        "\"" + text + "\"" + (hasColor ? " " + color : "") + (bold ? " bold" : "") + (italic ? " italic" : "") + (size > 0 ? " size " + size.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
}
