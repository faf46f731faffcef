using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>A whole texture (or the region given by <see cref="uvRect"/>) over the rectangle: covers, downloads.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>Region of the texture to show, 0..1 with the origin at the lower left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        if (texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * MathF.Abs(uvRect.width), texture.height * MathF.Abs(uvRect.height));
    }
}
