namespace BeatDuel.Engine;

/// <summary>The measurer text layout uses: a deterministic approximation unless a backend installs a real one.</summary>
public static class TextMeasurer
{
    static ITextMeasurer current = ApproximateTextMeasurer.Instance;

    /// <summary>Setting null goes back to the approximation. Layouts made with another measurer are redone.</summary>
    public static ITextMeasurer Current
    {
        get => current;
        set => current = value ?? ApproximateTextMeasurer.Instance;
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
