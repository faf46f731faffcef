using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>The note templates of tagged notes of one id.</summary>
[Serializable]
public class NoteMappingPrefab
{
    public int id;
    public string tag = "";
    /// <summary>Template of short notes (and of every note when <see cref="isShortNoteOnly"/> is set).</summary>
    public GameObject? prefab;
    public GameObject? prefabLong;
    public bool isShortNoteOnly;
    /// <summary>0: any note; 1: only the opponent's notes; 2: only the player's notes.</summary>
    public int noteType;
}
