namespace BeatDuel.Game;

/// <summary>
/// A live event's data. Stand-in until the live events land: only the event id, which the play
/// state reads when it enters the event (the weeks and rewards are still missing).
/// </summary>
public partial class EventData
{
    public string eventId = "";
}
