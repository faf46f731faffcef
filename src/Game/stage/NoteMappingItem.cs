namespace BeatDuel.Game.Stage;

/// <summary>Remaps a note group's id and tag on one stage.</summary>
[Serializable]
public class NoteMappingItem
{
    public int id;
    public int mappingId;
    public string tag = "";
    public string mappingTag = "";
    /// <summary>0: any group; 1: only groups whose "playerSection" is false; 2: only those where it is true.</summary>
    public int noteType;
}
