using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Backend;

/// <summary>
/// The game's requests to its backend: the song catalogue (each song entry kept in the preferences),
/// one song's chart (kept in the download cache, where the chart loader finds it) and the banner data
/// (handed to the house banners). Every request is gated by <see cref="StaticGameConfig.isCallApi"/>:
/// below 1 nothing is sent and no callback comes. An answer is used only when it is what it should be:
/// an error status, an empty text, "No have function", or a body that does not read leaves everything
/// stored as it was, and the callback says false (or gives none).
/// </summary>
public class GSHelper : Singleton<GSHelper>
{
    public const string NoFunctionAnswer = "No have function";
    public const string BackupObject = "ads_master.json";

    /// <summary>A new, empty JSON object: the start of every request body.</summary>
    public JsonObject GetRequestBaseData() => new();

    static bool IsNoResult(string? answer) =>
        string.IsNullOrEmpty(answer) || answer.Contains(NoFunctionAnswer, StringComparison.Ordinal);

    /// <summary>The client to send with, or null after creating one (the caller then reports failure at once).</summary>
    static GSRestAPI? ClientOrCreate()
    {
        var c = GSRestAPI.Instance;
        if (c != null) return c;
        GSRestAPI.Create();
        return null;
    }

    // ---- the catalogue ---------------------------------------------------------------------

    /// <summary>Asks for the song catalogue; the callback gets true once a catalogue object arrived and its entries are stored.</summary>
    public void RQGetAllSongData(int version, int id, Action<bool>? callback)
    {
        if (StaticGameConfig.isCallApi < 1) return;
        var body = GetRequestBaseData();
        body["get_all_song_data"] = true;
        body["version"] = version;
        body["id"] = id;
        string json = body.ToJsonString();
        var client = ClientOrCreate();
        if (client == null) { callback?.Invoke(false); return; }
        client.GetRequest(json, answer => OnAllSongData(json, answer, callback), () => callback?.Invoke(false), "");
    }

    static void OnAllSongData(string json, string answer, Action<bool>? callback)
    {
        Debug.Log("ALL SONG DATA DOWNLOAD parrams : " + json);
        Debug.Log("ALL SONG DATA DOWNLOAD respons : " + BackendCall.ForLog(answer));
        if (IsNoResult(answer)) { callback?.Invoke(false); return; }
        JsonObject? root = null;
        try { root = JsonNode.Parse(answer, null, BannerDataList.StrictJson) as JsonObject; }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException) { Debug.LogWarning("ALL SONG DATA DOWNLOAD: the answer is not valid JSON (" + ex.Message + "); nothing stored"); callback?.Invoke(false); return; }
        if (root is null)
        {
            Debug.LogWarning("ALL SONG DATA DOWNLOAD: the answer is not a JSON object; nothing stored");
            callback?.Invoke(false);
            return;
        }
        int newVersion = root["new_version"] is JsonValue v && v.TryGetValue<int>(out int n) ? n : 0;
        var songs = root["list_songs"] as JsonArray;
        int count = songs?.Count ?? 0;
        Debug.Log("ALL SONG DATA DOWNLOAD new song count  : " + count.ToString(CultureInfo.InvariantCulture) +
                  " new version " + newVersion.ToString(CultureInfo.InvariantCulture));
        if (songs is not null)
        {
            var stored = StoredSongIds();
            int refused = 0;
            for (int index = 0; index < songs.Count; index++)
            {
                // Each entry on its own: one that cannot be read (a text holding half a surrogate pair, say)
                // is skipped with its line, and the entries after it are still stored.
                try
                {
                    if (songs[index] is not JsonObject song) continue;
                    string? songId = song["song_id"] is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : null;
                    if (songId is null) Debug.LogWarning("Catalogue entry " + index + " has no \"song_id\" text; skipped");
                    // Counted before the entry is checked: the rest of a huge answer costs no more than that.
                    else if (!stored.Contains(songId) && stored.Count >= MaxBackendSongs) refused++;
                    else if (EntryProblem(song) is { } problem)
                        Debug.LogWarning("Catalogue entry " + index + " (" + LogText.Cut(songId, 64) + ") " + problem + "; skipped, what is stored is kept");
                    // The id is checked there: one with "/" or ".." is refused with a log line.
                    else if (GameStatic.setSongInfo(songId, song.ToJsonString())) stored.Add(songId);
                }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or JsonException or FormatException)
                {
                    Debug.LogWarning("Catalogue entry " + index + " cannot be read (" + ex.GetType().Name + ": " + LogText.Cut(ex.Message) + "); skipped");
                }
            }
            if (refused > 0)
                Debug.LogWarning("Catalogue: " + refused + " new songs past the limit of " + MaxBackendSongs + " backend songs; refused");
        }
        // After the entries are stored, so the caller may read them at once.
        callback?.Invoke(true);
    }

    /// <summary>
    /// The most backend songs kept: each is an entry in the preferences and a song in every list, and the
    /// start reads them all. Entries of songs already kept are still updated past it.
    /// </summary>
    public const int MaxBackendSongs = 2000;

    /// <summary>The ids of the backend songs kept in the preferences.</summary>
    public static HashSet<string> StoredSongIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var world = World.Current;
        if (world is null) return ids;
        foreach (string key in world.Prefs.Keys())
            if (key.StartsWith(GameStatic.SongInfoKey, StringComparison.Ordinal)) ids.Add(key[GameStatic.SongInfoKey.Length..]);
        return ids;
    }

    /// <summary>The longest catalogue entry kept (a song's entry is a few hundred characters).</summary>
    public const int MaxEntryLength = 16 * 1024;

    /// <summary>What keeps a backend catalogue entry from being a song (a member of the wrong kind), or none.</summary>
    static string? EntryProblem(JsonObject entry)
    {
        // The entry is kept in the preferences: a huge one would grow the preference file for good.
        string json = entry.ToJsonString();
        if (json.Length > MaxEntryLength) return "is " + json.Length + " characters long, over the limit of " + MaxEntryLength;
        if (entry["audioUrl"] is { } url && !(url is JsonValue uv && uv.TryGetValue<string>(out _)))
            return "has member \"audioUrl\" of the wrong kind (" + LogText.Cut(url.ToJsonString(), 60) + ")";
        using var doc = JsonDocument.Parse(json);
        return SongCatalog.TryRead(doc.RootElement, out string? problem) is null ? problem : null;
    }

    // ---- one chart -------------------------------------------------------------------------

    /// <summary>Asks for one song's chart; the callback gets true once a readable chart is stored as "/" + id + ".json".</summary>
    public void RQGetSongData(string songID, Action<bool>? callback)
    {
        if (StaticGameConfig.isCallApi < 1) return;
        if (!SafeId.Check(songID, "chart request")) { callback?.Invoke(false); return; }
        var body = GetRequestBaseData();
        body["get_song_data"] = true;
        body["song_id"] = songID;
        string json = body.ToJsonString();
        var client = ClientOrCreate();
        if (client == null) { callback?.Invoke(false); return; }
        client.GetRequest(json, answer => OnSongData(songID, answer, callback), () => callback?.Invoke(false), "");
    }

    static void OnSongData(string songID, string answer, Action<bool>? callback)
    {
        if (IsNoResult(answer)) { callback?.Invoke(false); return; }
        // A cached chart is preferred over the packaged one, so a broken text would break the song for good.
        if (BackendCache.ChartProblem(songID, System.Text.Encoding.UTF8.GetBytes(answer)) is { } problem)
        {
            Debug.LogWarning("Chart " + songID + " from the backend is not a playable chart (" + problem + "); not stored");
            callback?.Invoke(false);
            return;
        }
        callback?.Invoke(BackendCache.WriteText("/" + songID + ".json", answer));
    }

    // ---- banner data -----------------------------------------------------------------------

    /// <summary>Asks for the banner data; the callback gets the list read from the answer, or null.</summary>
    public void RQGetAdsData(string gameId, string adsId, Action<BannerDataList?>? callback)
    {
        if (StaticGameConfig.isCallApi < 1) return;
        var body = GetRequestBaseData();
        body["get_banner_ads"] = true;
        body["gameId"] = gameId;
        body["adsId"] = adsId;
        string json = body.ToJsonString();
        var existing = GSRestAPI.Instance;
        if (existing != null) existing.isUseBackupServer = StaticGameConfig.isUseBackupServer > 0;
        var client = ClientOrCreate();
        if (client == null) { callback?.Invoke(null); return; }
        client.GetRequest(json, answer => OnAdsData(gameId, adsId, answer, callback), () => callback?.Invoke(null), BackupObject);
    }

    static void OnAdsData(string gameId, string adsId, string answer, Action<BannerDataList?>? callback)
    {
        Debug.Log("Banner + " + gameId + " - " + adsId + " : " + BackendCall.ForLog(answer));
        BannerDataList? result = null;
        if (!IsNoResult(answer) && answer != "{}") result = BannerDataList.FromJson(answer);
        callback?.Invoke(result);
    }
}
