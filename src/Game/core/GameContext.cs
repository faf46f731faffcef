using System.Collections.Concurrent;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Everything of the game that belongs to one run: the shared managers, the configuration, the command
/// line's choices, the stand-ins' scripts and records, and the services a lower folder reaches a higher
/// one through. The world holds it, so it is made once per world (at start-up, or on first use in a
/// world built without the bootstrap) and ends with it: two worlds in one process (parallel tests, a
/// bench beside a run) never see each other's state, and nothing has to be reset by hand.
///
/// The class-wide names the code reads (<c>LevelController.ins</c>, <c>StaticGameConfig.x</c>, ...) are
/// one-line forwarders to <see cref="Current"/>. A folder keeps its own state in a small class of its
/// own (<see cref="Part{T}"/>), so a lower folder never names a higher folder's types; where a lower
/// folder must call up, the higher one registers an interface at start-up (<see cref="Register{T}"/>).
/// </summary>
public sealed class GameContext
{
    readonly ConcurrentDictionary<Type, object> parts = new();
    readonly ConcurrentDictionary<Type, object> services = new();

    GameContext(World world) => World = world;

    /// <summary>The world this context belongs to.</summary>
    public World World { get; }

    GameConfig? config;
    readonly object configLock = new();

    /// <summary>This run's tuning values, with the class defaults on first use (the remote configuration then overwrites some).</summary>
    public GameConfig Config
    {
        get
        {
            var c = config;
            if (c is not null) return c;
            lock (configLock) return config ??= new GameConfig(World);
        }
        set => config = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The context of the world this code runs in (see <see cref="World.Current"/>).</summary>
    public static GameContext Current => Of(World.Current ?? throw new InvalidOperationException(
        "No world is running: the game's state lives in a world (make one before touching it)."));

    /// <summary>The context of the running world, or null outside any world.</summary>
    public static GameContext? CurrentIfAny => World.Current is { } w ? Of(w) : null;

    /// <summary>The context <paramref name="world"/> holds, made on first use.</summary>
    public static GameContext Of(World world) => world.Context(static w => new GameContext(w));

    /// <summary>
    /// This run's instance of a folder's state class, made on first use. Each folder's class-wide names
    /// forward to fields of its own part, so the state ends with the world.
    /// </summary>
    public T Part<T>() where T : class, new() =>
        (T)parts.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Registers what a higher folder offers a lower one through <typeparamref name="T"/> (at start-up).</summary>
    public void Register<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service registered for <typeparamref name="T"/>, or null when none is.</summary>
    public T? Service<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
