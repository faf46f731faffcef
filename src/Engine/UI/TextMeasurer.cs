namespace BeatDuel.Engine;

/// <summary>
/// The measurer text layout uses: a deterministic approximation unless a backend installs a real one.
/// It belongs to the current world (the one its renderer draws), so worlds side by side measure apart.
/// </summary>
public static class TextMeasurer
{
    // Installed while no world was current; a world without one of its own uses it too.
    static ITextMeasurer? noWorld;

    /// <summary>Setting null goes back to the approximation (or the one installed with no world). Layouts made with another measurer are redone.</summary>
    public static ITextMeasurer Current
    {
        get => World.Current?.TextMeasurer ?? noWorld ?? ApproximateTextMeasurer.Instance;
        set
        {
            if (World.Current is { } w) w.TextMeasurer = value;
            else noWorld = value;
        }
    }
}

/// <summary>Every character 0.55 em wide (0.6 em bold), lines 1.2 em tall: good enough for headless runs and tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public const float CharWidthEm = 0.55f;
    public const float BoldCharWidthEm = 0.6f;
    public const float LineHeightEm = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> s, float fontSize, bool bold)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
            if (!char.IsLowSurrogate(s[i])) n++; // a surrogate pair is one character
        return n * fontSize * (bold ? BoldCharWidthEm : CharWidthEm);
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightEm;
}
