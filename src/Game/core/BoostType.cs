namespace BeatDuel.Game.Core;

/// <summary>The boost a boost item grants for the next play of a song.</summary>
public enum BoostType
{
    Health = 0,
    SpeedDown = 1,
    SpeedUp = 2,
}
