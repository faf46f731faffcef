using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BeatDuel.Engine;

/// <summary>
/// Forgiving readers over parsed JSON from servers and files: nothing here throws, a missing or
/// mistyped value gives the caller's default. Numbers in strings are read with the invariant culture.
/// </summary>
public static class JsonUtil
{
    public const int MaxDepth = 64;

    static readonly JsonDocumentOptions DocOptions = new()
    {
        MaxDepth = MaxDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses <paramref name="text"/>; false (and null) for anything that is not JSON, too deep, or the literal null.</summary>
    public static bool TryParse(string? text, out JsonNode? node)
    {
        node = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var n = JsonNode.Parse(text, null, DocOptions);
            if (n is null) return false;
            // Nodes are built lazily; walking them now moves any late failure (duplicate keys) here.
            Touch(n, 0);
            node = n;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    static void Touch(JsonNode n, int depth)
    {
        if (depth > MaxDepth) throw new JsonException("too deep");
        switch (n)
        {
            case JsonObject o:
                foreach (var kv in o) if (kv.Value is not null) Touch(kv.Value, depth + 1);
                break;
            case JsonArray a:
                foreach (var v in a) if (v is not null) Touch(v, depth + 1);
                break;
        }
    }

    /// <summary>The member <paramref name="key"/> of an object node, or null.</summary>
    public static JsonNode? Member(JsonNode? node, string key)
    {
        if (node is not JsonObject o) return null;
        try { return o.TryGetPropertyValue(key, out var v) ? v : null; }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return null; }
    }

    public static string GetString(JsonNode? node, string key, string defaultValue = "") => AsString(Member(node, key), defaultValue);
    public static int GetInt(JsonNode? node, string key, int defaultValue = 0) => AsInt(Member(node, key), defaultValue);
    public static long GetLong(JsonNode? node, string key, long defaultValue = 0) => AsLong(Member(node, key), defaultValue);
    public static double GetDouble(JsonNode? node, string key, double defaultValue = 0) => AsDouble(Member(node, key), defaultValue);
    public static bool GetBool(JsonNode? node, string key, bool defaultValue = false) => AsBool(Member(node, key), defaultValue);
    public static JsonArray? GetArray(JsonNode? node, string key) => Member(node, key) as JsonArray;
    public static JsonObject? GetObject(JsonNode? node, string key) => Member(node, key) as JsonObject;

    /// <summary>A string as it is; a number or true/false as its JSON text; anything else the default.</summary>
    public static string AsString(JsonNode? value, string defaultValue = "")
    {
        if (value is not JsonValue v) return defaultValue;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.TryGetValue<string>(out var s) ? s : defaultValue;
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False: return v.ToJsonString();
            default: return defaultValue;
        }
    }

    /// <summary>A whole number in range (a fraction is cut toward zero); numeric strings too.</summary>
    public static int AsInt(JsonNode? value, int defaultValue = 0)
    {
        long l = AsLong(value, long.MinValue);
        if (l == long.MinValue || l < int.MinValue || l > int.MaxValue) return defaultValue;
        return (int)l;
    }

    public static long AsLong(JsonNode? value, long defaultValue = 0)
    {
        if (!TryNumber(value, out double d, out long exact, out bool isExact)) return defaultValue;
        if (isExact) return exact;
        d = Math.Truncate(d);
        // 2^63 is exactly representable; anything at or beyond it does not fit.
        if (d >= 9.2233720368547758E18 || d < -9.2233720368547758E18) return defaultValue;
        return (long)d;
    }

    public static double AsDouble(JsonNode? value, double defaultValue = 0)
    {
        if (!TryNumber(value, out double d, out long exact, out bool isExact)) return defaultValue;
        return isExact ? exact : d;
    }

    /// <summary>true/false; a number is true when non-zero; the strings "true" and "1" are true, other strings false.</summary>
    public static bool AsBool(JsonNode? value, bool defaultValue = false)
    {
        if (value is not JsonValue v) return defaultValue;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                return TryNumber(v, out double d, out long exact, out bool isExact) ? (isExact ? exact != 0 : d != 0) : defaultValue;
            case JsonValueKind.String:
                if (!v.TryGetValue<string>(out var s)) return defaultValue;
                s = s.Trim();
                return s == "1" || s.Equals("true", StringComparison.OrdinalIgnoreCase);
            default: return defaultValue;
        }
    }

    static bool TryNumber(JsonNode? value, out double d, out long exact, out bool isExact)
    {
        d = 0; exact = 0; isExact = false;
        if (value is not JsonValue v) return false;
        string? s;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number: s = v.ToJsonString(); break;
            case JsonValueKind.String: if (!v.TryGetValue(out s)) return false; s = s.Trim(); break;
            default: return false;
        }
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out exact)) { isExact = true; return true; }
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d) || !double.IsFinite(d)) return false;
        return true;
    }
}
