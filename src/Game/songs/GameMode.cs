namespace BeatDuel.Game.Songs;

/// <summary>Free play of any song of the list; the story weeks in order; the weeks of a live event. Stored as an int.</summary>
public enum GameMode
{
    FreePlay = 0,
    StoryMode = 1,
    EventMode = 2,
}
