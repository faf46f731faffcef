using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>
/// Input of one world. The host writes raw state (keys held, pointer, touches) before each
/// frame; the frame derives presses and releases from it. Tests write it the same way.
/// </summary>
public sealed class InputState
{
    const int KeyCount = (int)KeyCode.Mouse2 + 1;
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] heldRaw = new bool[KeyCount];
    readonly bool[] down = new bool[KeyCount];
    readonly bool[] up = new bool[KeyCount];
    readonly bool[] pressedRaw = new bool[KeyCount];
    readonly bool[] releasedRaw = new bool[KeyCount];
    readonly Touch[] touches = new Touch[10];
    readonly List<Touch> nextTouches = new(10);
    int touchN;
    readonly System.Text.StringBuilder typedRaw = new();
    string typed = "";

    public Vector2 mousePosition { get; private set; }
    Vector2 mouseRaw;
    public Vector2 mouseScrollDelta { get; private set; }
    Vector2 scrollRaw;
    /// <summary>When true, mouse button 0 also shows up as touch 0 (desktop play with a mouse).</summary>
    public bool simulateTouchWithMouse = true;
    Vector2 lastMouseTouchPos;
    bool mouseTouchEndPending;

    // ---- written by the host (any order, before Step) ----

    public void SetKey(KeyCode key, bool isDown)
    {
        int i = (int)key;
        if (isDown && !heldRaw[i]) pressedRaw[i] = true;
        if (!isDown && heldRaw[i]) releasedRaw[i] = true;
        heldRaw[i] = isDown;
    }

    public void SetMousePosition(Vector2 p) => mouseRaw = p;
    public void SetMouseButton(int button, bool isDown) => SetKey(KeyCode.Mouse0 + button, isDown);
    public void AddScroll(Vector2 d) => scrollRaw += d;
    public void AddTypedText(string s) => typedRaw.Append(s);

    /// <summary>Adds a touch for the next frame (for hosts with real touch, and for tests).</summary>
    public void AddTouch(Touch t) => nextTouches.Add(t);

    // ---- read by game code ----

    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            down[i] = pressedRaw[i] || (heldRaw[i] && !held[i]);
            up[i] = releasedRaw[i] || (!heldRaw[i] && held[i]);
            held[i] = heldRaw[i];
            pressedRaw[i] = false;
            releasedRaw[i] = false;
        }
        mousePosition = mouseRaw;
        mouseScrollDelta = scrollRaw;
        scrollRaw = Vector2.Zero;
        typed = typedRaw.Length == 0 ? "" : typedRaw.ToString();
        typedRaw.Clear();

        touchN = 0;
        foreach (var t in nextTouches)
            if (touchN < touches.Length) touches[touchN++] = t;
        nextTouches.Clear();

        if (simulateTouchWithMouse && touchN < touches.Length)
        {
            int m = (int)KeyCode.Mouse0;
            TouchPhase phase;
            bool endPending = mouseTouchEndPending;
            mouseTouchEndPending = false;
            if (down[m])
            {
                // The last click (inside one frame) ends before this one begins: both are clicks.
                if (endPending && touchN < touches.Length - 1)
                    touches[touchN++] = new Touch { fingerId = 0, position = lastMouseTouchPos, phase = TouchPhase.Ended, tapCount = 1 };
                phase = TouchPhase.Began;
                // Pressed and released between two frames: the touch still has to end, next frame.
                mouseTouchEndPending = !held[m];
            }
            else if (up[m] || endPending) phase = TouchPhase.Ended;
            else if (held[m]) phase = mousePosition != lastMouseTouchPos ? TouchPhase.Moved : TouchPhase.Stationary;
            else return;
            touches[touchN++] = new Touch
            {
                fingerId = 0,
                position = mousePosition,
                deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : mousePosition - lastMouseTouchPos,
                phase = phase,
                tapCount = 1,
            };
            lastMouseTouchPos = mousePosition;
        }
    }

    public bool GetKey(KeyCode k) => held[(int)k];
    public bool GetKeyDown(KeyCode k) => down[(int)k];
    public bool GetKeyUp(KeyCode k) => up[(int)k];
    public bool GetMouseButton(int b) => held[(int)KeyCode.Mouse0 + b];
    public bool GetMouseButtonDown(int b) => down[(int)KeyCode.Mouse0 + b];
    public bool GetMouseButtonUp(int b) => up[(int)KeyCode.Mouse0 + b];
    public int touchCount => touchN;
    public Touch GetTouch(int i) => touches[i];
    public string inputString => typed;

    public bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (down[i]) return true;
            return false;
        }
    }
}
