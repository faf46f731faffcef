/*
 * Holds the colours a control shows in its states as a plain value that is copied on assignment.
 */
namespace BeatDuel.Engine;

/// <summary>Tints of a control per state, multiplied by <see cref="colorMultiplier"/>.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    /// <summary>
    /// Builds a new value per read; a bare default(ColorBlock) would instead have zero colours and
    /// a zero multiplier.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.961f, 0.961f, 0.961f, 1f),
        pressedColor = new Color(0.784f, 0.784f, 0.784f, 1f),
        disabledColor = new Color(0.784f, 0.784f, 0.784f, 0.502f),
        colorMultiplier = 1f,
    };
}
