using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The shape the packaged catalogues share (the songs, the live events): a JSON object
/// {"format": N, "&lt;list&gt;": [..]}, comments and trailing commas allowed. Reads the text and hands
/// each element of the list to the caller; a text that is not such a file gives false and the reason.
/// Never throws on the text.
/// </summary>
public static class PackagedList
{
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static bool Read(string json, string listName, int formatVersion, Action<JsonElement, int> element, out string? error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(listName, out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "no \"" + listName + "\" list";
                return false;
            }
            if (root.TryGetProperty("format", out var f) && (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int v) || v != formatVersion))
            {
                error = "unknown format " + LogText.Cut(f.GetRawText());
                return false;
            }
            int index = 0;
            foreach (var e in list.EnumerateArray()) element(e, index++);
            return true;
        }
    }
}
