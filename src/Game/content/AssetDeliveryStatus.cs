namespace BeatDuel.Game.Content;

/// <summary>Where a pack request stands.</summary>
public enum AssetDeliveryStatus { Pending, Downloading, WaitingForWifi, Loading, Loaded, Failed }
