using System.Text.Json;
using System.Text.Json.Nodes;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>One house-banner entry: seven texts; a member the answer leaves out stays null.</summary>
public sealed class BannerData
{
    public string? gameId;
    public string? adsId;
    public string? url;
    public string? imageUrl;
    public string? bgUrl;
    public string? text;
    public string? week;

    /// <summary>The entry as a JSON object text (for the log).</summary>
    public string ToJson()
    {
        var o = new JsonObject
        {
            ["gameId"] = gameId, ["adsId"] = adsId, ["url"] = url, ["imageUrl"] = imageUrl,
            ["bgUrl"] = bgUrl, ["text"] = text, ["week"] = week,
        };
        return o.ToJsonString();
    }

    internal static BannerData From(JsonObject o) => new()
    {
        gameId = Str(o, "gameId"),
        adsId = Str(o, "adsId"),
        url = Str(o, "url"),
        imageUrl = Str(o, "imageUrl"),
        bgUrl = Str(o, "bgUrl"),
        text = Str(o, "text"),
        week = Str(o, "week"),
    };

    // Members of another kind than text are treated as missing.
    static string? Str(JsonObject o, string name) =>
        o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

/// <summary>The banner data: {"list": [entries]}, in the order the banners search them.</summary>
public sealed class BannerDataList
{
    /// <summary>The entries; null when the answer had no "list" array.</summary>
    public List<BannerData>? list;

    /// <summary>
    /// Reads a banner answer. Null (with a log line) when the text is not JSON or not a JSON object; an
    /// object without a "list" array gives a list of null. Elements that are not objects are skipped.
    /// </summary>
    /// <summary>
    /// Answers from the backend are read with a member named twice refused at once: a parsed object
    /// builds its members only when first read, and a repeated name would then throw outside the
    /// parse, so the callback waiting for the answer would never run.
    /// </summary>
    internal static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    public static BannerDataList? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        JsonNode? root;
        try { root = JsonNode.Parse(json, null, StrictJson); }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Duplicate member names and other oddities count as unreadable too.
            Debug.LogError("Banner data is not valid JSON: " + ex.Message);
            return null;
        }
        if (root is not JsonObject obj)
        {
            Debug.LogError("Banner data is not a JSON object; ignored.");
            return null;
        }
        var result = new BannerDataList();
        if (obj.TryGetPropertyValue("list", out var l) && l is JsonArray arr)
        {
            result.list = new List<BannerData>(arr.Count);
            foreach (var e in arr)
                if (e is JsonObject eo) result.list.Add(BannerData.From(eo));
        }
        return result;
    }
}
