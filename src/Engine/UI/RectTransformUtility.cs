using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>Screen points against UI rectangles. Without a camera the canvas is an overlay: world = screen pixels.</summary>
public static class RectTransformUtility
{
    /// <summary>Screen point to world space: itself for overlays, through the camera for world-space canvases.</summary>
    public static Vector3 ScreenToWorld(Vector2 screenPoint, Camera? cam) =>
        cam is null ? new Vector3(screenPoint, 0) : cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        RectangleContainsScreenPoint(rt, screenPoint, null);

    /// <summary>Whether the point lies in the rectangle (rotation and scale respected).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rt, screenPoint, cam, out var local)) return false;
        var r = rt.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>The point in the rectangle's local space (origin at its pivot). False when the transform cannot be inverted.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(rt.localToWorldMatrix, out var inv))
        {
            localPoint = default;
            return false;
        }
        var p = Vector3.Transform(ScreenToWorld(screenPoint, cam), inv);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out localPoint);
}
