using BeatDuel.Engine;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Ui;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

public sealed class HomeLogoTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void The_logo_on_Home_sways_either_side_of_the_middle_only_sideways_and_comes_back_after_a_full_swing()
    {
        w.Load("Home");
        var logo = (RectTransform)w.Find("Logo").transform;
        w.Seconds(0.1f);
        float y0 = logo.anchoredPosition.Y;
        float min = float.MaxValue, max = float.MinValue;
        // A full swing takes 2π / 1.2 s, about 5.2 s: watch a little more than one.
        var xs = new List<float>();
        for (int i = 0; i < 330; i++)
        {
            w.Step();
            var a = logo.anchoredPosition;
            min = MathF.Min(min, a.X);
            max = MathF.Max(max, a.X);
            Assert.Equal(y0, a.Y, 3);
            xs.Add(a.X);
        }
        float r = HomeScene.LogoSwing;
        Assert.InRange(min, -r - 0.01f, -r + 0.5f);
        Assert.InRange(max, r - 0.5f, r + 0.01f);
        // It moves a little each frame, never jumps: at 1.2 rad/s and 24 units, at most about 0.5 a frame.
        for (int i = 1; i < xs.Count; i++) Assert.True(MathF.Abs(xs[i] - xs[i - 1]) < 0.6f, "jump at frame " + i);
        // Its swing is the same one after a full period (314 frames at 60 a second, 0.16 of a frame short of
        // it: at most about 0.08 units apart, wherever the random phase put the start).
        Assert.True(MathF.Abs(xs[0] - xs[314]) < 0.2f, xs[0] + " then " + xs[314] + " a period later");
        Assert.NotNull(logo.GetComponent<MovingLopUI>());
    }
}
