using BeatDuel.Engine;

namespace BeatDuel.Desktop;

/// <summary>Text metrics from the fonts the window draws with, so layout and drawing agree.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    readonly FontFace regular, bold;

    public RaylibTextMeasurer(FontFace regular, FontFace bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public float MeasureWidth(ReadOnlySpan<char> s, float fontSize, bool isBold) =>
        (isBold ? bold : regular).MeasureWidth(s, fontSize);

    public float LineHeight(float fontSize) => regular.LineHeight(fontSize);
}
