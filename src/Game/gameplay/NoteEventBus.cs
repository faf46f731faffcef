using System.Text.Json.Nodes;
using BeatDuel.Engine;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>What the note boxes offer their touches and misses to: the scene's in-song event bus.</summary>
public interface INoteEventBus
{
    /// <summary>True when a matching item takes the event (the caller then skips its default handling).</summary>
    bool HandleEvent(NoteEventType type, JsonObject data);

    /// <summary>The same offer from its three values; a bus that reads them directly builds no record for it.</summary>
    bool HandleEvent(NoteEventType type, int noteId, string noteTag, bool playerSection) =>
        HandleEvent(type, new JsonObject { ["note_id"] = noteId, ["note_tag"] = noteTag, ["playerSection"] = playerSection });
}

/// <summary>
/// The running in-song event bus, as the note boxes reach it. The bus component registers itself
/// when it is created; a destroyed one reads as absent, and without one the offers are not built.
/// </summary>
public static class NoteEventBus
{
    public static INoteEventBus? Current
    {
        get
        {
            var bus = GameplayState.Current.noteBus;
            return bus is EngineObject eo && !EngineObject.IsAlive(eo) ? null : bus;
        }
        set => GameplayState.Current.noteBus = value;
    }
}
