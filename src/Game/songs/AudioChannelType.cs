namespace BeatDuel.Game.Songs;

/// <summary>The channel of a sound clip; it decides the resources folder the clip is loaded from.</summary>
public enum AudioChannelType
{
    Background = 0,
    Voice = 1,
    SFX = 2,
}
