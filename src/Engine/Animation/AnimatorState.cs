namespace BeatDuel.Engine;

/// <summary>A node of an animator's state machine: a clip (or none) and the ways out.</summary>
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>May be null: the state then shows nothing of its own and its time runs as if one pass took a second.</summary>
    public SpriteAnimationClip? clip;
    public float speed = 1f;
    public List<AnimatorTransition> transitions = new();

    public AnimatorState() { }

    public AnimatorState(string name, SpriteAnimationClip? clip = null)
    {
        this.name = name ?? "";
        this.clip = clip;
    }

    public AnimatorTransition AddTransition(string destinationState)
    {
        var t = new AnimatorTransition(destinationState);
        transitions.Add(t);
        return t;
    }
}
