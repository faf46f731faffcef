using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// Pointer and keyboard dispatch of one world's UI, run before the game's Update. A press goes to
/// the top-most raycast target and bubbles up to the first handler; the release goes back to the
/// object that got the press, even when it was deactivated or moved meanwhile; the click needs the
/// release over the same object. Moving past <see cref="pixelDragThreshold"/> is a drag, which
/// cancels the click.
/// </summary>
public sealed class EventSystem
{
    enum Ev { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Scroll, Select, Deselect }

    sealed class Pointer
    {
        public int fingerId;
        public bool active;
        public bool onUI;
        public int lastUiFrame = -1;
        public GameObject? press, click, drag;
        public GameObject? lastClickTarget;
        public float lastClickTime = float.NegativeInfinity;
        public readonly PointerEventData data = new();
    }

    const int MaxPointers = 11;
    const float DoubleClickTime = 0.3f;

    readonly UiSystem ui;
    readonly World world;
    readonly Pointer[] pointers = new Pointer[MaxPointers];
    int pointerCount;
    readonly PointerEventData hoverData = new() { pointerId = -1 };
    readonly BaseEventData selectData = new();
    GameObject? hovered;
    Vector2 lastMouse;
    bool blockedThisFrame;
    readonly List<Button> shortcutWinners = new();
    // Keys that clicked a button this frame, so code that also listens to a key (the back key)
    // can leave a press to the button that took it.
    readonly List<KeyCode> shortcutKeysUsed = new();

    /// <summary>Movement in screen pixels after which a press becomes a drag.</summary>
    public int pixelDragThreshold = 10;

    public GameObject? currentSelectedGameObject { get; private set; }

    internal EventSystem(UiSystem ui, World world)
    {
        this.ui = ui;
        this.world = world;
    }

    /// <summary>The event system of the current world.</summary>
    public static EventSystem? current => World.Current is { } w ? UiSystem.For(w).Events : null;

    /// <summary>True while a pointer that went down over UI is held (its release frame included): gameplay ignores such touches.</summary>
    public static bool blocked => current?.blockedThisFrame ?? false;

    /// <summary>True when <paramref name="key"/> clicked a button by its shortcut in this frame.</summary>
    public static bool ShortcutUsed(KeyCode key) => current?.shortcutKeysUsed.Contains(key) ?? false;

    /// <summary>Whether a raycast-target graphic of the current world's UI lies under the screen point.</summary>
    public static bool IsPointerOverUI(Vector2 screenPosition) => current?.RaycastObject(screenPosition) is not null;

    /// <summary>Whether the finger with this id went down over UI and is held (or was released this frame).</summary>
    public static bool IsTouchOnUI(int fingerId)
    {
        var es = current;
        if (es is null) return false;
        int frame = es.world.Time.frameCount;
        for (int i = 0; i < es.pointerCount; i++)
        {
            var p = es.pointers[i];
            if (p.fingerId == fingerId) return p.onUI && (p.active || p.lastUiFrame == frame);
        }
        return false;
    }

    /// <summary>The object of the top-most raycast target under a screen point.</summary>
    public GameObject? RaycastObject(Vector2 screenPosition) => ui.RaycastGraphic(screenPosition)?.gameObject;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, currentSelectedGameObject)) return;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = go;
        selectData.used = false;
        if (old is not null && EngineObject.IsAlive(old)) Execute(old, Ev.Deselect, null, false);
        if (go is not null) Execute(go, Ev.Select, null, true);
    }

    // ---- the frame -------------------------------------------------------------------------

    internal void Process()
    {
        var input = world.Input;
        blockedThisFrame = false;
        shortcutKeysUsed.Clear();
        if (currentSelectedGameObject is not null && !EngineObject.IsAlive(currentSelectedGameObject)) currentSelectedGameObject = null;

        if (input.simulateTouchWithMouse) UpdateHover(input.mousePosition);

        for (int i = 0; i < input.touchCount; i++) HandleTouch(input.GetTouch(i));
        // Fingers held without a touch reported this frame still count.
        for (int i = 0; i < pointerCount; i++)
            if (pointers[i].active) MarkOnUI(pointers[i]);

        if (input.mouseScrollDelta != Vector2.Zero) Scroll(input.mousePosition, input.mouseScrollDelta);
        if (input.anyKeyDown) Shortcuts(input);
    }

    void HandleTouch(in Touch t)
    {
        var p = Find(t.fingerId);
        switch (t.phase)
        {
            case TouchPhase.Began:
                if (p is not null && p.active) Release(p, t.position, false);
                p ??= Add(t.fingerId);
                Press(p, t.position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (p is not null && p.active) Move(p, t.position);
                break;
            case TouchPhase.Ended:
                if (p is not null && p.active) { Move(p, t.position); Release(p, t.position, true); }
                break;
            case TouchPhase.Canceled:
                if (p is not null && p.active) Release(p, t.position, false);
                break;
        }
    }

    Pointer? Find(int fingerId)
    {
        for (int i = 0; i < pointerCount; i++)
            if (pointers[i].fingerId == fingerId) return pointers[i];
        return null;
    }

    Pointer Add(int fingerId)
    {
        if (pointerCount < MaxPointers)
        {
            var p = pointers[pointerCount++] = new Pointer();
            p.fingerId = fingerId;
            return p;
        }
        // More fingers than slots: reuse an idle slot.
        for (int i = 0; i < pointerCount; i++)
            if (!pointers[i].active) { pointers[i].fingerId = fingerId; pointers[i].lastClickTarget = null; return pointers[i]; }
        var q = pointers[0];
        Release(q, q.data.position, false);
        q.fingerId = fingerId;
        return q;
    }

    void Press(Pointer p, Vector2 pos)
    {
        var d = p.data;
        d.ResetForPress(p.fingerId, pos);
        p.active = true;
        var hit = RaycastObject(pos);
        d.pointerCurrentRaycast = d.pointerPressRaycast = hit;
        p.onUI = hit is not null;
        MarkOnUI(p);

        // Pressing anywhere moves the selection (an input field loses focus when you tap elsewhere).
        SetSelectedGameObject(hit is null ? null : FindHandler(hit, Ev.Select));
        if (hit is null) { p.press = p.click = p.drag = null; return; }

        var down = FindHandler(hit, Ev.Down);
        p.click = FindHandler(hit, Ev.Click);
        p.drag = FindHandler(hit, Ev.Drag);
        p.press = down ?? p.click;
        d.pointerPress = p.press;
        d.pointerDrag = p.drag;
        if (down is not null) Execute(down, Ev.Down, d, true);
    }

    void Move(Pointer p, Vector2 pos)
    {
        var d = p.data;
        d.delta = pos - d.position;
        d.position = pos;
        MarkOnUI(p);
        if (!d.dragging)
        {
            float thr = pixelDragThreshold;
            if ((pos - d.pressPosition).LengthSquared() < thr * thr) return;
            d.dragging = true;
            d.eligibleForClick = false;
            if (p.drag is not null && IsUsable(p.drag))
            {
                // The dragged object takes over: a different pressed object (a button in a list) lets go.
                if (p.press is not null && !ReferenceEquals(p.press, p.drag))
                {
                    if (EngineObject.IsAlive(p.press)) Execute(p.press, Ev.Up, d, false);
                    p.press = null;
                    d.pointerPress = null;
                }
                Execute(p.drag, Ev.BeginDrag, d, true);
            }
            else p.drag = null;
        }
        if (p.drag is not null && d.delta != Vector2.Zero && IsUsable(p.drag)) Execute(p.drag, Ev.Drag, d, true);
    }

    void Release(Pointer p, Vector2 pos, bool mayClick)
    {
        var d = p.data;
        d.position = pos;
        p.active = false;
        MarkOnUI(p);

        if (p.press is not null && EngineObject.IsAlive(p.press)) Execute(p.press, Ev.Up, d, false);

        if (mayClick && d.eligibleForClick && p.click is not null && IsUsable(p.click))
        {
            var hit = RaycastObject(pos);
            d.pointerCurrentRaycast = hit;
            if (hit is not null && ReferenceEquals(FindHandler(hit, Ev.Click), p.click))
            {
                float now = world.Time.unscaledTime;
                d.clickCount = ReferenceEquals(p.lastClickTarget, p.click) && now - p.lastClickTime < DoubleClickTime ? d.clickCount + 1 : 1;
                d.clickTime = now;
                p.lastClickTarget = p.click;
                p.lastClickTime = now;
                Execute(p.click, Ev.Click, d, true);
            }
        }

        if (d.dragging && p.drag is not null && EngineObject.IsAlive(p.drag)) Execute(p.drag, Ev.EndDrag, d, false);

        d.dragging = false;
        p.press = p.click = p.drag = null;
        d.pointerPress = d.pointerDrag = null;
    }

    void MarkOnUI(Pointer p)
    {
        if (!p.onUI) return;
        blockedThisFrame = true;
        p.lastUiFrame = world.Time.frameCount;
    }

    void UpdateHover(Vector2 mouse)
    {
        if (mouse == lastMouse && (hovered is null || IsUsable(hovered))) return;
        lastMouse = mouse;
        var hit = RaycastObject(mouse);
        var enter = hit is null ? null : FindHandler(hit, Ev.Enter);
        if (ReferenceEquals(enter, hovered)) return;
        hoverData.position = mouse;
        hoverData.pointerCurrentRaycast = hit;
        if (hovered is not null && EngineObject.IsAlive(hovered)) Execute(hovered, Ev.Exit, hoverData, false);
        hovered = enter;
        if (enter is not null) Execute(enter, Ev.Enter, hoverData, true);
    }

    void Scroll(Vector2 mouse, Vector2 delta)
    {
        var hit = RaycastObject(mouse);
        if (hit is null) return;
        blockedThisFrame = true;
        var target = FindHandler(hit, Ev.Scroll);
        if (target is null) return;
        hoverData.position = mouse;
        hoverData.scrollDelta = delta;
        hoverData.used = false;
        Execute(target, Ev.Scroll, hoverData, true);
    }

    /// <summary>Buttons with a key: per key, the one on the top-most canvas (latest enabled on ties) is clicked.</summary>
    void Shortcuts(InputState input)
    {
        var list = ui.buttons;
        shortcutWinners.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!IsShortcutReady(b, input)) continue;
            int order = b.ShortcutSortingOrder;
            bool beaten = false;
            for (int j = 0; j < list.Count && !beaten; j++)
            {
                if (j == i) continue;
                var o = list[j];
                if (o.shortcut != b.shortcut || !IsShortcutReady(o, input)) continue;
                int oo = o.ShortcutSortingOrder;
                beaten = oo > order || (oo == order && j > i);
            }
            if (!beaten) shortcutWinners.Add(b);
        }
        for (int i = 0; i < shortcutWinners.Count; i++)
        {
            if (!shortcutKeysUsed.Contains(shortcutWinners[i].shortcut)) shortcutKeysUsed.Add(shortcutWinners[i].shortcut);
            shortcutWinners[i].Press();
        }
        shortcutWinners.Clear();
    }

    static bool IsShortcutReady(Button b, InputState input) =>
        b.shortcut != KeyCode.None && !b.destroyed && input.GetKeyDown(b.shortcut) && b.IsInteractable();

    // ---- delivery --------------------------------------------------------------------------

    static bool IsUsable(GameObject go) => EngineObject.IsAlive(go) && go.activeInHierarchy;

    /// <summary>The object from <paramref name="start"/> upwards with an enabled component answering the event.</summary>
    static GameObject? FindHandler(GameObject start, Ev ev)
    {
        for (Transform? t = start.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
                if (Handles(c, ev)) return t.gameObject;
            }
        }
        return null;
    }

    static bool Handles(Component c, Ev ev) => ev switch
    {
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Exit => c is IPointerExitHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        Ev.EndDrag => c is IEndDragHandler,
        Ev.Scroll => c is IScrollHandler,
        Ev.Select => c is ISelectHandler,
        Ev.Deselect => c is IDeselectHandler,
        _ => false,
    };

    /// <summary>Sends the event to every component of the object that answers it. Endings (up, exit, end drag, deselect) also reach inactive objects.</summary>
    void Execute(GameObject go, Ev ev, PointerEventData? d, bool requireActive)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (requireActive && c is Behaviour b && !b.isActiveAndEnabled) continue;
            try
            {
                switch (ev)
                {
                    case Ev.Down: (c as IPointerDownHandler)?.OnPointerDown(d!); break;
                    case Ev.Up: (c as IPointerUpHandler)?.OnPointerUp(d!); break;
                    case Ev.Click: (c as IPointerClickHandler)?.OnPointerClick(d!); break;
                    case Ev.Enter: (c as IPointerEnterHandler)?.OnPointerEnter(d!); break;
                    case Ev.Exit: (c as IPointerExitHandler)?.OnPointerExit(d!); break;
                    case Ev.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(d!); break;
                    case Ev.Drag: (c as IDragHandler)?.OnDrag(d!); break;
                    case Ev.EndDrag: (c as IEndDragHandler)?.OnEndDrag(d!); break;
                    case Ev.Scroll: (c as IScrollHandler)?.OnScroll(d!); break;
                    case Ev.Select: (c as ISelectHandler)?.OnSelect(selectData); break;
                    case Ev.Deselect: (c as IDeselectHandler)?.OnDeselect(selectData); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogError("UI event " + ev + " on " + go.name + " (" + c.GetType().Name + ") failed: " + ex);
            }
        }
    }
}
