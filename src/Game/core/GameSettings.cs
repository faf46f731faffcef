using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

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
    public const string BackendUrlVariable = "BEATDUEL_BACKEND_URL";
    public const string BackendDomainVariable = "BEATDUEL_BACKEND_DOMAIN";
    public const string CredentialVariable = "BEATDUEL_BACKEND_CREDENTIAL";
    public const string BackupServerVariable = "BEATDUEL_BACKUP_SERVER_URL";

    /// <summary>Backend api keys; empty when not configured.</summary>
    public IReadOnlyList<string> BackendApiKeys { get; private set; } = Array.Empty<string>();
    /// <summary>Backend secrets, parallel to the keys; empty when not configured.</summary>
    public IReadOnlyList<string> BackendApiSecrets { get; private set; } = Array.Empty<string>();
    /// <summary>A base address that replaces the hosted service's host (a local backend, "http://127.0.0.1:5080"); "" for none.</summary>
    public string BackendUrl { get; private set; } = "";
    /// <summary>The hosted backend's domain; the api key and the stage go in front of it.</summary>
    public string BackendDomain { get; private set; } = "";
    /// <summary>The backend credential's name; "" leaves the game's default.</summary>
    public string BackendCredential { get; private set; } = "";
    /// <summary>Base address of the backup file server, no trailing "/"; "" for none.</summary>
    public string BackupServerUrl { get; private set; } = "";

    /// <summary>
    /// Reads the settings. The file holds {"backendApiKeys": [..], "backendApiSecrets": [..]} (a single
    /// text is accepted for each) and the texts "backendUrl", "backendDomain", "backendCredential" and
    /// "backupServerUrl"; an environment variable holds one value (keys and secrets: several separated by ",").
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
        s.BackendUrl = Pick(environment(BackendUrlVariable), s.BackendUrl);
        s.BackendDomain = Pick(environment(BackendDomainVariable), s.BackendDomain);
        s.BackendCredential = Pick(environment(CredentialVariable), s.BackendCredential);
        s.BackupServerUrl = Pick(environment(BackupServerVariable), s.BackupServerUrl);
        return s;
    }

    /// <summary>A settings file larger than this is not read: settings are a few addresses and keys.</summary>
    public const long MaxFileBytes = 64 * 1024;
    /// <summary>The longest text taken for one setting.</summary>
    public const int MaxValueLength = 2048;

    void ReadFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                Debug.LogWarning(FileName + " has " + size + " bytes, over the limit of " + MaxFileBytes + "; its settings are ignored.");
                return;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning(FileName + " is not a JSON object; its settings are ignored.");
                return;
            }
            if (doc.RootElement.TryGetProperty("backendApiKeys", out var k)) BackendApiKeys = ReadList(k, "backendApiKeys");
            if (doc.RootElement.TryGetProperty("backendApiSecrets", out var v)) BackendApiSecrets = ReadList(v, "backendApiSecrets");
            BackendUrl = ReadText(doc.RootElement, "backendUrl");
            BackendDomain = ReadText(doc.RootElement, "backendDomain");
            BackendCredential = ReadText(doc.RootElement, "backendCredential");
            BackupServerUrl = ReadText(doc.RootElement, "backupServerUrl");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The message names the file only: its content may hold secrets.
            Debug.LogWarning(FileName + " could not be read (" + ex.GetType().Name + "); its settings are ignored.");
        }
    }

    static string ReadText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return "";
        if (e.ValueKind == JsonValueKind.String) return Checked(name, e.GetString())?.TrimEnd('/') ?? "";
        Ignored(name, e);
        return "";
    }

    // A text is trimmed; one too long to be a setting is ignored with one line (its length, not its content).
    static string? Checked(string name, string? text)
    {
        text = text?.Trim();
        if (text is null || text.Length <= MaxValueLength) return text;
        Debug.LogWarning(FileName + ": " + name + " has " + text.Length + " characters, over the limit of " + MaxValueLength + "; ignored.");
        return null;
    }

    // One line per value that is not a text: its name and kind, never its content (it may be a secret).
    static void Ignored(string name, JsonElement e) =>
        Debug.LogWarning(FileName + ": " + name + " is " + KindName(e.ValueKind) + ", not a text; ignored.");

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "empty",
    };

    static string Pick(string? env, string fromFile) => string.IsNullOrWhiteSpace(env) ? fromFile : env.Trim().TrimEnd('/');

    static List<string> ReadList(JsonElement e, string name)
    {
        var list = new List<string>();
        if (e.ValueKind == JsonValueKind.String)
        {
            string? one = Checked(name, e.GetString());
            if (!string.IsNullOrEmpty(one)) list.Add(one);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String)
                {
                    string? one = Checked(name + "[" + index + "]", item.GetString());
                    if (!string.IsNullOrEmpty(one)) list.Add(one);
                }
                else if (item.ValueKind != JsonValueKind.Null) Ignored(name + "[" + index + "]", item);
                index++;
            }
        }
        else if (e.ValueKind != JsonValueKind.Null)
        {
            Debug.LogWarning(FileName + ": " + name + " is " + KindName(e.ValueKind) + ", not a text or a list of texts; ignored.");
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
