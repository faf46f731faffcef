using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The script of the stand-in ad networks, from "ads_standin.json" in the data folder or from code:
/// <code>
/// { "seed": 1,
///   "networks": {
///     "NetA": { "initFrames": 1, "eventsTwice": false,
///               "banner": { "load": "ok", "loadFrames": 30, "fillRate": 1, "width": -1, "height": 0 },
///               "interstitial": { "load": "ok", "loadFrames": 30, "show": "complete", "seconds": 5, "closeAfter": 1.5 },
///               "rewarded": { ... }, "rewardedInterstitial": { ... } },
///     "NetB": { ... } } }
/// </code>
/// "load" is "ok" or "fail"; "show" is "complete", "closeEarly", "failToPresent" or "manual".
/// A missing or malformed file, or an unusable value, gives the defaults and one log line.
/// </summary>
public sealed class StandInAdsScript
{
    public const string FileName = "ads_standin.json";

    public int seed = 1;
    /// <summary>
    /// Names compare without case, so "NetA" and "neta" in the file fill the same entry, the later
    /// values winning.
    /// </summary>
    readonly Dictionary<string, NetworkScript> networks = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The script of the named network, made with the defaults when the file names none.</summary>
    public NetworkScript Network(string name)
    {
        // The new entry is stored, so each later call with that name returns the same object and
        // sees changes made to it.
        if (!networks.TryGetValue(name, out var n)) networks[name] = n = new NetworkScript();
        return n;
    }

    public static StandInAdsScript Load(string? dataDir)
    {
        // Without a data folder the defaults are used silently; a folder that lacks the file logs
        // a line.
        if (string.IsNullOrEmpty(dataDir)) return new StandInAdsScript();
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            Debug.Log("Stand-in ads: no " + FileName + "; every network uses its defaults");
            return new StandInAdsScript();
        }
        string text;
        // The file can still vanish or be locked after the Exists check. Those failures give the
        // defaults; exceptions of other types pass to the caller.
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Stand-in ads: cannot read " + FileName + " (" + ex.Message + "); every network uses its defaults");
            return new StandInAdsScript();
        }
        // The script is used even when problems were found: the values that could be read stay in
        // force beside the defaults.
        var script = Parse(text, out var problems);
        if (problems.Count > 0)
            Debug.LogWarning("Stand-in ads: " + FileName + ": " + string.Join("; ", problems) + " (defaults used there)");
        return script;
    }

    /// <summary>Reads a script; each unusable value is listed in <paramref name="problems"/> and keeps its default.</summary>
    public static StandInAdsScript Parse(string text, out List<string> problems)
    {
        problems = new List<string>();
        var script = new StandInAdsScript();
        JsonDocument doc;
        // Comments and trailing commas are accepted. A syntax error anywhere costs the whole file,
        // unlike a bad value, which costs only itself.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            problems.Add("not valid JSON (" + ex.Message + ")");
            return script;
        }
        // Elements read from the document are invalid once it is disposed, so the whole walk
        // happens inside this block and only plain values reach the script.
        using (doc)
        {
            var root = doc.RootElement;
            // TryGetProperty throws on anything but an object, so a root such as [] has to be
            // turned away first.
            if (root.ValueKind != JsonValueKind.Object) { problems.Add("not a JSON object"); return script; }
            if (root.TryGetProperty("seed", out var s))
            {
                // The kind is tested first because TryGetInt32 throws on a non-number; it returns
                // false for 1.5 or a value beyond the int range.
                if (s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int seed)) script.seed = seed;
                else problems.Add("seed is not a whole number");
            }
            if (root.TryGetProperty("networks", out var nets))
            {
                if (nets.ValueKind != JsonValueKind.Object) problems.Add("networks is not an object");
                else
                    foreach (var n in nets.EnumerateObject())
                    {
                        // Only this network is skipped; the ones after it are still read.
                        if (n.Value.ValueKind != JsonValueKind.Object) { problems.Add(n.Name + " is not an object"); continue; }
                        ReadNetwork(n.Value, script.Network(n.Name), n.Name, problems);
                    }
            }
        }
        return script;
    }

    /// <summary>
    /// Changes net in place. Property names match by exact case, so "InitFrames" is reported as not
    /// known.
    /// </summary>
    static void ReadNetwork(JsonElement e, NetworkScript net, string name, List<string> problems)
    {
        foreach (var p in e.EnumerateObject())
        {
            string where = name + "." + p.Name;
            switch (p.Name)
            {
                case "initFrames":
                    if (TryFrames(p.Value, out int f)) net.initFrames = f; else problems.Add(where + " is not a frame count");
                    break;
                case "eventsTwice":
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) net.eventsTwice = p.Value.GetBoolean();
                    else problems.Add(where + " is not true or false");
                    break;
                case "banner": ReadFormat(p.Value, net.banner, where, problems); break;
                case "interstitial": ReadFormat(p.Value, net.interstitial, where, problems); break;
                case "rewarded": ReadFormat(p.Value, net.rewarded, where, problems); break;
                case "rewardedInterstitial": ReadFormat(p.Value, net.rewardedInterstitial, where, problems); break;
                default: problems.Add(where + " is not known"); break;
            }
        }
    }

    /// <summary>
    /// The four formats share one set of keys, so "width" under "rewarded" is accepted without a
    /// problem line. When a key is repeated, the last usable value wins.
    /// </summary>
    static void ReadFormat(JsonElement e, AdFormatScript f, string where, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object) { problems.Add(where + " is not an object"); return; }
        foreach (var p in e.EnumerateObject())
        {
            string at = where + "." + p.Name;
            var v = p.Value;
            switch (p.Name)
            {
                case "load":
                    // A value that is not a string becomes null and falls through to the problem
                    // line, since GetString would throw on a number.
                    string? load = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                    if (load == "ok") f.loadSucceeds = true;
                    else if (load == "fail") f.loadSucceeds = false;
                    else problems.Add(at + " is not \"ok\" or \"fail\"");
                    break;
                case "loadFrames":
                    if (TryFrames(v, out int frames)) f.loadFrames = frames; else problems.Add(at + " is not a frame count");
                    break;
                case "fillRate":
                    // Both ends are allowed: 0 and 1 are kept, 1.01 is refused.
                    if (v.ValueKind == JsonValueKind.Number && v.GetDouble() is >= 0 and <= 1) f.fillRate = v.GetDouble();
                    else problems.Add(at + " is not between 0 and 1");
                    break;
                case "show":
                    if (TryOutcome(v, out var o)) f.show = o; else problems.Add(at + " is not complete, closeEarly, failToPresent or manual");
                    break;
                case "seconds":
                    if (TrySeconds(v, out float sec)) f.seconds = sec; else problems.Add(at + " is not a number of seconds");
                    break;
                case "closeAfter":
                    if (TrySeconds(v, out float ca)) f.closeAfter = ca; else problems.Add(at + " is not a number of seconds");
                    break;
                case "width":
                    // Negative values are let through on purpose of range: StandInBanner takes any
                    // width below 0 as the screen width, while 0 is a real width of 0.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int w)) f.width = w; else problems.Add(at + " is not a whole number");
                    break;
                case "height":
                    // StandInBanner uses only heights above 0; otherwise it derives one from the
                    // screen width, for example 75 for a screen 480 wide.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int h)) f.height = h; else problems.Add(at + " is not a whole number");
                    break;
                default: problems.Add(at + " is not known"); break;
            }
        }
    }

    /// <summary>
    /// Accepts whole numbers from 0 up: 30 and 0 pass, while -1, 1.5 and "30" in quotes fail. On
    /// failure frames is 0 and callers leave their field alone.
    /// </summary>
    static bool TryFrames(JsonElement v, out int frames)
    {
        frames = 0;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 0) return false;
        frames = n;
        return true;
    }

    /// <summary>
    /// Accepts 0 to 3600 inclusive, fractions included. StandInAdScreen builds one countdown text
    /// per whole second, so the upper limit also bounds that table, at 3601 texts.
    /// </summary>
    static bool TrySeconds(JsonElement v, out float seconds)
    {
        seconds = 0;
        if (v.ValueKind != JsonValueKind.Number) return false;
        double d = v.GetDouble();
        if (!double.IsFinite(d) || d < 0 || d > 3600) return false;
        seconds = (float)d;
        return true;
    }

    /// <summary>
    /// The names are matched by exact case. On false the outcome is still Complete, so callers must
    /// test the result before using it.
    /// </summary>
    static bool TryOutcome(JsonElement v, out StandInShowOutcome outcome)
    {
        outcome = StandInShowOutcome.Complete;
        if (v.ValueKind != JsonValueKind.String) return false;
        switch (v.GetString())
        {
            case "complete": outcome = StandInShowOutcome.Complete; return true;
            case "closeEarly": outcome = StandInShowOutcome.CloseEarly; return true;
            case "failToPresent": outcome = StandInShowOutcome.FailToPresent; return true;
            case "manual": outcome = StandInShowOutcome.Manual; return true;
            default: return false;
        }
    }
}
