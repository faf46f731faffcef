namespace BeatDuel.Engine;

/// <summary>
/// A way out of a state (or out of any state). It is taken when all its conditions hold and,
/// with <see cref="hasExitTime"/>, once the state has played to <see cref="exitTime"/>. A
/// transition with neither conditions nor exit time is never taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string destinationState = "";
    public bool hasExitTime;
    /// <summary>
    /// Normalized time of the source state (1 = one pass). Below 1 on a looping clip it is
    /// tested at that point of every pass; otherwise from that time on.
    /// </summary>
    public float exitTime = 1f;
    /// <summary>Blend time in seconds; states switch at once (kept for the data's sake).</summary>
    public float duration;
    /// <summary>For any-state transitions: may it restart the state that is already playing?</summary>
    public bool canTransitionToSelf = true;
    public List<AnimatorCondition> conditions = new();

    public AnimatorTransition() { }

    public AnimatorTransition(string destinationState) => this.destinationState = destinationState ?? "";

    public AnimatorTransition AddCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition SetExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}
