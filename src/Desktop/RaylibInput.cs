using System.Numerics;
using BeatDuel.Engine;
using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>
/// Copies the window's keyboard, mouse and typed text into the world's input each frame. A key
/// or button pressed and released between two frames still reaches the game as a press and a
/// release; one released and pressed again as a release and a press.
/// </summary>
public sealed class RaylibInput
{
    static readonly (KeyboardKey From, KeyCode To)[] Keys = BuildKeyTable();
    const int RaylibKeyLimit = 512;
    readonly System.Text.StringBuilder typed = new();
    // Keys raylib queued as pressed this frame (a tap shorter than a frame is already up again).
    readonly bool[] queued = new bool[RaylibKeyLimit];
    const int GameKeys = (int)KeyCode.Mouse0;
    readonly bool[] gameDown = new bool[GameKeys], gameTapped = new bool[GameKeys], gameRepressed = new bool[GameKeys];
    readonly bool[] keyWasDown = new bool[GameKeys];
    readonly bool[] buttonWasDown = new bool[3];

    static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    /// <summary>Reads what the window reported since the last frame into <paramref name="input"/>.</summary>
    public void Feed(IWindowEvents window, InputState input, int renderWidth, int renderHeight)
    {
        Array.Clear(queued);
        for (int k = window.NextKeyPressed(); k != 0; k = window.NextKeyPressed())
            if (k > 0 && k < RaylibKeyLimit) queued[k] = true;

        // Several window keys can map to one game key (both Enter keys): it is held if either is,
        // and a tap or a fresh press of either counts.
        Array.Clear(gameDown);
        Array.Clear(gameTapped);
        Array.Clear(gameRepressed);
        for (int i = 0; i < Keys.Length; i++)
        {
            var (from, to) = Keys[i];
            bool down = window.IsKeyDown(from);
            bool fresh = queued[(int)from];
            int g = (int)to;
            gameDown[g] |= down;
            // Pressed and released again between two frames: the frame sees both the press and the release.
            gameTapped[g] |= fresh && !down;
            // Held last frame and pressed again: it was let go in between.
            gameRepressed[g] |= fresh && down && keyWasDown[g];
        }
        for (int g = 1; g < GameKeys; g++)
        {
            var key = (KeyCode)g;
            if (gameRepressed[g]) input.SetKey(key, false);
            if (gameTapped[g] && !gameDown[g]) input.SetKey(key, true);
            input.SetKey(key, gameDown[g]);
            keyWasDown[g] = gameDown[g];
        }

        // Mouse in window pixels (y down) to render pixels with the origin at the lower left.
        int sw = Math.Max(1, window.ScreenWidth), sh = Math.Max(1, window.ScreenHeight);
        var m = window.MousePosition;
        float x = m.X * renderWidth / sw;
        float y = m.Y * renderHeight / sh;
        input.SetMousePosition(new Vector2(x, renderHeight - y));
        SetButton(window, input, 0, MouseButton.Left);
        SetButton(window, input, 1, MouseButton.Right);
        SetButton(window, input, 2, MouseButton.Middle);
        var wheel = window.MouseWheel;
        if (wheel.X != 0 || wheel.Y != 0) input.AddScroll(wheel);

        // Typed characters (text fields). Only allocates when someone types.
        int cp = window.NextCharPressed();
        if (cp == 0) return;
        typed.Clear();
        while (cp != 0)
        {
            if (cp >= 0x20 && cp <= 0x10FFFF && cp != 0x7F && (cp < 0xD800 || cp > 0xDFFF))
            {
                if (cp < 0x10000) typed.Append((char)cp);
                else typed.Append(char.ConvertFromUtf32(cp));
            }
            cp = window.NextCharPressed();
        }
        if (typed.Length > 0) input.AddTypedText(typed.ToString());
    }

    void SetButton(IWindowEvents window, InputState input, int button, MouseButton from)
    {
        bool down = window.IsMouseButtonDown(from);
        int presses = window.TakeMousePresses(from);
        // A click inside one frame: down and up again. Held before and pressed anew: up, then down.
        if (presses > 0 && !down) input.SetMouseButton(button, true);
        else if (presses > 0 && buttonWasDown[button]) input.SetMouseButton(button, false);
        input.SetMouseButton(button, down);
        buttonWasDown[button] = down;
    }
}
