using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Asks the player now and then whether they like the game and leads those who do to the game's store
/// page. A yes to the first question asks for a review; a player who once chose to rate ("Rated" = 1)
/// is never asked again. The texts are the game's Vietnamese ones.
/// </summary>
public class RatePopup : Popup
{
    public const string RatedKey = "Rated";

    public static readonly string enjoy = "Bạn yêu quí có thích trò chơi này hay cần thêm bài hát không?";
    public static readonly string like = "Hãy bình luận trên trang ứng dụng giúp mình nhé?";
    public static readonly string dont_like = "Méo thích thì thôi :))";

    public const string YesLike = "Có chứ <3";
    public const string NoLike = "Ghét vãi";
    public const string YesRate = "Ngay và luôn";
    public const string NoRate = "Biến !!!";
    public const string YesUnlike = "Ok, sure";
    public const string NoUnlike = "No, thanks";

    /// <summary>Every text the panel can show (so a font can be checked to draw them all).</summary>
    public static IEnumerable<string> AllTexts => new[] { enjoy, like, dont_like, YesLike, NoLike, YesRate, NoRate, YesUnlike, NoUnlike };

    sealed class State
    {
        public Random random = new();
    }

    /// <summary>Decides whether the question shows (tests seed it for the world they run).</summary>
    internal static Random random { get => GameContext.Current.Part<State>().random; set => GameContext.Current.Part<State>().random = value; }

    public Text? status;
    public Button? btnYes;
    public Button? btnNo;
    /// <summary>The dim layer over the screen behind, up while the question is.</summary>
    public GameObject? shade;

    /// <summary>While the question is up, Escape answers it as "no" (and so never reaches the screen behind).</summary>
    protected override void OnShownChanged()
    {
        bool up = shown || reshowing;
        if (btnNo != null) btnNo.shortcut = up ? KeyCode.Escape : KeyCode.None;
        if (shade != null && shade.activeSelf != up) shade.SetActive(up);
    }

    // No fallback to the own object here: the scene sets the panel object.
    protected override void Start()
    {
        init();
        ShowLikeQuestion();
    }

    static bool IsRated() => PlayerPrefs.GetInt(RatedKey, 0) == 1;

    public void RandomShow()
    {
        bool rated = IsRated();
        Debug.Log(" Is rate " + (rated ? "True" : "False"));
        if (rated) return;
        if (random.Next(0, 3) != 0) return;
        ShowLikeQuestion();
        showPopup();
    }

    public void ShowLikeQuestion() => SetStep(enjoy, YesLike, ShowLike, NoLike, NotRate);

    public void ShowLike()
    {
        SetStep(like, YesRate, RateNow, NoRate, RemindLater);
        ReShow();
    }

    public void showUnlike()
    {
        SetStep(dont_like, YesUnlike, RateNow, NoUnlike, RemindLater);
        ReShow();
    }

    void SetStep(string question, string yes, Action yesAction, string no, Action noAction)
    {
        SetCaption(btnYes, yes);
        SetCaption(btnNo, no);
        if (status != null) status.text = question;
        if (btnYes != null) { btnYes.onClick.RemoveAllListeners(); btnYes.onClick.AddListener(yesAction); }
        if (btnNo != null) { btnNo.onClick.RemoveAllListeners(); btnNo.onClick.AddListener(noAction); }
    }

    static void SetCaption(Button? b, string caption)
    {
        if (b == null) return;
        var t = b.GetComponentInChildren<Text>(true);
        if (t != null) t.text = caption;
    }

    public void RateNow()
    {
        hidePopup();
        // Stored whatever the platform does with the address.
        UrlGuard.Open(StaticGameConfig.storeLink);
        PlayerPrefs.SetInt(RatedKey, 1);
        PlayerPrefs.Save();
    }

    public void RemindLater()
    {
        hidePopup();
        if (SceneManager.GetActiveScene()?.name == "main" && Application.platform == "Android") Application.Quit();
    }

    public void NotRate() => hidePopup();
}
