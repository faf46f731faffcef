using BeatDuel.Engine;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The quit confirmation on the back key (Escape): the key opens it, yes quits the application with
/// exit code 0, no closes it. Pressing the key again while it is open changes nothing. A press that
/// an open panel's back button or a full-screen ad takes does not open it.
/// </summary>
public sealed class ExitGamePopup : Behaviour
{
    public Button? btnYes;
    public Button? btnNo;
    public GameObject? gShow;
    /// <summary>Off on a screen whose own back handling decides when the prompt opens.</summary>
    public bool watchBackKey = true;

    [NotCopied] int lastAdFrame = int.MinValue / 2;

    public bool IsOpen => gShow != null && gShow.activeSelf;

    protected override void Awake()
    {
        btnYes?.onClick.AddListener(Quit);
        btnNo?.onClick.AddListener(Hide);
    }

    protected override void Update()
    {
        // While a full-screen ad is up (and on the frame it goes), Escape belongs to the ad: it
        // closes the ad, and must not also open this prompt behind it.
        var ads = AdsManager.ins;
        if (ads != null && ads.LiveShowCount > 0) lastAdFrame = Time.frameCount;
        if (!watchBackKey || !Input.GetKeyDown(KeyCode.Escape)) return;
        if (Time.frameCount - lastAdFrame <= 1) return;
        // A panel's back button (skip, no thanks, resume) took this press: it is not a quit request.
        if (EventSystem.ShortcutUsed(KeyCode.Escape)) return;
        Show();
    }

    public const string OpenedLog = "Exit prompt opened";

    public void Show()
    {
        if (gShow == null || gShow.activeSelf) return;
        gShow.SetActive(true);
        Debug.Log(OpenedLog);
    }

    public void Hide()
    {
        if (gShow != null) gShow.SetActive(false);
    }

    void Quit()
    {
        Debug.Log("Quit from the exit prompt");
        Application.Quit(0);
    }
}
