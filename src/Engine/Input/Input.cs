/*
 * Forwards each input query to the current world's InputState, whose answers change only when Step
 * begins a frame, so reads within one frame agree.
 */
using System.Numerics;

namespace BeatDuel.Engine;

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up afresh on every read; a caller with no current world gets a
    /// NullReferenceException.
    /// </summary>
    static InputState I => World.Current!.Input;
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static bool GetMouseButton(int b) => I.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => I.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => I.GetMouseButtonUp(b);
    public static Vector3 mousePosition => new(I.mousePosition, 0);
    public static Vector2 mouseScrollDelta => I.mouseScrollDelta;
    public static int touchCount => I.touchCount;
    /// <summary>
    /// Keep i below touchCount: slots past it can still hold touches from earlier frames.
    /// </summary>
    public static Touch GetTouch(int i) => I.GetTouch(i);
    public static bool anyKeyDown => I.anyKeyDown;
    public static string inputString => I.inputString;
    /// <summary>
    /// Stored here, not in InputState, so all worlds share one value.
    /// </summary>
    public static bool multiTouchEnabled { get; set; } = true;
}
