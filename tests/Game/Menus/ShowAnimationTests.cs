/*
 * Checks show and hide animations by stepping a TestWorld frame by frame and reading scale,
 * position or alpha just after the start and again after the end. Half a second is about 30 steps,
 * so the tests look after one step and then after some 31 more. Objects are put together while
 * inactive and then activated, because the animation takes its designed pose when it wakes. The
 * last tests cover a child that hides with its panel, a named button sound and BPMTick.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>Entrance effects, the hide-on-disable child, the named button sounds and a tempo that cannot tick.</summary>
public sealed class ShowAnimationTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    static ShowAnimation Element(ShowAnimType type, Vector2 position, Action<ShowAnimation>? setup = null, bool image = true)
    {
        var go = new GameObject("Element", typeof(RectTransform));
        // The object is inactive while it is put together, so position, image, type and anything
        // from setup are in place when the component first wakes. Activated earlier, it would
        // start with the default type and without the later settings.
        go.SetActive(false);
        ((RectTransform)go.transform).anchoredPosition = position;
        if (image) go.AddComponent<Image>();
        var a = go.AddComponent<ShowAnimation>();
        a.showAnimType = type;
        setup?.Invoke(a);
        go.SetActive(true);
        return a;
    }

    [Fact]
    public void By_default_an_element_grows_from_nothing_to_its_size_in_half_a_second()
    {
        var a = Element(ShowAnimType.ZOOM_OUT, Vector2.Zero);
        tw.Step();
        Assert.InRange(a.transform.localScale.X, 0f, 0.2f);
        tw.Step(30);
        Assert.Equal(1f, a.transform.localScale.X, 3);
    }

    [Fact]
    public void Zoom_in_starts_five_times_as_big()
    {
        // Starts at 5 times the designed size and shrinks to 1; after one frame it must still be
        // above 4.5.
        var a = Element(ShowAnimType.ZOOM_IN, Vector2.Zero);
        tw.Step();
        Assert.InRange(a.transform.localScale.X, 4.5f, 5f);
        tw.Step(31);
        Assert.Equal(1f, a.transform.localScale.X, 3);
    }

    [Fact]
    public void A_slide_from_the_left_moves_only_x_from_minus_2900_to_100()
    {
        var a = Element(ShowAnimType.MOVE_FROM_LEFT, new Vector2(100, 40));
        var rt = (RectTransform)a.transform;
        tw.Step();
        // The start lies 3000 to the left of the designed place: 100 - 3000 = -2900. The y value
        // must stay at 40 throughout.
        Assert.InRange(rt.anchoredPosition.X, -2900f, -2500f);
        Assert.Equal(40f, rt.anchoredPosition.Y);
        tw.Step(31);
        Assert.Equal(100f, rt.anchoredPosition.X, 2);
        Assert.Equal(40f, rt.anchoredPosition.Y);
    }

    [Fact]
    public void With_a_delay_the_element_stays_hidden_until_it_has_passed()
    {
        var a = Element(ShowAnimType.ZOOM_OUT, Vector2.Zero, s => s.delayTime = 1f);
        // 55 steps end before the one-second delay, about 60 steps, is over. The 40 after them
        // make 95, enough for the delay and the 30 steps of the animation.
        tw.Step(55);
        Assert.Equal(0f, a.transform.localScale.X);
        tw.Step(40);
        Assert.Equal(1f, a.transform.localScale.X, 3);
    }

    [Fact]
    public void Fade_needs_an_image_and_hide_animation_tweens_back()
    {
        var none = Element(ShowAnimType.FADE, Vector2.Zero, image: false);
        var faded = Element(ShowAnimType.FADE, Vector2.Zero);
        tw.Step();
        Assert.InRange(faded.GetComponent<Image>()!.color.a, 0f, 0.2f);
        tw.Step(31);
        Assert.Equal(1f, faded.GetComponent<Image>()!.color.a, 3);
        // Without an Image there is nothing to fade, and the element must simply keep its normal
        // scale.
        Assert.Equal(Vector3.One, none.transform.localScale);
        faded.HideAnimation();
        tw.Step(31);
        Assert.Equal(0f, faded.GetComponent<Image>()!.color.a, 3);
        // Hiding brings the alpha down to 0 but leaves the object active; a caller that wants it
        // gone has to deactivate it.
        Assert.True(faded.gameObject.activeSelf);
    }

    [Fact]
    public void A_shake_keeps_its_pose_when_disabled_and_ends_where_it_started()
    {
        var a = Element(ShowAnimType.SHAKE, new Vector2(10, 10));
        tw.Step(5);
        // Called in the middle of the shake, after 5 frames, and the pose must still come back to
        // scale 1 and no rotation. Disabling the object afterwards must not move it either.
        a.HideAnimation();
        tw.Step(40);
        Assert.Equal(Vector3.One, a.transform.localScale);
        Assert.Equal(0f, a.transform.localEulerAngles.Z, 2);
        a.gameObject.SetActive(false);
        tw.Step();
        Assert.Equal(new Vector2(10, 10), ((RectTransform)a.transform).anchoredPosition);
    }

    [Theory]
    [InlineData(ShowAnimType.ZOOM_OUT, 0f)]
    [InlineData(ShowAnimType.ZOOM_IN, 5f)]
    public void A_plain_object_shown_in_the_frame_it_wakes_starts_its_zoom_from_the_hidden_size(ShowAnimType type, float hiddenFactor)
    {
        var go = new GameObject("Plain");
        go.SetActive(false);
        // A designed scale of 2 shows that the hidden size is a multiple of the object's own: 2 *
        // 0 = 0 for ZOOM_OUT and 2 * 5 = 10 for ZOOM_IN.
        go.transform.localScale = new Vector3(2f, 2f, 1f);
        go.AddComponent<ShowAnimationTranform>().showAnimType = type;
        go.SetActive(true);
        tw.Step();
        // One frame into the half-second show: still near the hidden size, not already at the designed one.
        Assert.InRange(MathF.Abs(go.transform.localScale.X - 2f * hiddenFactor), 0f, 1f);
        tw.Step(31);
        Assert.Equal(2f, go.transform.localScale.X, 3);
    }

    [Fact]
    public void A_plain_object_slides_up_on_its_local_y()
    {
        var go = new GameObject("Plain");
        go.SetActive(false);
        go.transform.localPosition = new Vector3(1, 2, 0);
        var a = go.AddComponent<ShowAnimationTranform>();
        a.showAnimType = ShowAnimType.MOVE_FROM_BOTTOM;
        go.SetActive(true);
        tw.Step();
        // The start is 3000 below the designed y of 2, so -2998, while x keeps its 1.
        Assert.InRange(go.transform.localPosition.Y, -2998f, -2500f);
        Assert.Equal(1f, go.transform.localPosition.X);
        tw.Step(31);
        Assert.Equal(2f, go.transform.localPosition.Y, 2);
    }

    [Fact]
    public void A_child_that_hides_on_disable_stays_hidden_when_its_panel_reopens()
    {
        var panel = new GameObject("Panel");
        var child = new GameObject("Child");
        child.transform.SetParent(panel.transform, false);
        child.AddComponent<HideOnDisable>();
        tw.Step();
        // Switching the panel off also disables the child, which then deactivates itself. Opening
        // the panel again does not undo that, so the child's own activeSelf stays false.
        panel.SetActive(false);
        panel.SetActive(true);
        tw.Step();
        Assert.False(child.activeSelf);
    }

    [Fact]
    public void A_cancel_sound_button_plays_its_named_effect_and_never_vibrates()
    {
        var go = new GameObject("Cancel", typeof(RectTransform));
        var b = go.AddComponent<Button>();
        go.AddComponent<ButtonSound>().buttonType = ButtonSound.ButtonSoundType.se_bt_cancel;
        tw.Step();
        b.Press();
        b.Press();
        Assert.Equal(0, Haptics.mediumCount);
        Assert.Equal(2, ((SilentAudioBackend)tw.World.Audio).OneShotLog.Count(n => n == "se_bt_cancel"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-120)]
    public void A_tempo_of_0_or_below_never_ticks(int bpm)
    {
        var t = new GameObject("Ticker").AddComponent<BPMTick>();
        t.bpm = bpm;
        int ticks = 0;
        t.onTick += _ => ticks++;
        // Two seconds pass without a tick, since 60 / bpm gives no usable beat length here. At 120
        // a beat lasts 30 steps, so 61 steps hold three ticks, the first coming at once, and none
        // are made up for the silent time.
        tw.Step(120);
        Assert.Equal(0, ticks);
        t.bpm = 120;
        tw.Step(61);
        Assert.Equal(3, ticks);
    }
}
