namespace BeatDuel.Game.Songs;

/// <summary>A chart value of the wrong kind; raised and caught inside the chart reader only.</summary>
sealed class ChartFormatException(string message) : Exception(message);
