using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// A stage's note remapping and special note templates. A shared, read-only asset: copies of
/// the stages that name it keep pointing at the same one.
/// </summary>
public sealed class NoteMappingData : EngineObject
{
    public List<NoteMappingItem> list = new();
    public List<NoteMappingPrefab> listNotePrefab = new();

    public NoteMappingData() => name = nameof(NoteMappingData);

    /// <summary>The first remapping entry with this id and tag that applies to the group's side, or none.</summary>
    public NoteMappingItem? FindMappingItem(int noteId, string? tag, bool playerSection)
    {
        var items = list;
        if (items is null) return null;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e is not null && Fits(e.id, e.tag, e.noteType, noteId, tag, playerSection)) return e;
        }
        return null;
    }

    /// <summary>The first template entry with this id and tag that applies to the note's side, or none.</summary>
    public NoteMappingPrefab? FindNotePrefab(int noteId, string? tag, bool isPlayerNote)
    {
        var items = listNotePrefab;
        if (items is null) return null;
        for (int i = 0; i < items.Count; i++)
        {
            var e = items[i];
            if (e is not null && Fits(e.id, e.tag, e.noteType, noteId, tag, isPlayerNote)) return e;
        }
        return null;
    }

    /// <summary>The template of the first fitting entry: the short one for short notes and short-only entries, else the long one.</summary>
    public GameObject? GetNoteTemplate(int noteId, string? tag, bool isPlayerNote, bool isLong)
    {
        var e = FindNotePrefab(noteId, tag, isPlayerNote);
        if (e is null) return null;
        return e.isShortNoteOnly || !isLong ? e.prefab : e.prefabLong;
    }

    // Same id, the exact same tag, and a note type that allows the side (0 any, 2 true, 1 false).
    static bool Fits(int id, string? entryTag, int noteType, int noteId, string? tag, bool flag) =>
        id == noteId &&
        string.Equals(entryTag, tag, StringComparison.Ordinal) &&
        (noteType == 0 || (flag ? noteType == 2 : noteType == 1));
}
