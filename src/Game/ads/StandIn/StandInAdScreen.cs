using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The on-screen face of a stand-in full-screen ad: a window-covering overlay with the network's name,
/// "Quảng cáo" / "AD (stand-in)", a countdown and a close button. A rewarded ad pays when its countdown
/// ends; closing it before then is a skip. Time is real time, so a paused game does not stop the ad.
/// </summary>
public sealed class StandInAdScreen : Behaviour
{
    public Text? networkText;
    public Text? labelText;
    public Text? kindText;
    public Text? countdownText;
    public Button? closeButton;

    [NotCopied] StandInAd? ad;
    [NotCopied] string[] countdownTexts = Array.Empty<string>();
    [NotCopied] string doneText = "";
    float seconds;
    float closeAfter;
    StandInShowOutcome outcome;
    float elapsed;
    int lastShown = -1;
    bool countdownDone;
    bool closed;

    public StandInAd? Ad => ad;
    public bool CountdownDone => countdownDone;
    public bool IsClosed => closed;

    /// <summary>Opens the screen of <paramref name="ad"/> above everything else; it survives scene loads like a real ad.</summary>
    internal static StandInAdScreen Open(StandInAd ad, AdFormatScript script)
    {
        var w = World.Current!;
        AdsTemplates.EnsureRegistered(w);
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(AdsTemplates.ScreenPath)!);
        go.name = ad.Network.Name + " " + ad.Format + " (stand-in ad)";
        DontDestroyOnLoad(go);
        var screen = go.GetComponent<StandInAdScreen>()!;
        screen.Begin(ad, script);
        ad.Network.OpenScreens.Add(screen);
        return screen;
    }

    protected override void Awake() => closeButton?.onClick.AddListener(Close);

    void Begin(StandInAd shown, AdFormatScript script)
    {
        ad = shown;
        seconds = script.seconds;
        closeAfter = script.closeAfter;
        outcome = script.show;
        bool rewarded = shown.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        if (networkText != null) networkText.text = shown.Network.Name;
        if (kindText != null)
            kindText.text = shown.Format switch
            {
                AdFormat.Rewarded => "Rewarded · Có thưởng",
                AdFormat.RewardedInterstitial => "Rewarded interstitial · Có thưởng",
                _ => "Interstitial · Toàn màn hình",
            };
        // Every text the countdown can show, made once, so the frames allocate nothing.
        int n = (int)MathF.Ceiling(Math.Max(0f, seconds));
        countdownTexts = new string[n + 1];
        for (int i = 0; i <= n; i++)
            countdownTexts[i] = rewarded ? "Nhận thưởng sau " + i + "s · Reward in " + i + "s" : "Kết thúc sau " + i + "s · Ends in " + i + "s";
        doneText = rewarded ? "Đã nhận thưởng · Reward earned" : "Đóng được · You may close";
        Refresh();
    }

    protected override void Update()
    {
        if (closed || ad is null) return;
        elapsed += Time.unscaledDeltaTime;
        Refresh();
        if (!countdownDone && elapsed >= seconds)
        {
            countdownDone = true;
            if (countdownText != null) countdownText.text = doneText;
            ad.CountdownDone();
            if (outcome == StandInShowOutcome.Complete) { Close(); return; }
        }
        if (outcome == StandInShowOutcome.CloseEarly && elapsed >= closeAfter) Close();
    }

    void Refresh()
    {
        if (countdownDone || countdownText == null || countdownTexts.Length == 0) return;
        float remaining = seconds - elapsed;
        int shown = remaining <= 0 ? 0 : (int)MathF.Ceiling(remaining);
        if (shown == lastShown) return;
        lastShown = shown;
        countdownText.text = countdownTexts[Math.Min(shown, countdownTexts.Length - 1)];
    }

    /// <summary>Closes the ad (the close button, or the script); before the countdown ends this is a skip.</summary>
    public void Close()
    {
        if (closed || ad is null) return;
        closed = true;
        ad.Network.OpenScreens.Remove(this);
        Destroy(gameObject);
        ad.Closed(countdownDone);
    }
}
