using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Backend;

/// <summary>Where the values of a configuration fetch came from.</summary>
public enum ConfigOrigin { Default, Cached, Remote }

/// <summary>
/// The remote-configuration service client (a local stand-in): a fetch reads "config_service.json" in
/// the data folder, {"origin": "remote" | "cached" | "default", "banner": text or object}, and tells the
/// fetch-completed handlers on the next frame. Without the file the fetch ends with the defaults. It
/// records the environment id and the app attributes it was given.
/// </summary>
public static class ConfigServiceClient
{
    public const string FileName = "config_service.json";

    static readonly List<Action<ConfigOrigin>> handlers = new();
    static Dictionary<string, string> values = new(StringComparer.Ordinal);

    public static string EnvironmentId { get; set; } = "";
    public static IReadOnlyDictionary<string, string>? LastAppAttributes { get; private set; }
    public static int FetchCount { get; private set; }

    public static void AddFetchCompleted(Action<ConfigOrigin> handler) { lock (handlers) handlers.Add(handler); }

    /// <summary>Starts a fetch with these app attributes; the handlers hear of it on the next frame.</summary>
    public static void FetchConfigs(IReadOnlyDictionary<string, string> appAttributes)
    {
        FetchCount++;
        LastAppAttributes = new Dictionary<string, string>(appAttributes);
        var (origin, read) = ReadFile();
        values = read;
        StepRunner.Run(Deliver(origin));
    }

    static System.Collections.IEnumerator Deliver(ConfigOrigin origin)
    {
        yield return null;
        Action<ConfigOrigin>[] list;
        lock (handlers) list = handlers.ToArray();
        foreach (var h in list)
        {
            try { h(origin); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>The fetched value of <paramref name="key"/> as JSON text, or the default.</summary>
    public static string GetJson(string key, string defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    static (ConfigOrigin, Dictionary<string, string>) ReadFile()
    {
        var read = new Dictionary<string, string>(StringComparer.Ordinal);
        string? dir = World.Current?.Options.DataDir;
        string path = string.IsNullOrEmpty(dir) ? "" : Path.Combine(dir, FileName);
        if (path.Length == 0 || !File.Exists(path)) return (ConfigOrigin.Default, read);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (ConfigOrigin.Default, read);
            var origin = ConfigOrigin.Default;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "origin")
                    origin = p.Value.GetString() switch { "remote" => ConfigOrigin.Remote, "cached" => ConfigOrigin.Cached, _ => ConfigOrigin.Default };
                else read[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            }
            return (origin, read);
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException)
        {
            Debug.LogWarning(FileName + " could not be read (" + ex.GetType().Name + "); the defaults apply.");
            return (ConfigOrigin.Default, new Dictionary<string, string>(StringComparer.Ordinal));
        }
    }

    /// <summary>Forgets handlers and values (a new run).</summary>
    public static void Reset()
    {
        lock (handlers) handlers.Clear();
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        EnvironmentId = "";
        LastAppAttributes = null;
        FetchCount = 0;
    }
}
