namespace BeatDuel.Engine;

/// <summary>Text metrics for layout; the desktop backend installs one backed by the real font.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> s, float fontSize, bool bold);
    float LineHeight(float fontSize);
}
