namespace BeatDuel.Game.Ads;

/// <summary>One call made to a stand-in network: the frame, the operation ("init", "load", "show", "hide"...), the format and the ad unit or placement.</summary>
public readonly record struct AdCall(int Frame, string Network, string Op, AdFormat Format, string Unit);
