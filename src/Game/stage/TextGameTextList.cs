namespace BeatDuel.Game.Stage;

/// <summary>One entry of the word table of the spell-the-word game.</summary>
[Serializable]
public class TextGameTextList
{
    /// <summary>Seconds: the entry can be drawn when this is at most the asked time; its countdown is this, cut to whole seconds.</summary>
    public float time;
    /// <summary>Relative weight among the entries that can be drawn.</summary>
    public float percent;
    public string[] listText = Array.Empty<string>();
}
