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

    /// <summary>The world's fetches: their handlers, the values of the last one and what it was given.</summary>
    sealed class State
    {
        public readonly List<Action<ConfigOrigin>> handlers = new();
        public Dictionary<string, string> values = new(StringComparer.Ordinal);
        public string environmentId = "";
        public IReadOnlyDictionary<string, string>? lastAppAttributes;
        public int fetchCount;
    }

    static State S => GameContext.Current.Part<State>();

    public static string EnvironmentId { get => S.environmentId; set => S.environmentId = value; }
    public static IReadOnlyDictionary<string, string>? LastAppAttributes => S.lastAppAttributes;
    public static int FetchCount => S.fetchCount;

    public static void AddFetchCompleted(Action<ConfigOrigin> handler)
    {
        var handlers = S.handlers;
        lock (handlers) handlers.Add(handler);
    }

    /// <summary>Starts a fetch with these app attributes; the handlers hear of it on the next frame.</summary>
    public static void FetchConfigs(IReadOnlyDictionary<string, string> appAttributes)
    {
        var s = S;
        s.fetchCount++;
        s.lastAppAttributes = new Dictionary<string, string>(appAttributes);
        var (origin, read) = ReadFile();
        s.values = read;
        StepRunner.Run(Deliver(s, origin));
    }

    static System.Collections.IEnumerator Deliver(State s, ConfigOrigin origin)
    {
        yield return null;
        Action<ConfigOrigin>[] list;
        var handlers = s.handlers;
        lock (handlers) list = handlers.ToArray();
        foreach (var h in list)
        {
            try { h(origin); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>The fetched value of <paramref name="key"/> as JSON text, or the default.</summary>
    public static string GetJson(string key, string defaultValue) => S.values.TryGetValue(key, out var v) ? v : defaultValue;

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
}
