using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BeatDuel.Game.Core;

/// <summary>
/// One event sent to the analytics service: when (Unix time in seconds), its kind ("ad", "design",
/// "progression"), its name and its value (a number, or a text when <see cref="ValueIsText"/>).
/// </summary>
public readonly record struct AnalyticsEvent(double T, string Kind, string Name, double Number, string? Text)
{
    public bool ValueIsText => Text is not null;

    /// <summary>The event as one JSON line: {"t":...,"kind":...,"name":...,"value":...}.</summary>
    public string ToJsonLine()
    {
        var sb = new StringBuilder(96);
        sb.Append("{\"t\":").Append(T.ToString("0.000", CultureInfo.InvariantCulture));
        sb.Append(",\"kind\":").Append(JsonSerializer.Serialize(Kind));
        sb.Append(",\"name\":").Append(JsonSerializer.Serialize(Name));
        sb.Append(",\"value\":");
        if (Text is not null) sb.Append(JsonSerializer.Serialize(Text));
        else if (double.IsFinite(Number)) sb.Append(Number.ToString("R", CultureInfo.InvariantCulture));
        else sb.Append("null");
        sb.Append('}');
        return sb.ToString();
    }
}
