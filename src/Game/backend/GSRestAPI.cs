using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Backend;

/// <summary>
/// The one client of the game backend: sends a JSON request to the backend's callback endpoint, or reads
/// a named backup object from the backup file server, and hands the answer to a callback. It survives
/// scene loads, so a request under way goes on across scene changes. The newest client is
/// <see cref="Instance"/>. The key, the credential secret and the addresses are deployment settings
/// (<see cref="Core.GameSettings"/>), read when the client is made; none is built in and none is logged.
/// </summary>
public class GSRestAPI : Behaviour
{
    sealed class State
    {
        public GSRestAPI? instance;
    }

    /// <summary>The live client of the running world, or null before its first one (or when its object is gone, or outside a world).</summary>
    public static GSRestAPI? Instance =>
        GameContext.CurrentIfAny?.Part<State>().instance is { } c && c != null ? c : null;

    public BackendStage stage = BackendStage.LIVE;
    public string api_key = "";
    public string credential = "SS";
    public string credential_secret = "";
    public string backupServerUrl = "";
    public bool isUseBackupServer;
    public string backendDomain = "";
    /// <summary>A local backend's base address in place of the hosted service's host; "" for the hosted one.</summary>
    public string backendUrl = "";
    /// <summary>The time one request may take in all.</summary>
    public TimeSpan timeout = BackendCall.DefaultTimeout;

    public GSRestAPI() => LoadSettings(this);

    /// <summary>Fills the deployment values from the static configuration (the settings file and environment).</summary>
    internal static void LoadSettings(GSRestAPI c)
    {
        var s = BackendCallSettings.FromConfig(c.credential);
        (c.api_key, c.credential, c.credential_secret) = (s.api_key, s.credential, s.credential_secret);
        (c.backendDomain, c.backendUrl, c.backupServerUrl) = (s.backendDomain, s.backendUrl, s.backupServerUrl);
    }

    protected override void Awake()
    {
        if (transform.parent is null) DontDestroyOnLoad(gameObject);
        GameContext.Current.Part<State>().instance = this;
    }

    /// <summary>Creates a client on a new object that survives scene loads; it becomes <see cref="Instance"/> at once.</summary>
    public static GSRestAPI Create()
    {
        var go = new GameObject("GSRestAPI");
        var c = go.AddComponent<GSRestAPI>();
        GameContext.Current.Part<State>().instance = c;
        return c;
    }

    /// <summary>
    /// Sends one request and returns at once; exactly one of the callbacks follows on a later frame (none
    /// when that one is not given): the answer text, or the failure after one warning line.
    /// </summary>
    public void GetRequest(string json, Action<string>? successCallback, Action? failCallback, string backupObject)
    {
        StartCoroutine(BackendCall.Run(Settings(), json, successCallback, failCallback, backupObject ?? ""));
    }

    internal BackendCallSettings Settings() =>
        BackendCallSettings.For(stage, api_key, credential, credential_secret, backendDomain, backendUrl, backupServerUrl, isUseBackupServer, timeout);

    /// <summary>The request address for these settings (tests; never for the log).</summary>
    internal string BackendAddress() => BackendCall.BackendAddress(Settings());
}
