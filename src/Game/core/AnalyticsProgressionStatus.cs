namespace BeatDuel.Game.Core;

/// <summary>The step of a progression event: a song or week started, completed or failed.</summary>
public enum AnalyticsProgressionStatus { Start, Complete, Fail }
