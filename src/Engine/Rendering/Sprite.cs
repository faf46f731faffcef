using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>A rectangle of a texture with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture, origin at the texture's lower left.</summary>
    public Rect rect { get; }
    /// <summary>Pivot in pixels from the rectangle's lower left.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>
    /// Renderer-owned: a rectangle it worked out from this sprite's (the part of it that shows, say)
    /// and a stamp telling what it was worked out from (0: nothing yet). Plain values, so keeping
    /// them allocates nothing.
    /// </summary>
    public Rect RendererRect { get; set; }
    public long RendererStamp { get; set; }

    Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float ppu)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        pixelsPerUnit = ppu;
        name = texture.name;
    }

    /// <summary>Makes a sprite; <paramref name="normalizedPivot"/> is 0..1 over the rectangle.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f)
    {
        if (texture is null) throw new ArgumentNullException(nameof(texture));
        if (pixelsPerUnit <= 0 || float.IsNaN(pixelsPerUnit)) pixelsPerUnit = 100f;
        return new Sprite(texture, rect, new Vector2(rect.width * normalizedPivot.X, rect.height * normalizedPivot.Y), pixelsPerUnit);
    }

    /// <summary>Size in world units.</summary>
    public Vector2 boundsSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public Vector2 normalizedPivot => new(rect.width > 0 ? pivot.X / rect.width : 0.5f, rect.height > 0 ? pivot.Y / rect.height : 0.5f);
}
