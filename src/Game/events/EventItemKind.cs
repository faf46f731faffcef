namespace BeatDuel.Game.Events;

/// <summary>The kind of an entry of the live-event list: a week, or the rewards of a week.</summary>
public enum EventItemKind
{
    week = 0,
    reward = 1,
}
