namespace BeatDuel.Game.Ads;

/// <summary>How a show of a placement of the placement-style network finished.</summary>
public enum PlacementResult { Failed, Skipped, Completed }
