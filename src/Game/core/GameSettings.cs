using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// Deployment settings that must not live in the code, such as backend credentials. They come from
/// "settings.json" in the data folder and from environment variables (which win over the file).
/// Values are never logged; a missing or unreadable source leaves them empty.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";
    public const string ApiKeyVariable = "BEATDUEL_BACKEND_API_KEY";
    public const string ApiSecretVariable = "BEATDUEL_BACKEND_API_SECRET";

    /// <summary>Backend api keys; empty when not configured.</summary>
    public IReadOnlyList<string> BackendApiKeys { get; private set; } = Array.Empty<string>();
    /// <summary>Backend secrets, parallel to the keys; empty when not configured.</summary>
    public IReadOnlyList<string> BackendApiSecrets { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Reads the settings. The file holds {"backendApiKeys": [..], "backendApiSecrets": [..]} (a single
    /// text is accepted for each); an environment variable holds one value or several separated by ",".
    /// </summary>
    public static GameSettings Load(string? dataDir, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = new GameSettings();
        if (!string.IsNullOrEmpty(dataDir)) s.ReadFile(Path.Combine(dataDir, FileName));
        var keys = SplitList(environment(ApiKeyVariable));
        if (keys.Count > 0) s.BackendApiKeys = keys;
        var secrets = SplitList(environment(ApiSecretVariable));
        if (secrets.Count > 0) s.BackendApiSecrets = secrets;
        return s;
    }

    void ReadFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning(FileName + " is not a JSON object; its settings are ignored.");
                return;
            }
            if (doc.RootElement.TryGetProperty("backendApiKeys", out var k)) BackendApiKeys = ReadList(k);
            if (doc.RootElement.TryGetProperty("backendApiSecrets", out var v)) BackendApiSecrets = ReadList(v);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The message names the file only: its content may hold secrets.
            Debug.LogWarning(FileName + " could not be read (" + ex.GetType().Name + "); its settings are ignored.");
        }
    }

    static List<string> ReadList(JsonElement e)
    {
        var list = new List<string>();
        if (e.ValueKind == JsonValueKind.String)
        {
            string? one = e.GetString();
            if (!string.IsNullOrWhiteSpace(one)) list.Add(one.Trim());
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
                if (item.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(item.GetString()))
                    list.Add(item.GetString()!.Trim());
        }
        return list;
    }

    static List<string> SplitList(string? text)
    {
        var list = new List<string>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            list.Add(part);
        return list;
    }

    /// <summary>Describes what is configured without showing any value.</summary>
    public override string ToString() => "GameSettings(" + BackendApiKeys.Count + " api keys, " + BackendApiSecrets.Count + " secrets)";
}
