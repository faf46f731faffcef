using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Cuts a sprite sheet (one picture, many frames) into sprites from its texture-atlas XML, and
/// plays them once as a flip-book on a sprite renderer. Every "SubTexture" element, at any depth
/// and in document order, is a frame: "x", "y" (from the top), "width", "height" in pixels; a
/// frame whose position (integer parts of x and y) repeats an earlier one is skipped.
/// </summary>
public class SpriteSheetConverter : Behaviour
{
    public SpriteRenderer? spriteRenderer;
    public Texture2D? texture;
    public TextAsset? textAsset;
    /// <summary>Seconds of game time each frame stays on the renderer.</summary>
    public float animTime = 0.1f;

    /// <summary>Numbers: invariant culture, float style with group separators ("1,024" is 1024, "12,5" is 125).</summary>
    public const NumberStyles NumberStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    public const float PixelsPerUnit = 100f;
    public static readonly Vector2 FramePivot = new(0.5f, 0f);

    protected override void Start() => StartCoroutine(PlayFrames());

    IEnumerator PlayFrames()
    {
        if (textAsset == null)
        {
            Debug.LogError("SpriteSheetConverter " + name + ": no text asset");
            yield break;
        }
        if (spriteRenderer == null)
        {
            Debug.LogError("SpriteSheetConverter " + name + ": no sprite renderer");
            yield break;
        }
        // Shared per (texture, XML): many copies of one template cut the sheet once.
        var frames = texture == null ? Convert(texture, textAsset.text) : SpriteSheetCache.Get(texture, textAsset.text)?.Sprites;
        if (frames is null) yield break;
        for (int i = 0; i < frames.Count; i++)
        {
            if (spriteRenderer == null) yield break;
            spriteRenderer.sprite = frames[i];
            yield return new WaitForSeconds(animTime);
        }
    }

    /// <summary>
    /// The frames of the sheet, in document order; parses afresh on every call. Null (with an error
    /// in the log) when the XML is malformed, a number does not parse or the texture is missing.
    /// </summary>
    public List<Sprite>? Convert(Texture2D? texture, string? xml)
    {
        var sheet = SpriteSheet.Parse(texture, xml, out _);
        return sheet is null ? null : new List<Sprite>(sheet.Sprites);
    }

    /// <summary>The attribute's text when the node has it, else <paramref name="defaultValue"/>.</summary>
    public static string GetAttribute(XmlNode node, string attributeName, string defaultValue)
    {
        var a = node.Attributes?[attributeName];
        return a is null ? defaultValue : a.Value;
    }

    /// <summary>
    /// The attribute as a number when the node has it, else <paramref name="defaultValue"/>.
    /// A present value that is not a plain number (empty, "NaN", "Infinity", letters) throws a <see cref="FormatException"/>.
    /// </summary>
    public static float GetFloatAttribute(XmlNode node, string attributeName, float defaultValue)
    {
        var a = node.Attributes?[attributeName];
        if (a is null) return defaultValue;
        return ParseNumber(a.Value);
    }

    public static bool HasAttribute(XmlNode node, string attributeName) => node.Attributes?[attributeName] is not null;

    /// <summary>
    /// White space, a sign, digits with an optional "." and "," group separators in the integer
    /// part, an optional exponent. The platform's parser also takes named values ("NaN",
    /// "Infinity"), which are no numbers here, and a result too large for a float is refused too.
    /// </summary>
    public static float ParseNumber(string? text)
    {
        if (text is null || !float.TryParse(text, NumberStyle, CultureInfo.InvariantCulture, out float v) ||
            !float.IsFinite(v) || HasNamedValue(text))
            throw new FormatException("'" + text + "' is not a number");
        return v;
    }

    static bool HasNamedValue(string text)
    {
        foreach (char c in text)
        {
            if (c is >= '0' and <= '9' or '.' or ',' or '+' or '-' or 'e' or 'E' || char.IsWhiteSpace(c)) continue;
            return true;
        }
        return false;
    }
}
