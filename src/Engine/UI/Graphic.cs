using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// Something a canvas draws on its rectangle. <see cref="color"/> belongs to game code and tweens;
/// controls tint it through <see cref="tintColor"/> so the two never fight.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    Color col = Color.white;
    [NonSerialized] Color tint = Color.white;

    /// <summary>Whether pointers can hit this graphic (it then blocks what lies below).</summary>
    public bool raycastTarget = true;

    public virtual Color color { get => col; set { if (col != value) { col = value; MarkUiChanged(); } } }

    /// <summary>Multiplier owned by UI controls (button state colours, toggle marks).</summary>
    public Color tintColor { get => tint; set { if (tint != value) { tint = value; MarkUiChanged(); } } }

    /// <summary>Tells this graphic's UI that what it draws changed (the draw list is redone before the next frame).</summary>
    protected void MarkUiChanged()
    {
        if (HasOwner) gameObject.World?.UiChanged();
    }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above (or on) this object.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Colour alpha × tint alpha × the alpha of the canvas groups above.</summary>
    public float EffectiveAlpha => col.a * tint.a * GroupAlpha(transform);

    /// <summary>Colour to draw with: colour × tint, alpha through the canvas groups.</summary>
    public Color DrawColor
    {
        get
        {
            var c = col * tint;
            c.a *= GroupAlpha(transform);
            return c;
        }
    }

    /// <summary>Resizes the rectangle to the content's own size (sprite or texture pixels).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Lets a graphic refuse hits on some points of its rectangle (all of it counts by default).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    internal override void OnAttached() => UiSystem.EnsureRect(this);

    internal static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.destroyed || !g.enabled) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }
}
