using System.Numerics;

namespace BeatDuel.Engine;

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin at the lower left.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
