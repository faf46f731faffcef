using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// What the mid-song stage switcher needs of the Game scene: its stage data record, the object
/// stages are placed under, the song clock and the beat subscriptions of a stage. The game
/// controller implements it (found through <see cref="Songs.GameStatic.gameController"/>).
/// </summary>
public interface IStageHost
{
    /// <summary>The Game scene's stage data: the song's own stage, into which switched stages are copied.</summary>
    MapData? StageMapData { get; }
    /// <summary>The object under which stages are placed.</summary>
    GameObject? StageBackground { get; }
    /// <summary>The song time in seconds.</summary>
    float GetCurrentTimePlay();
    /// <summary>Subscribes the stage's characters and tick objects to the beat.</summary>
    void AddTick(MapData map);
    /// <summary>The exact inverse of <see cref="AddTick"/>.</summary>
    void RemoveTick(MapData map);
}
