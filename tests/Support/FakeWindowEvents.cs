using System.Numerics;
using BeatDuel.Desktop;
using Raylib_cs;

namespace BeatDuel.Tests.Desktop;

/// <summary>A scripted window: what a test sets is what the next frame reads (queues empty as they are read).</summary>
internal sealed class FakeWindowEvents : IWindowEvents
{
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseWheel { get; set; }
    public readonly HashSet<KeyboardKey> Held = new();
    public readonly HashSet<MouseButton> ButtonsHeld = new();
    readonly Queue<int> keys = new(), chars = new();
    readonly Dictionary<MouseButton, int> presses = new();

    /// <summary>The window queued a press of <paramref name="key"/>; it stays held when <paramref name="held"/>.</summary>
    public void PressKey(KeyboardKey key, bool held)
    {
        keys.Enqueue((int)key);
        if (held) Held.Add(key); else Held.Remove(key);
    }

    public void ReleaseKey(KeyboardKey key) => Held.Remove(key);

    /// <summary>The button went down <paramref name="times"/> since the last frame; it is held afterwards when <paramref name="held"/>.</summary>
    public void PressButton(MouseButton b, bool held, int times = 1)
    {
        presses[b] = presses.GetValueOrDefault(b) + times;
        if (held) ButtonsHeld.Add(b); else ButtonsHeld.Remove(b);
    }

    public void Type(string s)
    {
        foreach (var r in s.EnumerateRunes()) chars.Enqueue(r.Value);
    }

    public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);
    public int NextKeyPressed() => keys.Count > 0 ? keys.Dequeue() : 0;
    public bool IsMouseButtonDown(MouseButton button) => ButtonsHeld.Contains(button);

    public int TakeMousePresses(MouseButton button)
    {
        int n = presses.GetValueOrDefault(button);
        presses[button] = 0;
        return n;
    }

    public int NextCharPressed() => chars.Count > 0 ? chars.Dequeue() : 0;
}
