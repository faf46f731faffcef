using BeatDuel.Engine;

namespace BeatDuel.Game.Menus;

/// <summary>A list of character names kept in a scene; it has no behaviour of its own.</summary>
public class CharacterSelectionController : Behaviour
{
    public string[] charcterList = Array.Empty<string>();
}
