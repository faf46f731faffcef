using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>The decoration of one story week: its track-name labels and, often, a character that idles on the beat.</summary>
public class WeekSelectItem : Behaviour
{
    public List<Text?> listTrack = new();
    public Character? character;
}
