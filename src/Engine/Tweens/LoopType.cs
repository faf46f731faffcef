namespace BeatDuel.Engine;

/// <summary>What a looping tween does at the end of each pass.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Plays backwards to the start value, then forwards again.</summary>
    Yoyo,
    /// <summary>Each pass starts where the last one ended (value tweens; sequences treat it as Restart).</summary>
    Incremental,
}
