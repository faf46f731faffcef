namespace BeatDuel.Game.Core;

/// <summary>What happened to an ad, as the analytics ad event reports it.</summary>
public enum AnalyticsAdAction { Show, FailedShow }
