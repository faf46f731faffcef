using BeatDuel.Engine;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Ads;

/// <summary>
/// The revive offer after a lost song: a reward revives the run with full health; a skip during the
/// count, a missing or failed ad, or an ad closed early ends it in the game-over screen.
/// </summary>
public sealed class ReplayGame : CountedRewardOffer
{
    /// <summary>The game to revive or end; when unset, the game being played (<see cref="GameStatic.gameController"/>).</summary>
    [NotCopied] public IReviveTarget? target;

    public void ShowAdsRewardToRevival() => RequestAd();

    protected override void OnRewarded()
    {
        // The points scored before the loss are not added here: the run goes on and the song's
        // end adds its whole score once.
        Target()?.Revival();
        AudioManager2.Instance.StopBGM();
    }

    protected override void OnDeclined() => Target()?.gameOver();

    IReviveTarget? Target()
    {
        if (target != null) return target;
        var gc = GameStatic.ins != null ? GameStatic.ins.gameController : null;
        if (gc != null && gc is IReviveTarget running) return running;
        Debug.LogError("ReplayGame: no game to revive or end");
        return null;
    }
}
