/*
 * Checks how ImageAnimate moves through its sprites, first alone in a TestWorld, then as the lane
 * keys that a GameController plays, loops and stops. Make puts the sprites from Frames on an
 * object, and the tests step time and compare by reference which of them is shown. Each test opens
 * its world or rig before it makes any object. With steps of 0.035 s and a frame time of 0.1 s, a
 * change falls on the third step (0.105 s), clear of rounding at the limit.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The lane keys under the hit line: frame animations that dip on a press.</summary>
public sealed class ScoreLaneKeyTests
{
    /// <summary>
    /// The sprites look alike but are separate objects, so a test can tell the frames apart by
    /// reference.
    /// </summary>
    static Sprite[] Frames(int n)
    {
        var r = new Sprite[n];
        for (int i = 0; i < n; i++) r[i] = Sprite.Create(Texture2D.Solid(2, 2, Color.white), new BeatDuel.Engine.Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        return r;
    }

    /// <summary>
    /// The animation's settings are filled in after AddComponent, so they have to be in place
    /// before the first step. Nothing is shown yet when this returns.
    /// </summary>
    static (ImageAnimate anim, SpriteRenderer sr) Make(Sprite[] frames, float timeChange, bool loop, bool autoPlay = true, bool withImage = false)
    {
        var go = new GameObject("key", withImage ? new[] { typeof(RectTransform) } : Array.Empty<Type>());
        var sr = go.AddComponent<SpriteRenderer>();
        if (withImage) go.AddComponent<Image>();
        var a = go.AddComponent<ImageAnimate>();
        a.spriteList = frames;
        a.timeChange = timeChange;
        a.isLoop = loop;
        a.autoPlay = autoPlay;
        return (a, sr);
    }

    [Fact]
    public void A_single_run_shows_each_frame_once_a_frame_time_apart_and_stops_on_the_last()
    {
        using var t = new TestWorld();
        var frames = Frames(3);
        var (a, sr) = Make(frames, 0.1f, loop: false);
        var shown = new List<(int step, int frame)>();
        Sprite? last = null;
        for (int step = 1; step <= 14; step++)
        {
            t.Step(1, 0.035);
            // Records changes, not steps. The sprite is still null in the first two steps, so
            // nothing is noted until frame 0 appears.
            if (!ReferenceEquals(sr.sprite, last))
            {
                last = sr.sprite;
                shown.Add((step, Array.IndexOf(frames, sr.sprite!)));
            }
        }
        // More than 0.1 s, 0.2 s and 0.3 s have passed at steps 3, 6 and 9 (0.105, 0.21, 0.315 s).
        Assert.Equal(new[] { (3, 0), (6, 1), (9, 2) }, shown);
        // Five steps (0.175 s) have run since the last change, long enough for a fourth frame to
        // show if the run had gone on.
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void A_loop_runs_on_stop_shows_the_last_frame_and_play_restarts_one_frame_time_later()
    {
        using var t = new TestWorld();
        var frames = Frames(3);
        var (a, sr) = Make(frames, 0.1f, loop: true);
        t.Step(12, 0.035);   // 0.42 s: frames 0, 1, 2, 0 shown
        Assert.Same(frames[0], sr.sprite);
        Assert.True(a.IsPlaying);
        a.Stop();
        // Stop jumps to the end of the list, although frame 0 was showing.
        Assert.Same(frames[2], sr.sprite);
        t.Step(5, 0.035);
        Assert.Same(frames[2], sr.sprite);
        // Play starts again from index 0 with a fresh wait; the 0.175 s spent stopped do not count
        // towards it.
        a.Play();
        t.Step(2, 0.035);
        Assert.Same(frames[2], sr.sprite);   // nothing changes before one frame time
        t.Step(1, 0.035);
        Assert.Same(frames[0], sr.sprite);
    }

    [Fact]
    public void Without_a_frame_time_the_sprite_never_changes()
    {
        using var t = new TestWorld();
        var frames = Frames(2);
        var (a, sr) = Make(frames, 0f, loop: true);
        var before = sr.sprite;
        // The automatic start and an explicit Play are both tried: a frame time of 0 means no
        // change at all, not one in each step.
        a.Play();
        t.Step(30);
        Assert.Same(before, sr.sprite);
    }

    [Fact]
    public void An_image_and_a_renderer_on_one_object_show_the_same_frame_and_a_shorter_list_wraps()
    {
        using var t = new TestWorld();
        var frames = Frames(4);
        var (a, sr) = Make(frames, 0.1f, loop: true, withImage: true);
        var img = a.GetComponent<Image>()!;
        t.Step(6, 0.035);    // frames 0 and 1 shown; the next index is 2
        Assert.Same(frames[1], sr.sprite);
        Assert.Same(sr.sprite, img.sprite);
        var shorter = Frames(2);
        // Swapping the list leaves the index alone. It goes on from 2 to 3, past the end of the
        // two new sprites, and the modulo picks the sprite.
        a.spriteList = shorter;
        t.Step(3, 0.035);
        Assert.Equal(3, a.FrameIndex);
        Assert.Same(shorter[0], sr.sprite);   // index 2 modulo 2
        Assert.Same(sr.sprite, img.sprite);
    }

    [Fact]
    public void Turning_a_loop_into_a_single_run_ends_it_when_the_index_reaches_the_end()
    {
        using var t = new TestWorld();
        var frames = Frames(3);
        var (a, sr) = Make(frames, 0.1f, loop: true);
        t.Step(6, 0.035);    // frames 0, 1 shown
        a.isLoop = false;
        t.Step(3, 0.035);    // frame 2 shown, index 3: stops
        Assert.False(a.IsPlaying);
        // Time for two more frames, so a loop still running would have left frame 2.
        t.Step(6, 0.035);
        Assert.Same(frames[2], sr.sprite);
    }

    [Fact]
    public void A_press_plays_the_key_once_and_dips_it_down_and_back_a_long_note_keeps_it_down()
    {
        using var rig = new GameplayRig();
        var frames = Frames(3);
        var keys = new ImageAnimate?[4];
        // Automatic start is off, so a key that plays was started by the controller.
        for (int i = 0; i < 4; i++) keys[i] = Make(frames, 0.05f, loop: false, autoPlay: false).anim;
        rig.Gc.listTouchEffect = keys;
        var key = keys[2]!;

        rig.Gc.PlayTouchAnim(2);
        Assert.True(key.IsPlaying);
        Assert.False(key.isLoop);
        rig.Step(6);   // 0.1 s down
        Assert.Equal(HitFeedback.LaneKeyDipY, key.transform.localPosition.Y, 3);
        rig.Step(7);   // and 0.1 s back up
        Assert.Equal(0f, key.transform.localPosition.Y, 3);

        rig.Gc.StartLoopTouchAnim(2);
        Assert.True(key.isLoop);
        // Far longer than the 0.2 s of a whole dip, so the key is being held down and not just on
        // its way back.
        rig.Step(30);
        Assert.Equal(HitFeedback.LaneKeyDipY, key.transform.localPosition.Y, 3);
        Assert.True(key.IsPlaying);
        // Read beforehand and compared as a difference, since earlier steps may have counted stops
        // too.
        int stops = Haptics.stopCount;
        rig.Gc.StopLoopTouchAnime(2);
        Assert.False(key.IsPlaying);
        Assert.Same(frames[2], key.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(stops + 1, Haptics.stopCount);
        rig.Step(7);
        Assert.Equal(0f, key.transform.localPosition.Y, 3);
        // A lane without a key is ignored.
        rig.Gc.PlayTouchAnim(7);
    }
}
