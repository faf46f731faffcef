using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// The connection line of the settings panel. While it is shown it asks its
/// <see cref="NetworkConnectionStatus"/> once, keeps the periodic poll on, and shows ONLINE or
/// OFFLINE. The check address is the configured backend's "/ping"; with no backend configured (or
/// one the game may not fetch from) no request goes out and the line says OFFLINE.
/// </summary>
public sealed class NetworkStatusLabel : Behaviour
{
    public const string Checking = "NETWORK : <color=#FBAF5E>...</color>";
    public const string Online = "NETWORK : <color=#7CE08A>ONLINE</color>";
    public const string Offline = "NETWORK : <color=#FF7A7A>OFFLINE</color>";

    public Text? label;
    public NetworkConnectionStatus? status;
    [NotCopied] bool known, connected, lastPollFlag;
    [NotCopied] int checkGeneration;

    /// <summary>The configured backend's check address, or "" when there is none the game may ask.</summary>
    public static string CheckAddress()
    {
        string b = StaticGameConfig.backendUrl;
        if (string.IsNullOrEmpty(b)) return "";
        string url = b.TrimEnd('/') + "/ping";
        return UrlGuard.CanFetch(url) ? url : "";
    }

    public bool IsKnown => known;
    public bool IsOnline => connected;

    protected override void OnEnable()
    {
        known = false;
        Show(Checking);
        if (status == null) return;
        status.checkNetworkURL = CheckAddress();
        lastPollFlag = status.isConnected;
        int generation = ++checkGeneration;
        status.checkNetwork(ok =>
        {
            // An answer to an earlier showing of the panel is stale.
            if (generation != checkGeneration || status == null) return;
            // The poll carries on from this answer: a failed check counts as failures enough, so
            // the line stays OFFLINE until a request gets through.
            status.numberError = ok ? 0 : Math.Max(1, status.checkNetworkCount);
            status.isConnected = ok;
            lastPollFlag = ok;
            Settle(ok);
        });
        NetworkConnectionStatus.setActive(true);
    }

    protected override void OnDisable()
    {
        checkGeneration++;
        NetworkConnectionStatus.setActive(false);
    }

    protected override void Update()
    {
        if (status == null) return;
        // After the first answer the poll keeps the line up to date.
        if (status.isConnected != lastPollFlag)
        {
            lastPollFlag = status.isConnected;
            Settle(lastPollFlag);
        }
    }

    void Settle(bool ok)
    {
        if (known && ok == connected) return;
        known = true;
        connected = ok;
        Show(ok ? Online : Offline);
    }

    void Show(string text)
    {
        if (label != null && !ReferenceEquals(label.text, text)) label.text = text;
    }
}
