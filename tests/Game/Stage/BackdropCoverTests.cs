/*
 * Places a 640 x 360 sprite and a tagged orthographic camera in a TestWorld, steps the world, and
 * reads the backdrop's localScale to see whether BackdropCover made it large enough. The window
 * size is set through the world's ScreenWidth and ScreenHeight, so resizing is just a write
 * followed by more steps. The scale is only read after stepping, because the component does its
 * work during frames.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

/// <summary>A stage backdrop in the world covers the camera's view at any window shape, scaled uniformly.</summary>
public sealed class BackdropCoverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so window size, objects and
    /// main camera do not carry over from one case to the next.
    /// </summary>
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1000, 400)]
    [InlineData(2400, 600)]
    [InlineData(800, 600)]
    public void The_backdrop_covers_the_view_and_keeps_its_shape(int width, int height)
    {
        tw.World.ScreenWidth = width;
        tw.World.ScreenHeight = height;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        // The camera stands 0.6 to the right of the backdrop's centre, so a scale that merely
        // matches the view's width would leave a strip open on the right.
        cam.transform.position = new Vector3(0.6f, 0f, -10f);
        var go = new GameObject("Backdrop");
        go.transform.localScale = new Vector3(2f, 2f, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        // A 16:9 picture of 6.4 x 3.6 units at scale 1.
        r.sprite = Sprite.Create(new Texture2D(640, 360), new Rect(0, 0, 640, 360), new Vector2(0.5f, 0.5f));
        go.AddComponent<BackdropCover>();
        tw.Step(2);
        var s = go.transform.localScale;
        Assert.Equal(s.X, s.Y, 5);
        Assert.True(s.X >= 2f, "never smaller than designed: " + s.X);
        // Half of 6.4 x 3.6 is 3.2 x 1.8. At 2400 x 600 the view's half width is 5 * 4 = 20, so
        // with the offset of 0.6 the scale must reach 20.6 / 3.2, about 6.44.
        float halfW = 3.2f * s.X, halfH = 1.8f * s.Y;
        float viewHalfH = 5f, viewHalfW = 5f * width / height;
        Assert.True(halfW >= viewHalfW + 0.6f - 1e-3f && halfH >= viewHalfH - 1e-3f,
            "backdrop " + halfW + "x" + halfH + " half-size, view " + viewHalfW + "x" + viewHalfH);
    }

    [Fact]
    public void A_window_back_to_its_first_shape_gets_its_first_scale_again()
    {
        tw.World.ScreenWidth = 1280;
        tw.World.ScreenHeight = 720;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // At 16:9 this size shows 12.8 x 7.2 units, which the sprite fills exactly at its designed
        // scale of 2.
        cam.orthographicSize = 3.6f;
        var go = new GameObject("Backdrop");
        go.transform.localScale = new Vector3(2f, 2f, 1f);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(640, 360), new Rect(0, 0, 640, 360), new Vector2(0.5f, 0.5f));
        go.AddComponent<BackdropCover>();
        tw.Step(2);
        float first = go.transform.localScale.X;
        tw.World.ScreenWidth = 3000;
        tw.World.ScreenHeight = 500;
        tw.Step(2);
        // At 3000 x 500 the view is 43.2 units wide and needs a scale of 6.75, so the test cannot
        // pass if the resize goes unnoticed.
        Assert.True(go.transform.localScale.X > first * 1.5f);
        tw.World.ScreenWidth = 1280;
        tw.World.ScreenHeight = 720;
        tw.Step(2);
        // A component that scaled its own last result instead of the designed scale would stay too
        // large here.
        Assert.Equal(first, go.transform.localScale.X, 5);
    }
    [Fact]
    public void A_steady_frame_with_a_backdrop_allocates_nothing_and_a_new_main_camera_is_followed()
    {
        tw.World.ScreenWidth = 1280;
        tw.World.ScreenHeight = 720;
        var first = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        first.orthographicSize = 3.6f;
        var go = new GameObject("Backdrop");
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(640, 360), new Rect(0, 0, 640, 360), new Vector2(0.5f, 0.5f));
        go.AddComponent<BackdropCover>();
        // The first frames may still set things up; only the frames after them have to be free of
        // allocations.
        tw.Step(3);
        Assert.Equal(0, TestWorld.SteadyAllocation(() => tw.Step(20)));
        Assert.Equal(0, TestWorld.SteadyAllocation(() => { for (int i = 0; i < 20; i++) _ = Camera.main; }));

        // The kept camera goes away: the backdrop covers the next main camera's wider view.
        float before = go.transform.localScale.X;
        EngineObject.DestroyImmediate(first.gameObject);
        var second = new GameObject("Main Camera 2") { tag = "MainCamera" }.AddComponent<Camera>();
        // Twice the orthographic size at the same window shape doubles the view both ways, hence
        // the factor of 2 below.
        second.orthographicSize = 7.2f;
        tw.Step(2);
        Assert.Same(second, Camera.main);
        Assert.True(go.transform.localScale.X >= before * 2f - 1e-3f, "scale " + go.transform.localScale.X + " after " + before);
    }
}
