using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Content;

/// <summary>
/// Local stand-in of the store's on-demand asset-delivery client. A pack is a bundle folder
/// "StreamingAssets/packs/" + pack name; "downloading" copies it into the data folder
/// ("packs/" + name, through a temporary folder moved into place once every file checks out),
/// in slices, so progress can be seen; an installed pack that still checks out is not fetched
/// again. A script can make requests fail, wait for Wi-Fi, or answer the mobile-data question:
/// the class-wide values below (each world has its own), or "asset_delivery.json" in the data folder
/// ({"error": "NetworkError", "waitForWifi": true, "cellular": "approve"|"decline",
/// "bytesPerSecond": 20000000, "truncate": false}). Every request is recorded.
/// </summary>
public static class LocalAssetDelivery
{
    public const string ScriptFile = "asset_delivery.json";
    public const string InstalledFolder = "packs";
    public const string SourceFolder = "packs";

    /// <summary>The world's script and record of the stand-in.</summary>
    sealed class State
    {
        public AssetDeliveryErrorCode? forcedError;
        public bool? waitForWifi;
        public bool? cellularAnswer;
        public long? bytesPerSecond;
        public bool? truncate;
        public readonly List<string> requests = new();
        public int confirmationsShown;
    }

    static State S => GameContext.Current.Part<State>();

    public static AssetDeliveryErrorCode? ForcedError { get => S.forcedError; set => S.forcedError = value; }
    public static bool? WaitForWifi { get => S.waitForWifi; set => S.waitForWifi = value; }
    /// <summary>The scripted answer to the mobile-data question; null shows the question on screen (and declines in a run without a window).</summary>
    public static bool? CellularAnswer { get => S.cellularAnswer; set => S.cellularAnswer = value; }
    public static long? BytesPerSecond { get => S.bytesPerSecond; set => S.bytesPerSecond = value; }
    /// <summary>Cut the last copied file short, as a broken download would.</summary>
    public static bool? Truncate { get => S.truncate; set => S.truncate = value; }
    public const long DefaultBytesPerSecond = 200L * 1024 * 1024;

    /// <summary>Pack names asked for, in order (lock it to read it while requests may start).</summary>
    public static List<string> Requests => S.requests;
    public static int ConfirmationsShown { get => S.confirmationsShown; set => S.confirmationsShown = value; }

    /// <summary>Back to no script and no record (a test that scripts several runs in one world).</summary>
    public static void Reset()
    {
        var s = S;
        s.forcedError = null;
        s.waitForWifi = null;
        s.cellularAnswer = null;
        s.bytesPerSecond = null;
        s.truncate = null;
        lock (s.requests) s.requests.Clear();
        s.confirmationsShown = 0;
    }

    /// <summary>Source folder of a pack (inside the shipped content).</summary>
    public static string SourceOf(string pack) => Path.Combine(StreamingAssets.path, SourceFolder, pack);
    /// <summary>Installed folder of a pack (inside the data folder).</summary>
    public static string InstalledOf(string pack) => Path.Combine(Application.persistentDataPath, InstalledFolder, pack);

    /// <summary>Starts retrieving the bundle of a pack.</summary>
    public static PackRequest RetrieveAssetBundleAsync(string packName)
    {
        // Outside a world there is neither a script nor a record: the request runs unscripted.
        var st = GameContext.CurrentIfAny?.Part<State>() ?? new State();
        lock (st.requests) st.requests.Add(packName ?? "");
        var script = Script.Read();
        var req = new PackRequest(packName ?? "");
        if (!SafeId.IsValid(packName)) { req.FailNow(AssetDeliveryErrorCode.InvalidRequest); return req; }
        var forced = st.forcedError ?? script.error;
        if (forced is { } f && f != AssetDeliveryErrorCode.NoError) { req.FailNow(f); return req; }
        req.Begin(SourceOf(packName!), InstalledOf(packName!), st.waitForWifi ?? script.waitForWifi,
            st.bytesPerSecond ?? script.bytesPerSecond ?? DefaultBytesPerSecond, st.truncate ?? script.truncate);
        return req;
    }

    /// <summary>Asks leave to download over mobile data; the operation ends with the answer.</summary>
    public static CellularConfirmation ShowCellularDataConfirmation(PackRequest request)
    {
        var st = GameContext.CurrentIfAny?.Part<State>() ?? new State();
        st.confirmationsShown++;
        var op = new CellularConfirmation(request);
        bool? answer = st.cellularAnswer ?? Script.Read().cellular;
        var w = World.Current;
        if (answer is null && (w is null || w.Options.Headless)) answer = false;
        if (answer is bool a)
        {
            Debug.Log("Mobile data question answered " + (a ? "yes" : "no") + " (scripted)");
            if (w is null) op.Answer(a); else w.MainQueue.Post(() => op.Answer(a));
        }
        else CellularDialog.Show(op);
        return op;
    }

    sealed class Script
    {
        public AssetDeliveryErrorCode? error;
        public bool waitForWifi;
        public bool? cellular;
        public long? bytesPerSecond;
        public bool truncate;

        public static Script Read()
        {
            var s = new Script();
            if (World.Current is null) return s;
            string path = Path.Combine(Application.persistentDataPath, ScriptFile);
            if (!File.Exists(path)) return s;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                var r = doc.RootElement;
                if (r.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String &&
                    Enum.TryParse<AssetDeliveryErrorCode>(e.GetString(), false, out var code)) s.error = code;
                if (r.TryGetProperty("waitForWifi", out var wf) && wf.ValueKind is JsonValueKind.True) s.waitForWifi = true;
                if (r.TryGetProperty("cellular", out var c) && c.ValueKind == JsonValueKind.String)
                    s.cellular = c.GetString() switch { "approve" => true, "decline" => false, _ => null };
                if (r.TryGetProperty("bytesPerSecond", out var b) && b.ValueKind == JsonValueKind.Number && b.TryGetInt64(out var bps) && bps > 0)
                    s.bytesPerSecond = bps;
                if (r.TryGetProperty("truncate", out var t) && t.ValueKind is JsonValueKind.True) s.truncate = true;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(ScriptFile + " is not readable; asset delivery runs unscripted");
            }
            return s;
        }
    }
}
