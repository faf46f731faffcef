using Xunit;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The voices track: quiet once two notes in a row reach the line unhit, back at the next hit.</summary>
public sealed class VoicesTrackTests : IDisposable
{
    readonly GameplayRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_voices_go_quiet_after_two_unhit_notes_and_come_back_on_a_hit()
    {
        var mc = ScriptedConductor.Make(60f, 120);
        rig.Gc.musicController = mc;
        var voices = mc.musicPlayer!.voicesSource;
        var first = rig.Spawn(0, 1f);
        var second = rig.Spawn(1, 3f);
        var third = rig.Spawn(2, 6f);
        first.nextBox = second;
        second.previousBox = first;
        second.nextBox = third;
        third.previousBox = second;
        rig.Settle();

        // One unhit note at the line: the singer may just have paused.
        rig.StepUntilNext(first, -0.5f);
        rig.Step();
        Assert.True(first.isTriggerPerfect);
        Assert.Equal(1f, voices.volume);

        rig.StepUntilNext(second, -0.5f);
        rig.Step();
        Assert.True(second.isTriggerPerfect);
        Assert.Equal(0f, voices.volume);

        rig.StepUntilNext(third, 0f);
        rig.Input.Tap(2);
        rig.Step();
        Assert.True(third.isTouched);
        Assert.Equal(1f, voices.volume);
    }
}
