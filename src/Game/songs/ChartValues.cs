using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BeatDuel.Game.Songs;

/// <summary>
/// How chart values are read (note charts and timed-event charts alike). Numbers are read from the
/// value's text in the invariant culture with a decimal point only, so "1,5" is not a number and
/// reads as 0. A value that is absent or JSON null gives the kind's empty value. None of these throws.
/// </summary>
public static class ChartValues
{
    const NumberStyles Styles = NumberStyles.Float;

    /// <summary>The value's text as a number, truncated toward zero (saturating); 0 when it is not a number.</summary>
    public static int Int(JsonElement v)
    {
        // Most chart numbers are plain whole numbers: read those without the floating-point pass.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        return TryNumber(v, out double d) ? Truncate(d) : 0;
    }

    /// <summary>The value's text as a number; 0 when it is not a number.</summary>
    public static float Float(JsonElement v)
    {
        if (!TryNumber(v, out double d)) return 0f;
        float f = (float)d;
        return float.IsFinite(f) ? f : 0f;
    }

    /// <summary>
    /// true/false as themselves; a number is true only when it is not zero (so "playerSection": 0 is
    /// false); the texts "1", "yes", "true" are true and "0", "no", "false", "" false, in any letter case;
    /// any other text (and an object or array) is false and counts as unreadable; JSON null or an absent
    /// value is false.
    /// </summary>
    public static bool Bool(JsonElement v) => Bool(v, out _);

    /// <summary><see cref="Bool(JsonElement)"/>, telling whether the value was a text (or object, array) it could not read.</summary>
    public static bool Bool(JsonElement v, out bool unreadable)
    {
        unreadable = false;
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                // 1e999 is not finite but is plainly not zero.
                return !double.TryParse(JsonMarshal.GetRawUtf8Value(v), Styles, CultureInfo.InvariantCulture, out double d) || d != 0;
            case JsonValueKind.String:
                if (v.ValueEquals("")) return false;
                string s = v.GetString()!;
                foreach (var t in TrueTexts)
                    if (s.Equals(t, StringComparison.OrdinalIgnoreCase)) return true;
                foreach (var f in FalseTexts)
                    if (s.Equals(f, StringComparison.OrdinalIgnoreCase)) return false;
                unreadable = true;
                return false;
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                unreadable = true;
                return false;
            default: return false;
        }
    }

    static readonly string[] TrueTexts = { "1", "yes", "true" };
    static readonly string[] FalseTexts = { "0", "no", "false" };

    /// <summary>The value's text (a string's content, a number's digits); null when JSON null.</summary>
    public static string? Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Number => v.GetRawText(),
        _ => Compact(v),
    };

    /// <summary>
    /// A tag as the chart wrote it: a string keeps its quote marks and escapes ("\"hero\""), a number its
    /// digits; JSON null gives "".
    /// </summary>
    public static string Tag(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        JsonValueKind.Object or JsonValueKind.Array => Compact(v),
        _ => v.GetRawText(),
    };

    /// <summary>Whether the value is a finite number (or a text of one), or absent or JSON null.</summary>
    public static bool IsNumberOrEmpty(JsonElement v) =>
        v.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined || TryNumber(v, out _);

    /// <summary>Empty, or a number a float holds (1e300 is a number, but not a float's).</summary>
    public static bool IsFloatOrEmpty(JsonElement v) =>
        v.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined || (TryNumber(v, out double d) && float.IsFinite((float)d));

    static bool TryNumber(JsonElement v, out double d)
    {
        d = 0;
        bool ok = v.ValueKind switch
        {
            // A JSON number is always written with a decimal point, in the invariant form.
            JsonValueKind.Number => v.TryGetDouble(out d),
            JsonValueKind.String => double.TryParse(v.GetString(), Styles, CultureInfo.InvariantCulture, out d),
            _ => false,
        };
        // "NaN", "Infinity" and 1e999 parse, but no chart value can use them: treat them as not a number.
        return ok && double.IsFinite(d);
    }

    static int Truncate(double d)
    {
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    static string Compact(JsonElement v)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer)) v.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A copy of a value as a node tree, with the short keys of every object inside expanded.</summary>
    internal static JsonNode? ToExpandedNode(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[ChartKeys.Expand(p.Name)] = ToExpandedNode(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var x in e.EnumerateArray()) a.Add(ToExpandedNode(x));
                return a;
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                return JsonValue.Create(e.Clone());
        }
    }
}
