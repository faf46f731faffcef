using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>Draws a sprite in the world at its object's transform.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public int sortingOrder;
    public string sortingLayerName = "Default";

    /// <summary>World-space bounds of the drawn sprite (axis-aligned, ignoring rotation).</summary>
    public Rect WorldBounds
    {
        get
        {
            if (sprite is null) return default;
            var s = sprite.boundsSize;
            var sc = transform.lossyScale;
            var p = transform.position;
            var np = sprite.normalizedPivot;
            float w = s.X * MathF.Abs(sc.X), h = s.Y * MathF.Abs(sc.Y);
            return new Rect(p.X - w * np.X, p.Y - h * np.Y, w, h);
        }
    }
}

/// <summary>An orthographic camera: what the world looks like on the screen.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.1f, 0.1f, 0.15f, 1f);
    public int depth;

    // Asked every frame by scene components: the search reuses one list per thread instead of making one.
    [ThreadStatic] static List<Camera>? mainSearch;

    public static Camera? main
    {
        get
        {
            var world = World.Current;
            if (world is null) return null;
            var all = mainSearch ??= new List<Camera>();
            all.Clear();
            world.CollectAll(all, false);
            Camera? best = null;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.enabled && (c.CompareTag("MainCamera") || best is null)) { best = c; if (c.CompareTag("MainCamera")) break; }
            }
            all.Clear();
            return best;
        }
    }

    public float PixelsPerUnit => Screen.height / (2f * orthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + Screen.width * 0.5f, (world.Y - p.Y) * ppu + Screen.height * 0.5f, world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + p.X, (screen.Y - Screen.height * 0.5f) / ppu + p.Y, p.Z + screen.Z);
    }
}
