namespace BeatDuel.Engine;

/// <summary>
/// A state machine description: parameters, states, transitions. Plain data that many
/// animators can share; each animator keeps its own parameter values and current state.
/// An animator reads the controller when it binds; call <see cref="Animator.Rebind"/> after editing it.
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    public List<AnimatorParameter> parameters = new();
    public List<AnimatorState> states = new();
    /// <summary>The state an animator starts in; the first state when empty.</summary>
    public string defaultState = "";
    /// <summary>Tested before the current state's own transitions, whatever the state.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorController() { }

    public AnimatorController(string name) => this.name = name ?? "";

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = new AnimatorParameter(name, type);
        parameters.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, SpriteAnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        states.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destinationState)
    {
        var t = new AnimatorTransition(destinationState);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s is not null && s.name == name) return s;
        return null;
    }
}
