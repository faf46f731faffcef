using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The remote-configuration values of the analytics service (a local stand-in). Its values come from
/// "remote_config.json" in the data folder, a flat JSON object of key → text or number; it reports
/// them ready a number of frames after it starts, or never when offline. Its settings come from
/// "remote_config_standin.json" ({"readyAfterFrames": 30, "offline": false}) or from code.
/// One service per world; <see cref="Current"/> starts it on first use.
/// </summary>
public sealed class RemoteConfigService
{
    public const string ValuesFile = "remote_config.json";
    public const string SettingsFile = "remote_config_standin.json";
    public const int DefaultReadyAfterFrames = 30;
    /// <summary>The longest value the game takes (in characters): a configuration value is a number, a colour or a short text.</summary>
    public const int MaxValueLength = 4096;
    /// <summary>A values file larger than this is not read at all: it cannot be a configuration.</summary>
    public const long MaxValuesFileBytes = 1024 * 1024;

    readonly Dictionary<string, string> values;
    readonly HashSet<string> refused = new(StringComparer.Ordinal);
    readonly int readyFrame;

    /// <summary>True when the service never becomes ready (no network).</summary>
    public bool Offline { get; }
    public int ReadyAfterFrames { get; }
    /// <summary>How often a value was asked for (tests check that offline runs never ask).</summary>
    public int Lookups { get; private set; }
    /// <summary>The keys asked for, in the order they were asked.</summary>
    public List<string> LookupKeys { get; } = new();

    sealed class State
    {
        public RemoteConfigService? current;
    }

    /// <summary>
    /// Values as texts; <paramref name="readyAfterFrames"/> counts from the current frame, and a negative
    /// count means never ready (offline).
    /// </summary>
    public RemoteConfigService(IReadOnlyDictionary<string, string>? values, int readyAfterFrames)
    {
        this.values = new(StringComparer.Ordinal);
        if (values is not null)
            foreach (var (key, value) in values)
            {
                if (value is not null && value.Length > MaxValueLength)
                {
                    // One line, and the value goes no further: not into the cache, the log or memory.
                    refused.Add(key);
                    Debug.LogWarning("Remote config: the value of " + LogText.Cut(key, 64) + " has " + value.Length +
                                     " characters, over the limit of " + MaxValueLength + "; refused, the cached value stays");
                    continue;
                }
                this.values[key] = value ?? "";
            }
        Offline = readyAfterFrames < 0;
        ReadyAfterFrames = Math.Max(0, readyAfterFrames);
        int now = World.Current?.Time.frameCount ?? 0;
        readyFrame = Offline ? int.MaxValue : now + ReadyAfterFrames;
    }

    /// <summary>
    /// The service of the current world, read from its data folder on first use. Outside any world there is
    /// no run to keep one for: a fresh service without values each time.
    /// </summary>
    public static RemoteConfigService Current
    {
        get
        {
            if (GameContext.CurrentIfAny is not { } c) return FromDataFolder(null);
            var s = c.Part<State>();
            return s.current ??= FromDataFolder(c.World.Options.DataDir);
        }
    }

    /// <summary>Puts a service made by code in place for the current world (tests, tools).</summary>
    public static void Use(RemoteConfigService service) => GameContext.Current.Part<State>().current = service;

    /// <summary>True once the values of this run have arrived. Cheap: polled once per frame.</summary>
    public bool IsReady => !Offline && (World.Current?.Time.frameCount ?? 0) >= readyFrame;

    /// <summary>The service delivered a value for <paramref name="key"/> that was too long to take.</summary>
    public bool IsRefused(string key) => key is not null && refused.Contains(key);

    /// <summary>The value for <paramref name="key"/> as text, or <paramref name="fallback"/> when there is none.</summary>
    public string GetString(string key, string fallback = "")
    {
        Lookups++;
        LookupKeys.Add(key ?? "");
        return key is not null && values.TryGetValue(key, out var v) ? v : fallback;
    }

    public static RemoteConfigService FromDataFolder(string? dataDir)
    {
        int readyAfter = DefaultReadyAfterFrames;
        Dictionary<string, string>? vals = null;
        if (!string.IsNullOrEmpty(dataDir))
        {
            readyAfter = ReadSettings(Path.Combine(dataDir, SettingsFile));
            string valuesPath = Path.Combine(dataDir, ValuesFile);
            if (TooLarge(valuesPath) is long size)
            {
                // Not read: what the last run cached stays in force, as when the service cannot be reached.
                Debug.LogWarning("Remote config stand-in: " + ValuesFile + " has " + size + " bytes, over the limit of " +
                                 MaxValuesFileBytes + "; not read, the service stays offline");
                return new RemoteConfigService(null, -1);
            }
            vals = ReadValues(valuesPath);
        }
        return new RemoteConfigService(vals, readyAfter);
    }

    /// <summary>Frames until ready (negative: offline). A missing or broken file gives the default and one log line.</summary>
    static int ReadSettings(string path)
    {
        if (!File.Exists(path))
        {
            Debug.Log("Remote config stand-in: no " + SettingsFile + "; ready after " + DefaultReadyAfterFrames + " frames");
            return DefaultReadyAfterFrames;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (root.TryGetProperty("offline", out var off) && off.ValueKind == JsonValueKind.True) return -1;
            if (root.TryGetProperty("readyAfterFrames", out var f))
            {
                if (f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out int n) && n >= 0) return n;
                throw new FormatException("readyAfterFrames must be a whole number of frames, 0 or more");
            }
            return DefaultReadyAfterFrames;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Remote config stand-in: " + SettingsFile + " is unusable (" + ex.Message + "); ready after " +
                             DefaultReadyAfterFrames + " frames");
            return DefaultReadyAfterFrames;
        }
    }

    static long? TooLarge(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length > MaxValuesFileBytes ? info.Length : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The values of the file; none (and one log line) when it is missing or malformed.</summary>
    static Dictionary<string, string>? ReadValues(string path)
    {
        if (!File.Exists(path))
        {
            Debug.Log("Remote config stand-in: no " + ValuesFile + "; the service has no values");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: map[p.Name] = p.Value.GetString() ?? ""; break;
                    // Numbers keep their exact text ("2.5"), so the reader decides how to parse them.
                    case JsonValueKind.Number: map[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: map[p.Name] = "1"; break;
                    case JsonValueKind.False: map[p.Name] = "0"; break;
                    case JsonValueKind.Null: break;
                    default: map[p.Name] = p.Value.GetRawText(); break;
                }
            }
            return map;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Remote config stand-in: " + ValuesFile + " is malformed (" + LogText.Cut(ex.Message) + "); the service has no values");
            return null;
        }
    }
}
