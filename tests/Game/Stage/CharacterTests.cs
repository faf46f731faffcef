/*
 * Drives the hero and sidekick prefabs through sung, held and missed notes and checks the animator
 * state, the trigger flags and the tint that result. Hero creates the character and steps once
 * before a test acts on it, and State reads the current animator state by name. Calls that change
 * the pose need a further step before the state is read, while trigger flags and tint are checked
 * straight after the call.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

public sealed class CharacterTests
{
    static Character Hero(StageWorld w)
    {
        var c = EngineObject.Instantiate(Resources.Load<GameObject>("chars/hero")!).GetComponent<Character>()!;
        w.Step();
        return c;
    }

    static string State(Character c) => c.animator!.GetCurrentState().name!;

    [Theory]
    [InlineData(0, "sing0")]
    [InlineData(1, "sing1")]
    [InlineData(2, "sing2")]
    [InlineData(3, "sing3")]
    [InlineData(5, "sing1")] // alternative lanes fall back to 0..3
    public void A_sung_note_plays_its_lane_pose_then_returns_to_idle(int index, string pose)
    {
        using var w = new StageWorld();
        var c = Hero(w);
        c.Sing(index);
        w.Step();
        Assert.Equal(pose, State(c));
        // Thirty steps are half a second at 60 frames a second, which leaves room beyond the
        // pose's own third.
        w.Step(30); // twice the two-frame pose at 12 fps is a third of a second
        Assert.Equal("idle", State(c));
    }

    [Fact]
    public void A_wrong_tap_plays_the_miss_pose_and_tints_until_the_next_beat()
    {
        using var w = new StageWorld();
        var c = Hero(w);
        c.MissNote(2);
        w.Step();
        Assert.Equal("miss", State(c));
        Assert.Equal(c.colorChangeWhenMiss, c.spriteRenderer!.color);
        // The beat clears the tint within the call itself, so no step comes before the check.
        c.Idle(120);
        Assert.Equal(Color.white, c.spriteRenderer.color);
    }

    [Fact]
    public void A_held_note_keeps_its_pose_until_it_ends_and_a_beat_restarts_the_idle()
    {
        using var w = new StageWorld();
        var c = Hero(w);
        c.SingLongStart(3);
        // Two steps without a release show that the pose is held; the release in SingLongEnd is
        // what leads back to idle.
        w.Step(2);
        Assert.Equal("sing3", State(c));
        c.SingLongEnd(3);
        w.Step();
        Assert.Equal("idle", State(c));
        w.Step(3);
        // The idle has run for a few frames by now. A lower normalizedTime after the beat can only
        // come from a restart, as the state's name stays the same.
        float before = c.animator!.GetCurrentState().normalizedTime;
        c.Idle(100);
        w.Step();
        Assert.True(c.animator.GetCurrentState().normalizedTime < before);
    }

    [Theory]
    [InlineData(false, 1, "Sing1")]
    [InlineData(false, 5, "Sing1")]  // Sing5 is not declared: falls back to index & 3
    [InlineData(false, 8, "Sing0")]
    [InlineData(true, 0, "Sing3")]   // a mirrored singer exchanges the outer lanes
    [InlineData(true, 4, "Sing3")]   // Sing7 missing, falls back to 0, which is remapped to 3
    [InlineData(true, 2, "Sing2")]
    public void Sing_sets_the_declared_trigger_of_the_remapped_index(bool swapped, int index, string expected)
    {
        using var w = new StageWorld();
        var c = Hero(w);
        // The flag is set directly, without a stage or a real swap, so only the index mapping is
        // tested. For index 5 unswapped, Sing5 is missing and 5 & 3 = 1 gives Sing1.
        c.isSwapCharacter = swapped;
        c.Sing(index);
        // All four triggers are compared, so a second trigger set by mistake fails as well as a
        // missing one. There is no step in between, which keeps the animator from moving on first.
        for (int i = 0; i < 4; i++)
            Assert.Equal("Sing" + i == expected, c.animator!.GetBool("Sing" + i));
    }

    [Fact]
    public void The_sidekick_only_idles()
    {
        using var w = new StageWorld();
        var c = EngineObject.Instantiate(Resources.Load<GameObject>("chars/sidekick")!).GetComponent<Character>()!;
        Assert.False(c.isHeroPrefab);
        // Idle is the sidekick's only parameter, which is why Sing(1) below finds no trigger, not
        // even after the fallback to 0..3.
        Assert.Equal(new[] { "Idle" }, c.animator!.parameters.Select(p => p.name));
        c.Sing(1); // nothing declared: no trigger, no warning
        w.Step();
        Assert.Equal("idle", State(c));
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Warning && e.Message.Contains("Animator"));
    }
}
