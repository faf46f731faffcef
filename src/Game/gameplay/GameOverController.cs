using System.Collections;
using BeatDuel.Engine;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The game-over screen: hides its own decorations when the stage brings a game-over animation of its
/// own, plays the confirm animation, runs its replay button (which records the press, so the boost
/// offer comes before the replayed song) and shows the boost offer, its child "ItemBoostUseAuto".
/// </summary>
public sealed class GameOverController : Behaviour
{
    public const string BoostOfferName = "ItemBoostUseAuto";
    public const string ConfirmTrigger = "Confirm";
    public const string RetrySound = "gameOverRetry";

    public List<GameObject?> listGameOverObject = new();
    public Animator? animator;
    public bool isReplayPress;

    /// <summary>Times <see cref="ReplayLevel"/> asked the game controller to replay (tests read it).</summary>
    public int replayCalls { get; private set; }

    protected override void OnEnable()
    {
        var gc = RunningPlay.Controller;
        if (gc == null || gc.mapData == null || gc.mapData.animCustomGameOver == null) return;
        foreach (var go in listGameOverObject)
            if (go != null) go.SetActive(false);
    }

    /// <summary>The replay button: recorded once; a second press while the first one runs does nothing.</summary>
    public void OnBtnReplayClick()
    {
        if (isReplayPress) return;
        isReplayPress = true;
        StartCoroutine(GameOverReplayRoutine());
    }

    IEnumerator GameOverReplayRoutine()
    {
        var gc = Controller;
        var audio = gc != null ? gc.Services.Audio : RunningPlay.Services.Audio;
        if (audio != null)
        {
            audio.StopBGM();
            audio.PlaySFX(RetrySound);
        }
        if (animator != null) animator.SetTrigger(ConfirmTrigger);
        if (gc != null) gc.StartLoadNextLevel();
        yield return new WaitForSeconds(1f);
        ReplayLevel();
    }

    static GameController? Controller => RunningPlay.ControllerOrNewest;

    public void ReplayLevel()
    {
        replayCalls++;
        var gc = Controller;
        if (gc != null) gc.ReplayLevel();
    }

    /// <summary>The boost offer, found by name among the screen's direct children.</summary>
    public GameObject? BoostOffer
    {
        get
        {
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.gameObject.name == BoostOfferName) return c.gameObject;
            }
            return null;
        }
    }

    public void ShowBoostItemAutoUse()
    {
        var offer = BoostOffer;
        if (offer != null) offer.SetActive(true);
        else
        {
            // Without its offer the replay must still go on.
            Debug.LogWarning("The game-over screen has no " + BoostOfferName + "; the replay goes on");
            Controller?.AllowActiveScene();
        }
    }

    /// <summary>The boost offer's way out: the held replay scene activates (once).</summary>
    public void OnBoostOfferPlay()
    {
        var offer = BoostOffer;
        if (offer != null) offer.SetActive(false);
        Controller?.AllowActiveScene();
    }
}
