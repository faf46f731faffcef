using System.Text.Json;
using System.Text.Json.Nodes;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// One moment of a song's timed-event chart: at <see cref="time"/> the trigger offers a DATA_MUSIC_TRIGGER
/// event with this note id, tag and side to the in-song event bus, once.
/// </summary>
public sealed class ChartNoteEvent
{
    public int noteId;
    /// <summary>The tag as the chart wrote it, with every double quote removed ("cam", "7").</summary>
    public string noteTag;
    /// <summary>Seconds from the song start.</summary>
    public float time;
    /// <summary>The "playerSection" of the section holding the entry.</summary>
    public bool playerSection;
    /// <summary>Set once the event has been offered; never cleared.</summary>
    public bool fired;

    public ChartNoteEvent(int noteId, string noteTag, float time, bool playerSection)
    {
        this.noteId = noteId;
        this.noteTag = noteTag;
        this.time = time;
        this.playerSection = playerSection;
    }

    /// <summary>The event data: {"note_id": number, "note_tag": text, "playerSection": bool}, in that order.</summary>
    public JsonObject ToEventData() => new()
    {
        [ChartKeys.NoteId] = noteId,
        [ChartKeys.NoteTag] = noteTag,
        [ChartKeys.PlayerSection] = playerSection,
    };

    /// <summary>
    /// Fills <paramref name="records"/> (emptied first) from a timed-event chart:
    /// {"song": {"notes": [{"playerSection": bool, "sectionItems": [[ms, note id, tag, ...], ...]}, ...]}}.
    /// An absent "song", "notes" or "sectionItems" (or one looked up in an array) adds nothing; a value of the
    /// wrong kind stops the build with an error line, keeping the records made before it. Returns whether
    /// the whole text was read.
    /// </summary>
    public static bool BuildList(string? text, List<ChartNoteEvent> records)
    {
        records.Clear();
        if (text is null) return true;
        int unreadableFlags = 0;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var song = Member(doc.RootElement, "song", "the chart");
            var sections = Member(song, "notes", "song");
            if (!IsArray(sections, "song notes")) return true;
            int s = 0;
            foreach (var section in sections.EnumerateArray())
            {
                if (section.ValueKind != JsonValueKind.Object) throw new ChartFormatException("section " + s + " is not an object (" + section.ValueKind + ")");
                var items = section.TryGetProperty("sectionItems", out var it) ? it : default;
                if (IsArray(items, "section " + s + " sectionItems") && items.GetArrayLength() > 0)
                {
                    bool playerSection = ChartValues.Bool(section.TryGetProperty(ChartKeys.PlayerSection, out var ps) ? ps : default, out bool unreadable);
                    if (unreadable) unreadableFlags++;
                    int i = 0;
                    foreach (var entry in items.EnumerateArray())
                    {
                        if (entry.ValueKind != JsonValueKind.Array)
                            throw new ChartFormatException("section " + s + " entry " + i + " is not an array (" + entry.ValueKind + ")");
                        float ms = ChartValues.Float(Element(entry, 0));
                        int id = ChartValues.Int(Element(entry, 1));
                        string tag = ChartValues.Tag(Element(entry, 2)).Replace("\"", "");
                        records.Add(new ChartNoteEvent(id, tag, ms / 1000f, playerSection));
                        i++;
                    }
                }
                s++;
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or ChartFormatException)
        {
            Debug.LogError("Timed event chart stopped after " + records.Count + " events: " + ex.Message);
            return false;
        }
        finally
        {
            if (unreadableFlags > 0)
                Debug.LogWarning("Timed event chart: " + unreadableFlags + " playerSection value(s) not yes/no, true/false or 1/0; read as false");
        }
    }

    /// <summary>
    /// Fires, in list order, every record not yet fired whose time is strictly below <paramref name="songTime"/>:
    /// marks it, then calls <paramref name="fire"/>. Allocates nothing when nothing is due.
    /// </summary>
    public static void FireDue(List<ChartNoteEvent> records, float songTime, Action<ChartNoteEvent> fire)
    {
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r.fired || !(r.time < songTime)) continue;
            r.fired = true;
            fire(r);
        }
    }

    // A key of an object; of an array it is absent; of a single value (text, number, bool, null) it is an error.
    static JsonElement Member(JsonElement e, string key, string what)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: return e.TryGetProperty(key, out var v) ? v : default;
            case JsonValueKind.Array:
            case JsonValueKind.Undefined: return default;
            default: throw new ChartFormatException(what + " is a single value (" + e.ValueKind + "), not an object");
        }
    }

    static bool IsArray(JsonElement e, string what)
    {
        if (e.ValueKind == JsonValueKind.Undefined) return false;
        if (e.ValueKind != JsonValueKind.Array) throw new ChartFormatException(what + " is not an array (" + e.ValueKind + ")");
        return true;
    }

    // A missing element reads as absent (0, "").
    static JsonElement Element(JsonElement array, int i) => i < array.GetArrayLength() ? array[i] : default;
}
