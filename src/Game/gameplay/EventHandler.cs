using System.Text.Json.Nodes;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The in-song event bus. The gameplay offers note events (a note about to spawn, touched, missed,
/// a timed chart moment); the first designer-set item that matches runs its action, at once or
/// after its delay, and the answer lets the caller skip its own default handling.
/// </summary>
public class EventHandler : Behaviour, INoteEventBus
{
    /// <summary>The bus created last; a destroyed one reads as absent.</summary>
    public static EventHandler? ins
    {
        get => GameplayState.Current.noteEvents is { } i && IsAlive(i) ? i : null;
        set => GameplayState.Current.noteEvents = value;
    }

    public List<NoteEventItem> noteEvents = new();

    protected override void Awake()
    {
        ins = this;
        NoteEventBus.Current = this;
    }

    public bool HandleEvent(NoteEventType type, JsonObject data)
    {
        if (!ReadOffer(data, out int id, out string tag, out bool side)) return false;
        return HandleEvent(type, id, tag, side);
    }

    /// <summary>The offer of a note from its values (the gameplay's own offers: no record is built).</summary>
    public bool HandleEvent(NoteEventType type, int noteId, string noteTag, bool playerSection)
    {
        var item = GetEvent(type, noteId, noteTag, playerSection);
        if (item is null) return false;
        if (item.delayTime > 0f)
        {
            if (isActiveAndEnabled) StartCoroutine(DelayedCall.WaitThenInvoke(item.delayTime, item.onTrigger.Invoke));
        }
        else item.onTrigger.Invoke();
        return type != NoteEventType.GENERATE_NOTE || item.ignoreGenerateNote;
    }

    /// <summary>The first item matching the offer's kind, "note_id", "note_tag" and "playerSection"; none for an unknown kind.</summary>
    public NoteEventItem? GetEvent(NoteEventType type, JsonObject data) =>
        ReadOffer(data, out int id, out string tag, out bool side) ? GetEvent(type, id, tag, side) : null;

    NoteEventItem? GetEvent(NoteEventType type, int id, string tag, bool side)
    {
        if (type < NoteEventType.GENERATE_NOTE || type > NoteEventType.MISS_NOTE) return null;
        for (int i = 0; i < noteEvents.Count; i++)
        {
            var e = noteEvents[i];
            if (e is null) continue;
            if (e.Matches(type, id, tag, side)) return e;
        }
        return null;
    }

    /// <summary>Appends after the bus's own items, which keep precedence.</summary>
    public void AppendNoteEventListener(List<NoteEventItem>? items)
    {
        if (items is null) return;
        noteEvents.AddRange(items);
    }

    public void SampleEvent() => Debug.Log("Trigger Sample Event");

    static bool ReadOffer(JsonObject data, out int id, out string tag, out bool side)
    {
        id = 0; tag = ""; side = false;
        try
        {
            if (data["note_id"] is JsonValue idValue && idValue.TryGetValue(out int i)) id = i;
            else if (data["note_id"] is JsonValue d && d.TryGetValue(out double dd)) id = (int)dd;
            else return false;
            tag = data["note_tag"] is JsonValue t && t.TryGetValue(out string? s) ? s ?? "" : "";
            side = data["playerSection"] is JsonValue b && b.TryGetValue(out bool v) && v;
            return true;
        }
        catch (InvalidOperationException)
        {
            // A member of another kind than the three keys call for: it cannot match anything.
            return false;
        }
    }
}
