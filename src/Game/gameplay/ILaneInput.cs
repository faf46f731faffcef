using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The one source of the player's input to the notes, read once per frame by the touch handling:
/// the four lane keys (pressed, held, released this frame), the raw touch list, and the mouse for
/// platforms without touches. Tests replace it with a scripted source.
/// </summary>
public interface ILaneInput
{
    /// <summary>True: the touch handling reads the touch list (on the desktop the engine turns the mouse into touch 0); false: it reads mouse button 0.</summary>
    bool isTouchPlatform { get; }

    bool LanePressed(int lane);
    bool LaneHeld(int lane);
    bool LaneReleased(int lane);

    int touchCount { get; }
    Touch GetTouch(int index);

    bool MouseButtonDown { get; }
    bool MouseButton { get; }
    bool MouseButtonUp { get; }
    /// <summary>Screen pixels, origin at the lower left.</summary>
    Vector2 mousePosition { get; }
}
