using System.Collections;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Tells whether the check address can be reached. While polling is on (<see cref="setActive"/>),
/// a request goes out every <see cref="checkNetworkTime"/> seconds of game time and
/// <see cref="isConnected"/> turns false only after <see cref="checkNetworkCount"/> failures in a
/// row. <see cref="checkNetwork"/> asks once and answers a callback.
/// </summary>
public class NetworkConnectionStatus : Behaviour
{
    sealed class State
    {
        public NetworkConnectionStatus? ins;
        public bool isActive;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The component that started last.</summary>
    public static NetworkConnectionStatus? ins { get => S.ins; set => S.ins = value; }
    /// <summary>Polling runs only while this is on; off when the program starts.</summary>
    public static bool isActive { get => S.isActive; set => S.isActive = value; }

    [NotCopied] public bool isConnected = true;
    /// <summary>The address both the poll and the one-shot check request; none set counts as a failed request.</summary>
    public string checkNetworkURL = "";
    [NotCopied] public float currentTime;
    public float checkNetworkTime = 5f;
    [NotCopied] public int numberError;
    public int checkNetworkCount = 3;

    public static void setActive(bool value) => isActive = value;

    protected override void Start()
    {
        ins = this;
    }

    protected override void Update()
    {
        if (!isActive) return;
        currentTime += Time.deltaTime;
        if (currentTime > checkNetworkTime)
        {
            StartCoroutine(NetworkPollRoutine());
            currentTime = 0f;
        }
    }

    /// <summary>Checks once; <paramref name="callback"/> is called exactly once with the result.</summary>
    public void checkNetwork(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!isActiveAndEnabled)
        {
            // A routine cannot run on an inactive object; the answer must still come.
            callback(false);
            return;
        }
        StartCoroutine(NetworkCheckRoutine(callback));
    }

    IEnumerator NetworkPollRoutine()
    {
        bool ok = false;
        yield return Ping(r => ok = r);
        if (ok) numberError = 0; else numberError++;
        if (numberError < checkNetworkCount) isConnected = true;
        else
        {
            isConnected = false;
            Debug.Log("CHECKED NETWORK ERROR :: PING URL " + WebRequest.SafeUrl(checkNetworkURL));
        }
    }

    IEnumerator NetworkCheckRoutine(Action<bool> callback)
    {
        bool ok = false;
        yield return Ping(r => ok = r);
        callback(ok);
    }

    IEnumerator Ping(Action<bool> done)
    {
        if (string.IsNullOrEmpty(checkNetworkURL)) { done(false); yield break; }
        using var request = WebRequest.Get(checkNetworkURL);
        yield return request.SendWebRequest();
        done(request.result == WebRequestResult.Success);
    }
}
