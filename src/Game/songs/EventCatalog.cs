using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// The live events shipped with the game: "data/events.json" of the packaged content,
/// {"format": 1, "events": [..]}, one object per event:
/// <code>
/// { "eventId": "neon-festival", "eventName": "Neon Festival",
///   "listSong": [ { "id": "morning-beat", "week": 0 }, .. ],
///   "listWeekSetting": [ { "index": 0, "weekName": "Warm Up", "hardMode": "easy" }, .. ],
///   "listEventReward": [ { "weekIndex": 0, "rewardType": "Sidekick", "rewardId": "sidekick",
///                          "rewardName": "..", "rewardIcon": "chars/rival_icon", "number": 1 }, .. ] }
/// </code>
/// An event's songs name catalogue songs by id and give each its week in the event; the event gets
/// its own copies of those records. <c>hardMode</c> and <c>rewardType</c> are a name or a number.
/// An event whose id can name a scene but whose content is broken stays listed without data, so its
/// scene reports the missing data instead of crashing on it.
/// </summary>
public static class EventCatalog
{
    public const string ResourcePath = "data/events";
    public const int FormatVersion = 1;

    /// <summary>One listed event: its id, and its songs and record, or none when they are unusable.</summary>
    public sealed record Entry(string eventId, SongData? data);

    sealed class State
    {
        public List<Entry>? entries;
        public string? loadProblem;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The shipped events in file order, read on first use.</summary>
    public static IReadOnlyList<Entry> Entries => EntriesOf(S);

    static List<Entry> EntriesOf(State s) => s.entries ??= LoadShipped(s);

    /// <summary>The first listed event whose data are usable, or none.</summary>
    public static SongData? FirstPlayable()
    {
        foreach (var e in Entries)
            if (e.data is not null) return e.data;
        return null;
    }

    /// <summary>The songs and record of an event by id; none when the event is not listed or its data are unusable.</summary>
    public static SongData? Find(string? eventId)
    {
        foreach (var e in Entries)
            if (e.eventId == eventId) return e.data;
        return null;
    }

    /// <summary>
    /// The usable event that hands out the chooser entry <paramref name="entryId"/> of the chooser with key
    /// prefix <paramref name="keyPrefix"/> ("", "SK-", "OP-", "NOTE-") as a reward, or none.
    /// </summary>
    public static string? EventAwarding(string keyPrefix, string entryId)
    {
        foreach (var e in Entries)
        {
            if (e.data?.eventData is not { } ev) continue;
            foreach (var r in ev.listEventReward)
                if (r.rewardId == entryId && EventReward.KeyPrefix(r.rewardType) == keyPrefix) return e.eventId;
        }
        return null;
    }

    /// <summary>Replaces the events in force (tests; none reads the shipped file again on next use).</summary>
    public static void Use(List<Entry>? list) => S.entries = list;

    /// <summary>Reads the shipped file again on next use.</summary>
    public static void Reset() => S.entries = null;

    static IReadOnlyList<Song> Catalogue() =>
        LevelController.ins?.songData?.listSong ?? SongCatalog.LoadMainForReading();

    /// <summary>Why the shipped events file could not be read at its last reading (missing or unreadable), or none.</summary>
    public static string? LoadProblem => S.loadProblem;

    static List<Entry> LoadShipped(State s)
    {
        s.loadProblem = null;
        var asset = Resources.Load<TextAsset>(ResourcePath);
        if (asset is null)
        {
            s.loadProblem = "live events " + ResourcePath + ".json is missing";
            Debug.LogError("Live events " + ResourcePath + ".json is missing; no live event is offered.");
            return new List<Entry>();
        }
        var list = Parse(asset.text, Catalogue(), out string? error);
        if (list is null)
        {
            s.loadProblem = "live events " + ResourcePath + ".json is unreadable";
            Debug.LogError("Live events " + ResourcePath + ".json is unreadable (" + error + "); no live event is offered.");
            return new List<Entry>();
        }
        return list;
    }

    /// <summary>
    /// Reads an events text against the song catalogue. An entry without a usable id is skipped with a
    /// warning, as is a second entry with the same id; an entry with broken content is kept without data,
    /// with a line saying why. A text that is not an events file gives none and the reason.
    /// </summary>
    public static List<Entry>? Parse(string json, IReadOnlyList<Song> catalogue, out string? error)
    {
        var list = new List<Entry>();
        bool read = PackagedList.Read(json, "events", FormatVersion, (e, index) =>
        {
            var entry = ReadEntry(e, index, catalogue);
            if (entry is null) return;
            if (list.Exists(x => x.eventId == entry.eventId))
            {
                Debug.LogWarning("Live event '" + entry.eventId + "' is listed twice; the second entry is skipped.");
                return;
            }
            list.Add(entry);
        }, out error);
        return read ? list : null;
    }

    static Entry? ReadEntry(JsonElement e, int index, IReadOnlyList<Song> catalogue)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Debug.LogWarning("Live event entry " + index + " is not an object; skipped.");
            return null;
        }
        // The id names a scene and prefixes stored keys: an empty one would share the story's progress key.
        string? id = e.TryGetProperty("eventId", out var idValue) && idValue.ValueKind == JsonValueKind.String ? idValue.GetString() : null;
        if (!SafeId.Check(id, "live event " + index)) return null;
        var data = ReadEvent(e, id!, catalogue, out string? problem);
        problem ??= data is null ? "unreadable" : Problem(data);
        if (problem is not null)
        {
            Debug.LogError("Live event '" + id + "' is not playable: " + problem);
            return new Entry(id!, null);
        }
        return new Entry(id!, data);
    }

    static SongData? ReadEvent(JsonElement e, string id, IReadOnlyList<Song> catalogue, out string? problem)
    {
        problem = null;
        var record = new EventData { eventId = id };
        var data = new SongData { eventData = record };
        // The member being read, for the line that says which one is broken.
        string member = "eventName";
        try
        {
            if (e.TryGetProperty("eventName", out var name)) record.eventName = name.GetString() ?? "";
            member = "listSong";
            if (e.TryGetProperty("listSong", out var songs))
                foreach (var s in songs.EnumerateArray())
                {
                    member = "listSong[" + data.listSong.Count + "]";
                    string? songId = s.GetProperty("id").GetString();
                    int week = s.GetProperty("week").GetInt32();
                    var song = FindSong(catalogue, songId);
                    if (song is null)
                    {
                        problem = "song '" + songId + "' is not in the catalogue";
                        return null;
                    }
                    var copy = song.Copy();
                    copy.week = week;
                    data.listSong.Add(copy);
                }
            member = "listWeekSetting";
            if (e.TryGetProperty("listWeekSetting", out var weeks))
                foreach (var w in weeks.EnumerateArray())
                {
                    member = "listWeekSetting[" + record.listWeekSetting.Count + "]";
                    var setting = new EventWeekSetting { index = w.GetProperty("index").GetInt32() };
                    if (w.TryGetProperty("weekName", out var wn)) setting.weekName = wn.GetString() ?? "";
                    if (w.TryGetProperty("hardMode", out var hm))
                    {
                        if (!TryDifficulty(hm, out var d))
                        {
                            problem = "week " + setting.index + " has an unknown difficulty " + hm.GetRawText();
                            return null;
                        }
                        setting.hardMode = d;
                    }
                    record.listWeekSetting.Add(setting);
                }
            member = "listEventReward";
            if (e.TryGetProperty("listEventReward", out var rewards))
                foreach (var r in rewards.EnumerateArray())
                {
                    member = "listEventReward[" + record.listEventReward.Count + "]";
                    var reward = new EventReward { weekIndex = r.GetProperty("weekIndex").GetInt32() };
                    if (r.TryGetProperty("rewardType", out var rt)) reward.rewardType = RewardType(rt);
                    reward.rewardId = r.GetProperty("rewardId").GetString() ?? "";
                    if (r.TryGetProperty("rewardName", out var rn)) reward.rewardName = rn.GetString() ?? "";
                    if (r.TryGetProperty("number", out var n)) reward.number = n.GetInt32();
                    if (r.TryGetProperty("rewardIcon", out var icon)) reward.rewardIcon = LoadIcon(icon.GetString(), id);
                    record.listEventReward.Add(reward);
                }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            problem = ResourcePath + ".json member " + member + ": a field is missing or of the wrong kind (" + LogText.Cut(ex.Message) + ")";
            return null;
        }
        return data;
    }

    /// <summary>
    /// What keeps an event from being played, or none: its screen and its weeks read these without
    /// further checks. The id must be usable; the songs must run in week order from week 0 with no
    /// week left empty; every week up to the last must have a setting; reward ids must be usable.
    /// </summary>
    public static string? Problem(SongData? data)
    {
        var record = data?.eventData;
        if (data is null || record is null) return "no event record";
        if (!SafeId.IsValid(record.eventId)) return "event id '" + record.eventId + "' is not usable";
        if (data.listSong.Count == 0) return "it has no songs";
        int expected = 0;
        foreach (var s in data.listSong)
        {
            if (s.week == expected) { expected++; continue; }
            if (expected > 0 && s.week == expected - 1) continue;
            if (s.week < 0) return "song '" + s.id + "' has week " + s.week + " (weeks start at 0)";
            return s.week < expected
                ? "song '" + s.id + "' of week " + s.week + " comes after week " + (expected - 1) + " (songs must be in week order)"
                : "week " + expected + " has no song";
        }
        int last = expected - 1;
        for (int w = 0; w <= last; w++)
            if (record.GetWeekSetting(w) is null) return "week " + w + " has no setting";
        foreach (var r in record.listEventReward)
            if (!SafeId.IsValid(r.rewardId)) return "a reward of week " + r.weekIndex + " has an unusable id '" + r.rewardId + "'";
        return null;
    }

    static Song? FindSong(IReadOnlyList<Song> catalogue, string? id)
    {
        foreach (var s in catalogue)
            if (s.id == id) return s;
        return null;
    }

    static bool TryDifficulty(JsonElement v, out Difficulty d)
    {
        d = Difficulty.normal;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 && n <= 2)
        {
            d = (Difficulty)n;
            return true;
        }
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(v.GetString(), false, out Difficulty named) && Enum.IsDefined(named)
            && !int.TryParse(v.GetString(), out _))
        {
            d = named;
            return true;
        }
        return false;
    }

    // Any number is kept as it is (an unknown one counts as the player's character); a name must be one of the kinds.
    static EventRewardType RewardType(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return (EventRewardType)v.GetInt32();
        string? name = v.GetString();
        if (name is not null && !int.TryParse(name, out _) && Enum.TryParse(name, false, out EventRewardType t)) return t;
        throw new FormatException("unknown reward type '" + name + "'");
    }

    static Sprite? LoadIcon(string? path, string eventId)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var part in path.Split('/'))
            if (!SafeId.IsValid(part))
            {
                Debug.LogWarning("Live event '" + eventId + "': reward icon path '" + path + "' refused; the reward shows no picture.");
                return null;
            }
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) Debug.LogWarning("Live event '" + eventId + "': reward icon '" + path + "' is missing; the reward shows no picture.");
        return sprite;
    }
}
