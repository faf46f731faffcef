namespace BeatDuel.Engine;

/// <summary>How a rotation tween reads its target angles.</summary>
public enum RotateMode
{
    /// <summary>Takes the shortest way to the target angles (at most 180 degrees per axis).</summary>
    Fast,
    /// <summary>Goes from the current angles to the given numbers as they are, so 0 to 360 is a full turn.</summary>
    FastBeyond360,
}
