
namespace BeatDuel.Game.Songs;

/// <summary>One week of a live event: its number (from 0, like the songs' weeks), its title and the difficulty it is played at.</summary>
public sealed class EventWeekSetting
{
    public int index;
    public string weekName = "";
    public Difficulty hardMode = Difficulty.normal;
}
