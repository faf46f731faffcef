using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// Remote configuration: overwrites the fields of <see cref="GameConfig.RemoteKeys"/> (in the running world's configuration) with the
/// values the remote-configuration service delivers, each looked up by its key (at most 12 characters)
/// and cached in the preference store under the key, so the last run's values apply at the next start
/// before the service answers. The first instance stays for the whole run; it loads at creation and once
/// more on the first frame the service is ready, telling <see cref="onRemoteConfigLoad"/> after each.
/// </summary>
public partial class RemoteConfig : Behaviour
{
    public const int MaxKeyLength = 12;
    public const string KeyTooLongError = "ERROR : KEY IS NOT ALLOW THAN 12";
    /// <summary>Set to "1" to turn on the development override table (never on in a shipped run).</summary>
    public const string DevelopmentRunVariable = "BEATDUEL_DEV_REMOTE_OVERRIDES";

    public static RemoteConfig? ins { get => SharedInstance.Get<RemoteConfig>(); set => SharedInstance.Set(value); }

    // The run's override table and switch (a part of the world's context).
    sealed class State
    {
        public List<string> editorKeys = new() { "OBOXT" };
        public List<string> editorValues = new() { "2.5" };
        public bool isDevelopmentRun = Environment.GetEnvironmentVariable(DevelopmentRunVariable) == "1";
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>Development override table: keys and their values, index-aligned.</summary>
    public static List<string> editorKeys { get => S.editorKeys; set => S.editorKeys = value; }
    public static List<string> editorValues { get => S.editorValues; set => S.editorValues = value; }

    /// <summary>Whether the override table applies. An explicit opt-in, so test and CI runs read the real values.</summary>
    public static bool isDevelopmentRun { get => S.isDevelopmentRun; set => S.isDevelopmentRun = value; }

    /// <summary>Set once the load that follows the service's readiness has run.</summary>
    public bool isRemoteLoaded;

    /// <summary>Raised after each load, in the order handlers were added.</summary>
    public event Action? onRemoteConfigLoad;

    bool isDuplicate;

    /// <summary>The configuration, made on a persistent object when none exists yet.</summary>
    public static RemoteConfig EnsureExists() => SharedInstance.Ensure<RemoteConfig>("RemoteConfig");

    protected override void Awake()
    {
        // A later scene's copy: the first instance, its listeners and its state stay as they are.
        if (!SharedInstance.Claim(this)) { isDuplicate = true; return; }
        LoadNewConfig();
        RaiseRemoteConfigLoad();
    }

    protected override void Update()
    {
        if (isDuplicate || isRemoteLoaded) return;
        if (!RemoteConfigService.Current.IsReady) return;
        isRemoteLoaded = true;
        LoadNewConfig();
        // One save for the whole load rather than one per key.
        PlayerPrefs.Save();
        RaiseRemoteConfigLoad();
    }

    /// <summary>Tells the listeners that values have loaded; a failing listener does not stop the others.</summary>
    public void RaiseRemoteConfigLoad()
    {
        var handlers = onRemoteConfigLoad;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Debug.LogError("A remote-config listener failed: " + ex); }
        }
    }

    // ---- lookups -------------------------------------------------------------------------------

    /// <summary>The remote text for <paramref name="key"/>: the service's while it is ready (and cached), else the cached one.</summary>
    public static string GetRemoteString(string key)
    {
        key ??= "";
        if (key.Length > MaxKeyLength) Debug.LogError(KeyTooLongError);
        var s = S;
        if (s.isDevelopmentRun)
        {
            int i = s.editorKeys.IndexOf(key);
            if (i >= 0 && i < s.editorValues.Count) return s.editorValues[i];
        }
        string cached = PlayerPrefs.GetString(key, "");
        var service = RemoteConfigService.Current;
        if (!service.IsReady || service.IsRefused(key)) return cached;
        string text = service.GetString(key, "");
        // Also an empty text: the service has no value any more, so the cache forgets it.
        PlayerPrefs.SetString(key, text);
        return text;
    }

    public static Color GetRemoteColor(string key, Color fallback)
    {
        string text = GetRemoteString(key);
        if (RemoteValueParser.TryParseColor(text, out var c)) return c;
        LogUnusable(key, text, "a colour");
        return fallback;
    }

    public static int GetRemoteInt(string key, int fallback)
    {
        string text = GetRemoteString(key);
        if (RemoteValueParser.TryParseInt(text, out int v)) return v;
        LogUnusable(key, text, "a whole number");
        return fallback;
    }

    public static float GetRemoteFloat(string key, float fallback)
    {
        string text = GetRemoteString(key);
        if (RemoteValueParser.TryParseFloat(text, out float v))
        {
            Debug.Log(key + " = " + v.ToString(CultureInfo.InvariantCulture));
            return v;
        }
        LogUnusable(key, text, "a number");
        return fallback;
    }

    /// <summary>Fills every field of the key table, in table order, keeping a field's current value when no usable value exists.</summary>
    public static void LoadNewConfig()
    {
        var config = GameContext.Current.Config;
        foreach (var row in GameConfig.RemoteKeys)
        {
            try { LoadRow(config, row); }
            catch (Exception ex) { Debug.LogError("Remote config: loading " + row.Key + " failed: " + ex.Message); }
        }
    }

    static void LoadRow(GameConfig config, RemoteConfigKey row)
    {
        string key = row.Key;
        switch (row.Kind)
        {
            case RemoteValueKind.Color:
                row.SetValue(config, GetRemoteColor(key, (Color)row.GetValue(config)));
                break;
            case RemoteValueKind.Int:
            {
                int current = (int)row.GetValue(config);
                int v = GetRemoteInt(key, current);
                if (v != current && !RemoteValueRules.Accepts(key, v)) { LogOutOfRange(key, v.ToString(CultureInfo.InvariantCulture), current.ToString(CultureInfo.InvariantCulture)); break; }
                row.SetValue(config, v);
                break;
            }
            case RemoteValueKind.Float:
            {
                float current = (float)row.GetValue(config);
                string text = GetRemoteString(key);
                if (!RemoteValueParser.TryParseFloat(text, out float v)) { LogUnusable(key, text, "a number"); break; }
                if (!RemoteValueRules.Accepts(key, v)) { LogOutOfRange(key, text, current.ToString(CultureInfo.InvariantCulture)); break; }
                Debug.Log(key + " = " + v.ToString(CultureInfo.InvariantCulture));
                row.SetValue(config, v);
                break;
            }
        }
    }

    static void LogUnusable(string key, string text, string what)
    {
        // An empty text only means "no value": nothing to report.
        if (text.Length == 0) return;
        Debug.LogWarning("Remote config: " + key + " = \"" + LogText.Cut(text) + "\" is not " + what + "; the current value stays");
    }

    static void LogOutOfRange(string key, string text, string kept) =>
        Debug.LogWarning("Remote config: " + key + " = " + LogText.Cut(text) + " is out of range (" + RemoteValueRules.Describe(key) + "); kept " + kept);
}
