namespace BeatDuel.Engine;

/// <summary>
/// Text laid out in its rectangle, ready to draw. Positions are from the rectangle's lower-left
/// corner, x right and y up; a line's or run's <c>y</c> is its top edge.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<TextLine> lineList = new();
    internal readonly List<TextLayoutRun> runList = new();
    // Working lists of the layout pass, kept to spare allocations on the next pass.
    internal readonly List<TextLayoutEngine.Chunk> chunks = new();
    internal readonly List<TextLayoutEngine.Segment> segments = new();
    internal readonly List<TextLayoutEngine.RawLine> rawLines = new();

    /// <summary>Font size used (the best-fit result when best fit is on).</summary>
    public float fontSize { get; internal set; }
    public IReadOnlyList<TextLine> lines => lineList;
    /// <summary>All runs, line by line; <see cref="TextLine.firstRun"/> indexes into this.</summary>
    public IReadOnlyList<TextLayoutRun> runs => runList;
    /// <summary>Widest line and total height of the lines kept.</summary>
    public float width { get; internal set; }
    public float height { get; internal set; }
    /// <summary>Height of every line, kept or not.</summary>
    public float fullHeight { get; internal set; }
    /// <summary>Some lines did not fit the height and were dropped.</summary>
    public bool truncated { get; internal set; }
    /// <summary>A word was wider than the rectangle and had to be broken between characters.</summary>
    public bool brokeWord { get; internal set; }

    internal void Clear()
    {
        lineList.Clear();
        runList.Clear();
        segments.Clear();
        rawLines.Clear();
        width = height = fullHeight = 0;
        truncated = brokeWord = false;
    }
}

public readonly struct TextLine
{
    public readonly int firstRun, runCount;
    public readonly float x, y, width, height;

    internal TextLine(int firstRun, int runCount, float x, float y, float width, float height)
    {
        this.firstRun = firstRun; this.runCount = runCount;
        this.x = x; this.y = y; this.width = width; this.height = height;
    }
}

/// <summary>Styled text placed on a line. Its colour applies when <see cref="hasColor"/>, else the graphic's.</summary>
public readonly struct TextLayoutRun
{
    /// <summary>
    /// The characters to draw: a slice of the text's own characters, so laying out a text makes no
    /// string. They stay valid until the text changes (the layout is then made again).
    /// </summary>
    public readonly ReadOnlyMemory<char> chars;

    /// <summary>The characters as a string (made when read).</summary>
    public string text => chars.ToString();
    public readonly Color color;
    public readonly bool hasColor;
    public readonly bool bold, italic;
    public readonly float fontSize;
    public readonly float x, y, width, height;

    internal TextLayoutRun(ReadOnlyMemory<char> chars, in TextRun style, bool bold, bool italic, float fontSize, float x, float y, float width, float height)
    {
        this.chars = chars;
        color = style.color;
        hasColor = style.hasColor;
        this.bold = bold;
        this.italic = italic;
        this.fontSize = fontSize;
        this.x = x; this.y = y; this.width = width; this.height = height;
    }
}
