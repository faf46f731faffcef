using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The play's shared instances of one world: the controller of the running song, the stage's event bus,
/// timed events, second health bar and spell game, and the services of code outside any play. Their
/// class-wide names forward here, and a play's <see cref="GameServices"/> reads them from its own
/// world's context, so two worlds never hand each other's stage to a play.
/// </summary>
internal sealed class GameplayState
{
    public GameController? controller;
    public EventHandler? noteEvents;
    public INoteEventBus? noteBus;
    public DataEventHandler? timedEvents;
    public PlayerHealth2? secondHealth;
    public TextGameController? textGame;
    /// <summary>What a box or a conductor outside any play uses (made on first use).</summary>
    public GameServices? outsidePlay;

    public static GameplayState Of(GameContext context) => context.Part<GameplayState>();
    public static GameplayState Current => GameContext.Current.Part<GameplayState>();
}
