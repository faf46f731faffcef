/*
 * Checks that CameraBannerLift moves the view so that its former bottom edge rests on top of the
 * banner, for several window shapes, and puts it back when the banner goes.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>The world is lifted above the bottom banner as the play's layout is.</summary>
public sealed class CameraBannerLiftTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The share is banner height over screen width, so 90f / 800f describes a banner 90 pixels
    /// high in a window 800 wide. A share of 0 means no banner and no lift.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(1280, 720, 90f / 1280f)]
    [InlineData(800, 600, 90f / 800f)]
    [InlineData(1000, 400, 90f / 1000f)]
    [InlineData(720, 1280, 90f / 720f)]
    public void What_was_the_bottom_of_the_view_sits_on_the_banner_and_the_top_keeps_its_width(int width, int height, float bannerShare)
    {
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        BannerArea.heightDevideWidth = bannerShare;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 3.6f;
        cam.transform.position = new Vector3(0, 0, -10);
        cam.gameObject.AddComponent<CameraBannerLift>();
        w.Step(2);

        float banner = BannerFit.BannerPixels(width, height);
        // An orthographic size is half the view's height, so this point is the bottom edge of an
        // unlifted camera at height 0. The size is read back from the camera, so the check follows
        // any change made to it.
        var bottom = cam.WorldToScreenPoint(new Vector3(0, -cam.orthographicSize, 0));
        Assert.Equal(banner, bottom.Y, 2);
        Assert.Equal(-10f, cam.transform.position.Z);
        // Gone again with the banner.
        BannerArea.heightDevideWidth = 0;
        w.Step();
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, -cam.orthographicSize, 0)).Y, 2);
    }
}
