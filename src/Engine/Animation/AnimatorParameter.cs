namespace BeatDuel.Engine;

/// <summary>A named value that transitions test. Triggers are bools that a transition clears when it uses them.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public AnimatorParameter() { }

    public AnimatorParameter(string name, AnimatorParameterType type)
    {
        this.name = name ?? "";
        this.type = type;
    }
}
