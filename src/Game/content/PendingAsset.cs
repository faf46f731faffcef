namespace BeatDuel.Game.Content;

/// <summary>One asset still to load: its name (also its sprite's name) and its bundle, or none for a discrete picture.</summary>
public sealed record PendingAsset(string assetName, AssetBundle? assetBundle);
