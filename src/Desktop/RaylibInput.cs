using System.Numerics;
using BeatDuel.Engine;
using Raylib_cs;

namespace BeatDuel.Desktop;

/// <summary>Copies the window's keyboard, mouse and typed text into the world's input each frame.</summary>
public sealed class RaylibInput
{
    static readonly (KeyboardKey From, KeyCode To)[] Keys = BuildKeyTable();
    const int RaylibKeyLimit = 512;
    readonly System.Text.StringBuilder typed = new();
    // Keys raylib queued as pressed this frame (a tap shorter than a frame is already up again).
    readonly bool[] queued = new bool[RaylibKeyLimit];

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

    /// <summary>Reads the window's state (polled by the last EndDrawing) into <paramref name="input"/>.</summary>
    public void Feed(InputState input, int renderWidth, int renderHeight)
    {
        // Enter on the keypad and the main one map to the same key: held if either is.
        Array.Clear(queued);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < RaylibKeyLimit) queued[k] = true;

        bool returnHeld = false, returnTapped = false;
        for (int i = 0; i < Keys.Length; i++)
        {
            var (from, to) = Keys[i];
            bool down = Raylib.IsKeyDown(from);
            bool tapped = !down && queued[(int)from];
            if (to == KeyCode.Return) { returnHeld |= down; returnTapped |= tapped; continue; }
            // Pressed and released between two frames: the frame sees both the press and the release.
            if (tapped) input.SetKey(to, true);
            input.SetKey(to, down);
        }
        if (returnTapped && !returnHeld) input.SetKey(KeyCode.Return, true);
        input.SetKey(KeyCode.Return, returnHeld);

        // Mouse in window pixels (y down) to render pixels with the origin at the lower left.
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var m = Raylib.GetMousePosition();
        float x = m.X * renderWidth / sw;
        float y = m.Y * renderHeight / sh;
        input.SetMousePosition(new Vector2(x, renderHeight - y));
        SetButton(input, 0, MouseButton.Left);
        SetButton(input, 1, MouseButton.Right);
        SetButton(input, 2, MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.AddScroll(wheel);

        // Typed characters (text fields). Only allocates when someone types.
        int cp = Raylib.GetCharPressed();
        if (cp == 0) return;
        typed.Clear();
        while (cp != 0)
        {
            if (cp >= 0x20 && cp <= 0x10FFFF && cp != 0x7F && (cp < 0xD800 || cp > 0xDFFF))
            {
                if (cp < 0x10000) typed.Append((char)cp);
                else typed.Append(char.ConvertFromUtf32(cp));
            }
            cp = Raylib.GetCharPressed();
        }
        if (typed.Length > 0) input.AddTypedText(typed.ToString());
    }

    static void SetButton(InputState input, int button, MouseButton from)
    {
        bool down = Raylib.IsMouseButtonDown(from);
        if (!down && Raylib.IsMouseButtonPressed(from)) input.SetMouseButton(button, true);
        input.SetMouseButton(button, down);
    }
}
