using System.Numerics;
using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>
/// What the window system reported since the last frame: keys and buttons held, the presses it
/// queued (a tap shorter than a frame is a queued press with the key already up again), the
/// pointer, typed text, and whether the window has the focus or is minimised. The host reads it
/// once a frame; tests hand in a scripted one.
/// </summary>
public interface IWindowEvents
{
    bool IsFocused { get; }
    bool IsMinimized { get; }
    /// <summary>Window size in screen coordinates (the pointer's units).</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next key pressed since the last frame, oldest first; 0 when there is none left.</summary>
    int NextKeyPressed();
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>How often the button went down since the last frame (each call reads it once).</summary>
    int TakeMousePresses(MouseButton button);
    /// <summary>Pointer in window coordinates, y down.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseWheel { get; }
    /// <summary>The next typed code point since the last frame; 0 when there is none left.</summary>
    int NextCharPressed();
}

/// <summary>The raylib window's events (raylib polls them in EndDrawing).</summary>
public sealed class RaylibWindowEvents : IWindowEvents
{
    readonly bool pressHook;

    /// <summary>Call after the window is open: it hooks the mouse buttons so that a click inside one frame is seen.</summary>
    public RaylibWindowEvents()
    {
        string? problem;
        unsafe { problem = GlfwMouseHook.Install((IntPtr)Raylib.GetWindowHandle()); }
        pressHook = problem is null;
        if (problem is not null)
            BeatDuel.Engine.Debug.LogWarning("Mouse clicks shorter than a frame may be missed: " + problem);
    }

    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public int NextKeyPressed() => Raylib.GetKeyPressed();
    public bool IsMouseButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);

    public int TakeMousePresses(MouseButton button)
    {
        if (pressHook) return GlfwMouseHook.TakePresses((int)button);
        return Raylib.IsMouseButtonPressed(button) ? 1 : 0;
    }

    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseWheel => Raylib.GetMouseWheelMoveV();
    public int NextCharPressed() => Raylib.GetCharPressed();
}
