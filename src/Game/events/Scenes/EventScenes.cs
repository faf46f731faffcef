using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Events;

/// <summary>
/// Registers one scene per shipped live event, named by the event id, and puts the live-event button
/// on the mode-select screen.
/// </summary>
public static class EventScenes
{
    public const string ButtonName = "EventButton";

    public static void Register(World world)
    {
        GameContext.Of(world).Register<ModeSelectScene.IEventButton>(new EventButton());
        var registered = GameContext.Of(world).Part<Registered>().ids;
        foreach (var entry in EventCatalog.Entries)
        {
            string id = entry.eventId;
            // An event id must not take over one of the game's own screens.
            if (world.Scenes.IsRegistered(id) && !registered.Contains(id))
            {
                Debug.LogError("Live event '" + id + "' has the name of an existing scene; it gets no scene.");
                continue;
            }
            world.Scenes.Register(id, _ => EventScene.Build(id));
            registered.Add(id);
        }
    }

    // The names this class registered itself in its world (a second registration of the same events is no clash).
    sealed class Registered { public readonly HashSet<string> ids = new(StringComparer.Ordinal); }

    sealed class EventButton : ModeSelectScene.IEventButton
    {
        public void Add(GameObject safe, ModeSelectController mode) => AddModeSelectButton(safe, mode);
    }

    /// <summary>
    /// The mode-select button of the first playable event: it loads the event's scene. No button when no
    /// event is playable (the reason is already in the log).
    /// </summary>
    public static void AddModeSelectButton(GameObject safe, ModeSelectController mode)
    {
        var data = EventCatalog.FirstPlayable();
        var w = World.Current;
        if (data?.eventData is not { } record || w is null || !w.Scenes.IsRegistered(record.eventId)) return;
        string scene = record.eventId;
        string title = string.IsNullOrEmpty(record.eventName) ? "LIVE EVENT" : record.eventName.ToUpperInvariant();
        var button = MenuUi.Button(safe, ButtonName, title, new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(460, 110), MenuUi.Gold,
            () => mode.OnClickEvent(scene), 40);
        button.gameObject.AddComponent<ShowAnimation>().showAnimType = ShowAnimType.MOVE_FROM_LEFT;
    }
}
