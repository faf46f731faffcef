using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// What a long session keeps: a finished song must leave nothing of itself once the player is back
/// home, and a frame of steady play must allocate nothing (counted on this thread, frame by frame).
/// </summary>
public sealed class SessionMemoryTests : IDisposable
{
    readonly ControllerWorld w = new();

    public SessionMemoryTests() => StaticGameConfig.isTestMode = true;

    public void Dispose() => w.Dispose();

    /// <summary>Chords, holds and single notes on both sides: every kind of box, hit, popup and effect.</summary>
    static string BusyChart() => Rows(120, Enumerable.Range(0, 60).Select(i =>
    {
        float t = 1f + i * 0.25f;
        bool player = i / 8 % 2 == 0;
        return i % 5 == 0
            ? new[] { new Note(t, 0, player), new Note(t, 2, player, 0.6f), new Note(t, 3, player) }
            : new[] { new Note(t, i % 4, player, i % 7 == 0 ? 0.5f : 0f) };
    }));

    void PlayToHome(string id)
    {
        var gc = w.Play(id);
        w.StepUntil(() => gc.isResultShown, 3000);
        ((GameUI)gc.gameUI!).OnResultHomeClick();
        string home = SongNavigation.HomeTarget(BeatDuel.Game.Songs.LevelController.ins);
        w.StepUntil(() => w.ActiveScene == home, 600);
        w.Step(60);
    }

    (int Tweens, int Objects, int Popups) Left() => (
        TweenManager.Of(w.World).ActiveCount,
        EngineObject.FindObjectsOfType<Transform>(true).Count,
        EngineObject.FindObjectsOfType<TextScoreBonusEffect>(true).Count);

    [Fact]
    public void A_finished_song_leaves_no_tween_popup_or_scene_object_behind_once_home()
    {
        w.AddSong("busy", BusyChart(), length: 18f);
        // The first song makes what stays for the session (the loading overlay, the audio manager).
        PlayToHome("busy");
        var first = Left();
        Assert.Equal(0, first.Popups);
        PlayToHome("busy");
        PlayToHome("busy");
        Assert.Equal(first, Left());
    }

    /// <summary>What drawing the frame asks of the engine: the UI's draw list and the layout of every text in it (the score line changes on every hit).</summary>
    void LayOutDrawnText()
    {
        var list = UiSystem.For(w.World).DrawList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].graphic is Text t) t.GetLayout();
    }

    [Fact]
    public void A_steady_gameplay_frame_allocates_nothing()
    {
        w.AddSong("busy", BusyChart(), length: 18f);
        var gc = w.Play("busy");
        w.StepUntilPlaying(gc);
        w.StepUntil(() => { LayOutDrawnText(); return gc.GetCurrentTimePlay() > 1.5f; }, 600);
        var frames = new List<(int Frame, float SongTime, long Bytes)>();
        int perfectBefore = gc.perfectCount;
        for (int i = 0; i < 600 && gc.gameState == GameState.PLAYING && gc.GetCurrentTimePlay() < 15f; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            w.World.Step(ControllerWorld.Dt);
            LayOutDrawnText();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (bytes > 0 && gc.gameState == GameState.PLAYING) frames.Add((i, gc.GetCurrentTimePlay(), bytes));
        }
        // The frames measured did play: notes were hit and judged.
        Assert.True(gc.perfectCount - perfectBefore > 20, "only " + (gc.perfectCount - perfectBefore) + " perfect hits while measured");
        Assert.True(frames.Count == 0, "frames that allocated: " + string.Join(", ", frames.Take(10).Select(f => "#" + f.Frame + " at " + f.SongTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s: " + f.Bytes + " B")));
    }
}
