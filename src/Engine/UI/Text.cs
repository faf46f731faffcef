namespace BeatDuel.Engine;

/// <summary>
/// Text in a rectangle: rich-text runs, word wrap, best fit and alignment. The laid-out result
/// (<see cref="GetLayout"/>) is cached and only redone when the text, a setting, the rectangle's
/// size or the measurer changes, so drawing it every frame allocates nothing.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string value = "";
    Font? fontValue;
    int size = 14;
    FontStyle style = FontStyle.Normal;
    TextAnchor anchor = TextAnchor.UpperLeft;
    bool rich = true;
    bool bestFit;
    int minSize = 10, maxSize = 40;
    float spacing = 1f;
    HorizontalWrapMode hWrap = HorizontalWrapMode.Wrap;
    VerticalWrapMode vWrap = VerticalWrapMode.Truncate;

    // Caches: never copied with the object, rebuilt on demand.
    [NonSerialized] int version;
    [NonSerialized] List<TextRun>? parsed;
    [NonSerialized] int parsedVersion = -1;
    [NonSerialized] TextLayout? layout;
    [NonSerialized] TextLayout? scratch;
    [NonSerialized] int layoutVersion = -1;
    [NonSerialized] float layoutW = float.NaN, layoutH = float.NaN;
    [NonSerialized] ITextMeasurer? layoutMeasurer;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1f);

    // Characters given by SetText, made into the text string only when something reads it.
    char[]? pendingChars;
    int pendingLength;
    bool pending;

    public string text
    {
        get
        {
            if (pending)
            {
                value = new string(pendingChars!, 0, pendingLength);
                pending = false;
            }
            return value;
        }
        set
        {
            value ??= "";
            if (!pending && string.Equals(this.value, value, StringComparison.Ordinal)) return;
            if (pending && value.AsSpan().SequenceEqual(pendingChars.AsSpan(0, pendingLength))) { this.value = value; pending = false; return; }
            pending = false;
            this.value = value;
            Changed();
        }
    }

    /// <summary>
    /// Sets the text from characters (a number written into a buffer, say) without making a string:
    /// the string is made when the text is next read (by the renderer or layout), so a text that
    /// changes every frame but is drawn less often, or not at all, costs no allocation per change.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        var current = pending ? pendingChars.AsSpan(0, pendingLength) : value.AsSpan();
        if (chars.SequenceEqual(current)) return;
        // Room to grow: a count that gains a digit must not need a new buffer each time.
        if (pendingChars is null || pendingChars.Length < chars.Length) pendingChars = new char[Math.Max(chars.Length * 2, 64)];
        chars.CopyTo(pendingChars);
        pendingLength = chars.Length;
        pending = true;
        Changed();
    }

    /// <summary>Font the renderer draws with; null means the game's default font. Layout measures through <see cref="TextMeasurer.Current"/>.</summary>
    public Font? font { get => fontValue; set { if (!ReferenceEquals(fontValue, value)) { fontValue = value; Changed(); } } }
    public int fontSize { get => size; set => Set(ref size, Math.Max(1, value)); }
    public FontStyle fontStyle { get => style; set => Set(ref style, value); }
    public TextAnchor alignment { get => anchor; set => Set(ref anchor, value); }
    public bool supportRichText { get => rich; set => Set(ref rich, value); }
    public bool resizeTextForBestFit { get => bestFit; set => Set(ref bestFit, value); }
    public int resizeTextMinSize { get => minSize; set => Set(ref minSize, Math.Max(1, value)); }
    public int resizeTextMaxSize { get => maxSize; set => Set(ref maxSize, Math.Max(1, value)); }
    /// <summary>Multiplier of the line height.</summary>
    public float lineSpacing { get => spacing; set => Set(ref spacing, float.IsFinite(value) ? value : 1f); }
    public HorizontalWrapMode horizontalOverflow { get => hWrap; set => Set(ref hWrap, value); }
    public VerticalWrapMode verticalOverflow { get => vWrap; set => Set(ref vWrap, value); }

    void Set<T>(ref T field, T v)
    {
        if (EqualityComparer<T>.Default.Equals(field, v)) return;
        field = v;
        Changed();
    }

    void Changed()
    {
        version++;
        MarkUiChanged();
        if (HasOwner) LayoutGroup.MarkParentDirty(transform);
    }

    /// <summary>The styled runs of the text (one plain run without rich text). Parsed once per change.</summary>
    public IReadOnlyList<TextRun> GetRuns() => Runs();

    List<TextRun> Runs()
    {
        parsed ??= new List<TextRun>();
        if (parsedVersion != version)
        {
            parsedVersion = version;
            // Text without tags is one plain run over its characters: a text set from characters
            // (a score written into a buffer) is laid out and drawn without ever making its string.
            var chars = pending ? pendingChars.AsMemory(0, pendingLength) : value.AsMemory();
            if (rich && chars.Span.IndexOf('<') >= 0) RichTextParser.Parse(text, parsed);
            else
            {
                parsed.Clear();
                if (chars.Length > 0) parsed.Add(new TextRun(chars));
            }
        }
        return parsed;
    }

    /// <summary>Lines and runs placed in the current rectangle, with the font size used.</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        var m = TextMeasurer.Current;
        layout ??= new TextLayout();
        if (layoutVersion == version && layoutW == r.width && layoutH == r.height && ReferenceEquals(layoutMeasurer, m)) return layout;
        layoutVersion = version;
        layoutW = r.width;
        layoutH = r.height;
        layoutMeasurer = m;

        var settings = Settings(r.width, r.height, hWrap, vWrap);
        var runs = Runs();
        float finalSize = size;
        if (bestFit)
        {
            scratch ??= new TextLayout();
            finalSize = TextLayoutEngine.BestFitSize(runs, settings, minSize, maxSize, m, scratch);
        }
        TextLayoutEngine.Layout(runs, settings, finalSize, m, layout, true);
        return layout;
    }

    TextLayoutEngine.Settings Settings(float w, float h, HorizontalWrapMode hw, VerticalWrapMode vw) => new()
    {
        width = w,
        height = h,
        horizontal = hw,
        vertical = vw,
        alignment = anchor,
        lineSpacing = spacing,
        bold = style is FontStyle.Bold or FontStyle.BoldAndItalic,
        italic = style is FontStyle.Italic or FontStyle.BoldAndItalic,
        baseSize = size,
    };

    // ---- sizes for layout groups (at the set font size, not the best-fit one) ----

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            scratch ??= new TextLayout();
            TextLayoutEngine.Layout(Runs(), Settings(0, 0, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow), size, TextMeasurer.Current, scratch, false);
            return scratch.width;
        }
    }

    /// <summary>Height of all lines when wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            scratch ??= new TextLayout();
            float w = rectTransform.rect.width;
            TextLayoutEngine.Layout(Runs(), Settings(w, 0, hWrap, VerticalWrapMode.Overflow), size, TextMeasurer.Current, scratch, false);
            return scratch.fullHeight;
        }
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
}
