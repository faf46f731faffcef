/*
 * Gives UI tests a canvas, elements placed by pixel rectangles, and a simulated pointer. The mouse
 * helpers set the input state and then step the world, so the UI has handled the event when they
 * return: a click takes two frames and a drag steps + 2. Touch steps nothing and leaves that to
 * its caller. PointerProbe is put on an element to log the pointer events that reach it.
 */
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Tests.Engine.Ui;

/// <summary>Builds UI in screen pixels and drives pointers between frames.</summary>
internal static class UiKit
{
    /// <summary>A root overlay canvas without a scaler: canvas units are screen pixels.</summary>
    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A child whose rectangle is <paramref name="r"/> in its parent's lower-left-based space.</summary>
    public static T Add<T>(Component parent, string name, Rect r) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        Place((RectTransform)go.transform, r);
        // Added last, so the component starts with its parent and rectangle already in place.
        return go.AddComponent<T>();
    }

    public static void Place(RectTransform rt, Rect r)
    {
        // With anchors and pivot all at the lower-left corner, anchoredPosition is the rectangle's
        // corner and sizeDelta its full size.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = r.position;
        rt.sizeDelta = r.size;
    }

    public static Button Button(Component parent, string name, Rect r, Action? onClick = null)
    {
        var img = Add<Image>(parent, name, r);
        var b = img.gameObject.AddComponent<Button>();
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    public static void MouseDown(TestWorld tw, Vector2 p)
    {
        tw.World.Input.SetMousePosition(p);
        tw.World.Input.SetMouseButton(0, true);
        tw.Step();
    }

    public static void MouseMove(TestWorld tw, Vector2 p)
    {
        tw.World.Input.SetMousePosition(p);
        tw.Step();
    }

    public static void MouseUp(TestWorld tw, Vector2 p)
    {
        // The position is set before the release in the same frame, so the button comes up at p
        // even if the last move ended elsewhere.
        tw.World.Input.SetMousePosition(p);
        tw.World.Input.SetMouseButton(0, false);
        tw.Step();
    }

    public static void Click(TestWorld tw, Vector2 p)
    {
        MouseDown(tw, p);
        MouseUp(tw, p);
    }

    /// <summary>
    /// Several fingers can be added before the caller steps, and then share a frame.
    /// </summary>
    public static void Touch(TestWorld tw, int finger, TouchPhase phase, Vector2 p) =>
        tw.World.Input.AddTouch(new Touch { fingerId = finger, phase = phase, position = p, tapCount = 1 });

    /// <summary>Drags with the mouse from a to b in <paramref name="steps"/> frames, then releases at b.</summary>
    public static void Drag(TestWorld tw, Vector2 a, Vector2 b, int steps = 5)
    {
        MouseDown(tw, a);
        // From y 150 to 350 in 5 steps the pointer visits 190, 230, 270, 310 and 350. The cast
        // prevents integer division, which would give 0 until the last step. The last move already
        // reaches b, so the release adds no movement.
        for (int i = 1; i <= steps; i++) MouseMove(tw, Vector2.Lerp(a, b, i / (float)steps));
        MouseUp(tw, b);
    }
}

/// <summary>Records the pointer events it gets, in order.</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> events = new();
    public Action<PointerProbe, string>? onEvent;

    /// <summary>
    /// Logged before the callback runs, so the callback finds its own event at the end of the list.
    /// </summary>
    void Rec(string e) { events.Add(e); onEvent?.Invoke(this, e); }
    public void OnPointerDown(PointerEventData d) => Rec("down");
    public void OnPointerUp(PointerEventData d) => Rec("up");
    public void OnPointerClick(PointerEventData d) => Rec("click");
    public void OnBeginDrag(PointerEventData d) => Rec("begin");
    public void OnDrag(PointerEventData d) => Rec("drag");
    public void OnEndDrag(PointerEventData d) => Rec("end");
}
