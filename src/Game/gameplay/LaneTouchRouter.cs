using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>What the lane touch router works on: the play's boxes at the line and its lane anchors.</summary>
public interface ILaneTouchTarget
{
    /// <summary>Boxes under a finger at the end of the previous frame.</summary>
    List<GameObject> HeldBoxes { get; set; }
    float TapLineY { get; }
    Camera? TouchCamera { get; }
    Transform?[]? LaneAnchors { get; }
    List<BoxBase> getBoxTouched(float x, bool longPoolOnly, bool holding);
    void TouchBox(BoxBase box, float x, float y);
    void HoldBox(BoxBase box);
    void ReleaseBox(BoxBase? box);
    void CheckWrongTap(float x, float y, List<GameObject> foundThisFrame);
}

/// <summary>
/// Turns one frame of fingers, lane keys or the mouse into touches, holds and releases of the boxes a
/// finger reaches: a finger picks its lane by x alone, a lane key is a finger at its lane's centre on
/// the hit line, and a finger that slid off or lifted ends its long note in the frame it left.
/// </summary>
public sealed class LaneTouchRouter
{
    readonly ILaneTouchTarget target;
    // Swapped with the held list each frame: the touch path allocates nothing per frame.
    List<GameObject> currentHeld = new(16);

    public LaneTouchRouter(ILaneTouchTarget target) => this.target = target;

    /// <summary>Reads this frame's touches and lane keys and starts, holds and ends the boxes' touches.</summary>
    public void Route(ILaneInput input)
    {
        if (input.isTouchPlatform) RouteTouchList(input);
        else RoutePointer(input);
    }

    void RouteTouchList(ILaneInput input)
    {
        int n = input.touchCount;
        bool anyLane = false;
        for (int lane = 0; lane < LaneInput.LaneCount; lane++)
            if (input.LanePressed(lane) || input.LaneHeld(lane) || input.LaneReleased(lane)) { anyLane = true; break; }
        if (n == 0 && !anyLane)
        {
            target.HeldBoxes.Clear();
            return;
        }

        var current = currentHeld;
        current.Clear();
        for (int i = 0; i < n; i++)
        {
            var touch = input.GetTouch(i);
            var w = ScreenToWorld(touch.position);
            // A finger on a stage's tap sprite (the word game's cards) presses that, not a lane.
            if (OnTapSprite.AnyAt(w.X, w.Y)) continue;
            ProcessTouch(touch.phase, w.X, w.Y, current);
        }
        if (anyLane)
        {
            // A lane key is a finger at its lane's centre on the hit line (never above the screen's middle).
            float y = MathF.Min(target.TapLineY, 0f);
            for (int lane = 0; lane < LaneInput.LaneCount; lane++)
            {
                if (!TryLaneX(lane, out float x)) continue;
                if (input.LanePressed(lane)) ProcessTouch(TouchPhase.Began, x, y, current);
                else if (input.LaneHeld(lane)) ProcessTouch(TouchPhase.Stationary, x, y, current);
                if (input.LaneReleased(lane)) ProcessTouch(TouchPhase.Ended, x, y, current);
            }
        }

        // A finger that slid off or lifted ends its long note in the frame it left.
        for (int i = 0; i < target.HeldBoxes.Count; i++)
        {
            var go = target.HeldBoxes[i];
            if (go == null) continue;
            var box = go.GetComponent<BoxBase>();
            if (box == null || ContainsBoxId(current, box.boxID)) continue;
            box.touchEnd();
        }
        currentHeld = target.HeldBoxes;
        target.HeldBoxes = current;
        currentHeld.Clear();
    }

    void ProcessTouch(TouchPhase phase, float x, float y, List<GameObject> current)
    {
        switch (phase)
        {
            case TouchPhase.Began:
            {
                var found = target.getBoxTouched(x, false, false);
                if (found.Count > 0)
                {
                    var box = found[0];
                    target.TouchBox(box, x, y);
                    current.Add(box.gameObject);
                }
                target.CheckWrongTap(x, y, current);
                break;
            }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
            {
                var found = target.getBoxTouched(x, true, true);
                for (int i = 0; i < found.Count; i++)
                {
                    target.HoldBox(found[i]);
                    current.Add(found[i].gameObject);
                }
                break;
            }
            default:
            {
                var found = target.getBoxTouched(x, false, true);
                for (int i = 0; i < found.Count; i++) target.ReleaseBox(found[i]);
                break;
            }
        }
    }

    // Mouse button 0 as one finger, for platforms without a touch list; the held list lives on.
    void RoutePointer(ILaneInput input)
    {
        bool down = input.MouseButtonDown, held = input.MouseButton;
        if (!down && !held && !input.MouseButtonUp) return;
        var w = ScreenToWorld(input.mousePosition);
        if (down && OnTapSprite.AnyAt(w.X, w.Y)) return;
        if (down)
        {
            var found = target.getBoxTouched(w.X, false, false);
            if (found.Count > 0)
            {
                var box = found[0];
                target.TouchBox(box, w.X, w.Y);
                target.HeldBoxes.Add(box.gameObject);
            }
            target.CheckWrongTap(w.X, w.Y, target.HeldBoxes);
        }
        if (held || down)
        {
            var found = target.getBoxTouched(w.X, true, true);
            for (int i = 0; i < found.Count; i++) target.HoldBox(found[i]);
        }
        if (input.MouseButtonUp && target.HeldBoxes.Count > 0)
        {
            var first = target.HeldBoxes[0];
            var box = first != null ? first.GetComponent<BoxBase>() : null;
            if (box != null) target.ReleaseBox(box);
            else target.HeldBoxes.RemoveAt(0);
        }
    }

    Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = target.TouchCamera;
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)) : new Vector3(screen.X, screen.Y, 0f);
    }

    bool TryLaneX(int lane, out float x)
    {
        var anchors = target.LaneAnchors;
        var a = anchors is not null && lane < anchors.Length ? anchors[lane] : null;
        if (a == null) { x = 0f; return false; }
        // Boxes sit at their anchor's local x, which the hit tests compare against.
        x = a.localPosition.X;
        return true;
    }

    static bool ContainsBoxId(List<GameObject> list, int id)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            if (go == null) continue;
            var b = go.GetComponent<BoxBase>();
            if (b != null && b.boxID == id) return true;
        }
        return false;
    }
}
