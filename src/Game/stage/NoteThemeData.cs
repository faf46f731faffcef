using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>A note theme the player can choose: its hit-line area and its short and long note templates.</summary>
public class NoteThemeData : Behaviour
{
    public GameObject? tapArea;
    public GameObject? shortNote;
    public GameObject? longNote;
}
