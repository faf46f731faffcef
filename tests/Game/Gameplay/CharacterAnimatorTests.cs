/*
 * Checks which animator triggers, speeds and tints a Character sets for held notes, wrong taps and
 * idling. CharacterRig builds a singer with a chosen set of declared triggers, a method is called
 * with a note index, and the triggers left set are compared exactly, so a stale one fails the test
 * too. Mirroring and undeclared triggers change which name an index leads to.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The animator parameters a singer sets for the notes (the Sing triggers are covered with the stage).</summary>
public sealed class CharacterAnimatorTests : IDisposable
{
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Works on a copy, so the shared AllTriggers list stays whole for the other tests.
    /// </summary>
    static string[] Without(params string[] missing)
    {
        var l = new List<string>(CharacterRig.AllTriggers);
        foreach (var m in missing) l.Remove(m);
        return l.ToArray();
    }

    /// <summary>
    /// The index is remapped first, and if that trigger is not declared the original index is
    /// masked with 3 and remapped again. In the last row, masking the remapped 7 instead would give
    /// 3 and end on SingLongStart0.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "SingLongStart2")]
    [InlineData(false, 6, "SingLongStart2")]   // SingLongStart6 not declared: index & 3
    [InlineData(true, 0, "SingLongStart3")]    // a mirrored singer exchanges lanes 0 and 3
    [InlineData(true, 3, "SingLongStart0")]
    [InlineData(true, 4, "SingLongStart3")]    // 4 → 7 missing → 0 → remapped to 3
    public void A_held_note_starts_with_its_remapped_trigger_after_clearing_the_others(bool swapped, int index, string expected)
    {
        var c = CharacterRig.Make("c", null, Without("SingLongStart6", "SingLongStart7"));
        c.isSwapCharacter = swapped;
        // Leftovers of an earlier end and start; the exact comparison below fails if either
        // survives.
        c.animator!.SetTrigger("SingLongEnd1");
        c.animator.SetTrigger("SingLongStart5");
        c.SingLongStart(index);
        Assert.Equal(new[] { expected }, CharacterRig.SetTriggers(c));
    }

    /// <summary>
    /// Mirroring works within each group of four: 0 becomes 3, and 7 becomes 4.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "SingLongEnd1")]
    [InlineData(true, 0, "SingLongEnd3")]
    [InlineData(true, 7, "SingLongEnd4")]
    public void A_held_note_ends_with_its_remapped_trigger_and_keeps_a_tint(bool swapped, int index, string expected)
    {
        var c = CharacterRig.Make("c", null);
        c.isSwapCharacter = swapped;
        c.SingLongStart(2);
        c.MissNote(1);
        // Takes away the trigger MissNote has just set but leaves its tint, so the end trigger can
        // be checked alone.
        c.animator!.ResetTrigger("MissNote1");
        c.SingLongEnd(index);
        Assert.Equal(new[] { expected }, CharacterRig.SetTriggers(c));
        Assert.Equal(c.colorChangeWhenMiss, c.spriteRenderer!.color);
        // Ending the hold kept the tint; going idle is what restores the base colour.
        c.Idle(120);
        Assert.Equal(c.baseColor, c.spriteRenderer.color);
    }

    /// <summary>
    /// Unlike a held note, index 5 without its trigger does not fall back to MissNote1. The tint
    /// does not depend on a trigger being found.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "MissNote2")]
    [InlineData(true, 0, "MissNote3")]
    [InlineData(true, 3, "MissNote0")]
    [InlineData(false, 5, null)]   // no fallback for a wrong tap: nothing set, still tinted
    public void A_wrong_tap_sets_its_miss_trigger_and_tints_the_sprite(bool swapped, int index, string? expected)
    {
        var c = CharacterRig.Make("c", null, Without("MissNote5"));
        c.isSwapCharacter = swapped;
        c.MissNote(index);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, CharacterRig.SetTriggers(c));
        Assert.Equal(new Color(0.33333334f, 0.15686275f, 0.75686276f, 1f), c.spriteRenderer!.color);
        // Singing clears the tint. The mask keeps the index within 0 to 3, so 5 sings as 1.
        c.Sing(index & 3);
        Assert.Equal(Color.white, c.spriteRenderer.color);
    }

    /// <summary>
    /// A speed is clip length times scale divided by the length of a beat, which is 60 / bpm
    /// seconds.
    /// </summary>
    [Fact]
    public void The_idle_speed_follows_the_tempo_and_is_computed_once_per_tempo()
    {
        var c = CharacterRig.Make("c", null, null, new[] { "IdleSpeed", "SingLongSpeed0", "SingLongSpeed1", "SingLongSpeed2", "SingLongSpeed3" });
        var frames = new[] { Sprite.Create(Texture2D.Solid(2, 2, Color.white), new BeatDuel.Engine.Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f)) };
        // 6 frames at 12 per second: half a second.
        c.idleClip = new SpriteAnimationClip("idle", new[] { frames[0], frames[0], frames[0], frames[0], frames[0], frames[0] }, 12f);
        c.idleSpeedScale = 2f;
        // Three clips for four speed parameters, so the fourth parameter keeps its 0.
        for (int i = 0; i < 3; i++) c.singLongClip.Add(new SpriteAnimationClip("hold" + i, new[] { frames[0], frames[0], frames[0] }, 12f));
        c.Idle(120);
        Assert.Contains("Idle", CharacterRig.SetTriggers(c));
        // 0.5 s × 2 / 0.5 s per beat.
        Assert.Equal(2f, c.animator!.GetFloat("IdleSpeed"), 4);
        Assert.Equal(0.5f, c.animator.GetFloat("SingLongSpeed2"), 4);   // 0.25 s clip over a 0.5 s beat
        Assert.Equal(0f, c.animator.GetFloat("SingLongSpeed3"));         // no fourth clip

        // Changing the scale alone has no effect while the tempo equals lastBpm; the new scale
        // counts only once the tempo changes to 60.
        c.idleSpeedScale = 3f;
        c.Idle(120);
        Assert.Equal(2f, c.animator.GetFloat("IdleSpeed"), 4);            // same tempo: not recomputed
        c.Idle(60);
        Assert.Equal(1.5f, c.animator.GetFloat("IdleSpeed"), 4);          // 0.5 × 3 / 1 s
        Assert.Equal(60f, c.lastBpm);
    }

    /// <summary>
    /// With no animator the calls must neither throw nor log an error, and Idle still notes the
    /// tempo.
    /// </summary>
    [Fact]
    public void A_singer_without_an_animator_or_parameters_is_left_alone()
    {
        var go = new GameObject("bare");
        go.AddComponent<SpriteRenderer>();
        var c = go.AddComponent<Character>();
        c.Sing(3);
        c.SingLongStart(1);
        c.SingLongEnd(1);
        c.MissNote(0);
        c.Idle(100);
        Assert.Equal(100f, c.lastBpm);
        Assert.DoesNotContain(Debug.History, l => l.Level == LogLevel.Error);
    }
}
