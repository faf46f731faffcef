using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Lane input written by a script (tests, headless runs). Everything set between two frames
/// counts for the next frame: a press or release is seen in that frame only, a hold until
/// released, a touch in that frame only.
/// </summary>
public sealed class ScriptedLaneInput : ILaneInput
{
    readonly int[] pressFrame = { -1, -1, -1, -1 };
    readonly int[] releaseFrame = { -1, -1, -1, -1 };
    readonly int[] heldFrom = { -1, -1, -1, -1 };
    readonly List<(int frame, Touch touch)> touches = new();
    int mouseDownFrame = -1, mouseUpFrame = -1, mouseHeldFrom = -1;

    public bool isTouchPlatform { get; set; } = true;
    public Vector2 mousePosition { get; set; }

    static int Now => World.Current?.Time.frameCount ?? 0;
    static int NextFrame => Now + 1;

    public void Press(int lane)
    {
        if ((uint)lane >= 4) return;
        pressFrame[lane] = NextFrame;
        heldFrom[lane] = NextFrame;
    }

    public void Release(int lane)
    {
        if ((uint)lane >= 4) return;
        releaseFrame[lane] = NextFrame;
        heldFrom[lane] = -1;
    }

    /// <summary>Pressed and released in the same next frame (a tap shorter than a frame).</summary>
    public void Tap(int lane)
    {
        Press(lane);
        releaseFrame[lane] = NextFrame;
        heldFrom[lane] = -1;
    }

    public void ReleaseAll()
    {
        for (int i = 0; i < 4; i++) if (heldFrom[i] >= 0) Release(i);
    }

    /// <summary>A touch for the next frame (screen pixels).</summary>
    public void AddTouch(int fingerId, TouchPhase phase, Vector2 screen)
    {
        int f = NextFrame;
        touches.RemoveAll(t => t.frame < f);
        touches.Add((f, new Touch { fingerId = fingerId, phase = phase, position = screen, tapCount = 1 }));
    }

    public void MouseDown(Vector2 screen) { mousePosition = screen; mouseDownFrame = NextFrame; mouseHeldFrom = NextFrame; }
    public void MouseUp() { mouseUpFrame = NextFrame; mouseHeldFrom = -1; }

    public bool LanePressed(int lane) => (uint)lane < 4 && pressFrame[lane] == Now;
    public bool LaneHeld(int lane) => (uint)lane < 4 && (heldFrom[lane] >= 0 && heldFrom[lane] <= Now || pressFrame[lane] == Now);
    public bool LaneReleased(int lane) => (uint)lane < 4 && releaseFrame[lane] == Now;

    public int touchCount
    {
        get
        {
            int n = 0, now = Now;
            for (int i = 0; i < touches.Count; i++) if (touches[i].frame == now) n++;
            return n;
        }
    }

    public Touch GetTouch(int index)
    {
        int now = Now;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].frame != now) continue;
            if (index-- == 0) return touches[i].touch;
        }
        throw new ArgumentOutOfRangeException(nameof(index));
    }

    public bool MouseButtonDown => mouseDownFrame == Now;
    public bool MouseButton => mouseHeldFrom >= 0 && mouseHeldFrom <= Now || mouseDownFrame == Now;
    public bool MouseButtonUp => mouseUpFrame == Now;
}
