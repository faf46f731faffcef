using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The game's class-wide helpers behind the play's interfaces: <see cref="Haptics"/>,
/// <see cref="GameToast"/>, <see cref="Analytics"/>, <see cref="SongRunner"/>, the saved song unlocks and the update check. The Game scene hands
/// these to its play; tests hand in their own.
/// </summary>
public sealed class GameHelpers : IPlayHaptics, IPlayToasts, IPlayAnalytics, IPlayExits
{
    public static readonly GameHelpers Instance = new();

    GameHelpers() { }

    public void HeavyImpact() => Haptics.HeavyImpact();
    public void MediumImpact() => Haptics.MediumImpact();
    public void Failure() => Haptics.Failure();
    public void Stop() => Haptics.Stop();

    public void Show(string message) => GameToast.Show(message);
    public void ShowOnNextScreen(string message) => GameToast.ShowOnNextScreen(message);

    public void Progression(AnalyticsProgressionStatus status, string songProgressionId, int score = 0) =>
        Analytics.NewProgressionEvent(status, songProgressionId, score: score);

    public void ReportResult(GameController gc) => SongRunner.ReportResult(gc);
    public void PlayOver(bool lost = false) => SongRunner.PlayOver(lost);
    public void GoHome(string scene) => SongRunner.GoHome(scene);
    public void Leave(bool failed) => SongRunner.Leave(failed);
    public void UnlockSong(string songId) => GameStatic.setSongStatus(songId, 1);
    public void CheckForUpdate() => FrcUpdt.Spawn();
}
