/*
 * Checks the banner from two ends. The first tests let AdsManager load, show and hide a scripted
 * network banner; the later ones put a BannerArea into a small canvas and watch it make room. The
 * two are linked by the static ratio BannerArea.heightDevideWidth: the manager publishes it or
 * clears it to 0, and the area reads it when a frame is stepped.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Ads;

/// <summary>The network banner as the manager shows and hides it, and the banner area that keeps the interface above it.</summary>
public class BannerTests
{
    [Fact]
    public void The_banner_is_requested_at_start_up_shown_at_the_bottom_and_its_shape_published()
    {
        using var w = new AdsWorld();
        var m = w.StartManager();
        var banner = m.bannerView!;
        Assert.True(banner.IsVisible);
        // The ratio is height over width, 90 / 1280 or about 0.0703, so the area can scale it to
        // its own width.
        Assert.Equal(90f / 1280f, BannerArea.heightDevideWidth, 5);
        Assert.Equal(new Vector2(1280, 90), banner.Strip!.strip!.sizeDelta);
        Assert.Equal(new Vector2(0.5f, 0f), banner.Strip.strip.anchorMin);
        Assert.Contains("NetA", banner.Strip.label!.text);
        Assert.True(Debug.HistoryContains("Banner size 1280x90"));
    }

    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, false, false)]  // kept in game: only a forced hide counts
    [InlineData(1, 0, true, true)]
    [InlineData(0, 2, true, false)]   // enough songs played: never hidden, not even forced
    [InlineData(1, 5, true, false)]
    public void Hiding_obeys_the_in_game_flag_and_the_songs_played(int inGame, int songs, bool force, bool hides)
    {
        using var w = new AdsWorld();
        var m = w.StartManager();
        // Set after start-up, when the banner is already visible, so the flag and the song count
        // act on the hide call alone. For example, in game with no songs played, a plain hide
        // changes nothing and a forced one works.
        StaticGameConfig.isBannerInGame = inGame;
        PlayCountPrefs.SetPlaySongCount(songs);
        // Remembered before the call, because a successful hide sets the ratio to 0.
        float ratio = BannerArea.heightDevideWidth;

        m.hideBannerView(force);
        Assert.Equal(!hides, m.bannerView!.IsVisible);
        Assert.Equal(!hides, m.isShowBanner);
        Assert.Equal(hides ? 0 : ratio, BannerArea.heightDevideWidth);
    }

    [Fact]
    public void A_banner_reporting_no_width_leaves_the_ratio_and_hiding_clears_it()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        // A width of 0 cannot give a ratio, so the 0.25 set before start-up has to remain although
        // the banner is shown.
        s.Network(AdsManager.PrimaryNetworkName).banner.width = 0;
        BannerArea.heightDevideWidth = 0.25f;
        var m = w.StartManager(s);
        Assert.True(m.bannerView!.IsVisible);
        Assert.Equal(0.25f, BannerArea.heightDevideWidth);
        m.hideBannerView(true);
        Assert.Equal(0f, BannerArea.heightDevideWidth);
    }

    [Fact]
    public void A_failed_banner_load_is_logged_and_not_retried()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        s.Network(AdsManager.PrimaryNetworkName).banner.loadSucceeds = false;
        var m = w.StartManager(s);
        // Thirty more frames give a retry time to appear; the count of load calls must still be 1.
        w.Step(30);
        Assert.True(Debug.HistoryContains("Fail to load banner Scripted load failure"));
        Assert.Equal(1, AdsWorld.Count(m.Primary!.Calls, "load", AdFormat.Banner));
        Assert.False(m.bannerView!.IsVisible);
        // Asking for the banner explicitly does not make a failed one visible either.
        m.showBannerView();
        Assert.False(m.bannerView.IsVisible);
    }

    [Fact]
    public void A_banner_that_loads_after_a_hide_stays_hidden()
    {
        using var w = new AdsWorld();
        var s = AdsWorld.FastScript();
        // The load takes 20 frames. The hide comes after 4, when the view exists but is not
        // loaded, and 25 more frames carry it past the end of loading.
        s.Network(AdsManager.PrimaryNetworkName).banner.loadFrames = 20;
        var m = w.StartManager(s, waitForLoads: false);
        w.Step(4);
        Assert.NotNull(m.bannerView);
        m.hideBannerView(true);
        w.Step(25);
        Assert.True(m.bannerView!.IsLoaded);
        Assert.False(m.bannerView.IsVisible);
        Assert.Equal(0f, BannerArea.heightDevideWidth);
    }

    // ---- the banner area -------------------------------------------------------------------------

    sealed class AreaScene
    {
        public readonly BannerArea Area;
        public readonly RectTransform AreaRect, Panel, List;

        /// <summary>
        /// Builds a canvas with a panel, a list and the area as siblings. Without the list the area
        /// has no rectangles to move.
        /// </summary>
        public AreaScene(float areaY = 0, bool withList = true)
        {
            var canvasGo = new GameObject("Canvas", typeof(RectTransform));
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceOverlay;
            Panel = Child(canvasGo, "Panel");
            List = Child(canvasGo, "List");
            var areaGo = new GameObject("BannerArea", typeof(RectTransform));
            areaGo.transform.SetParent(canvasGo.transform, false);
            AreaRect = (RectTransform)areaGo.transform;
            // Both vertical anchors lie on the bottom edge, so sizeDelta.Y is the area's height
            // itself, and the bottom pivot makes it grow upwards.
            AreaRect.anchorMin = new Vector2(0, 0);
            AreaRect.anchorMax = new Vector2(1, 0);
            AreaRect.pivot = new Vector2(0.5f, 0);
            AreaRect.anchoredPosition = new Vector2(0, areaY);
            // Created first among its siblings, it moves itself last so it draws above them.
            AreaRect.SetAsFirstSibling();
            Area = areaGo.AddComponent<BannerArea>();
            if (withList) Area.listReposition = new List<RectTransform> { Panel, List };
        }

        static RectTransform Child(GameObject parent, string name)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.transform.SetParent(parent.transform, false);
            var rt = (RectTransform)go.transform;
            rt.Stretch();
            // The left inset of 7 is a marker: the area may change the bottom offset only, and the
            // tests check that 7 survives.
            rt.offsetMin = new Vector2(7, 0);
            return rt;
        }
    }

    [Fact]
    public void The_area_reserves_the_margin_on_its_first_frame_then_follows_the_banner()
    {
        using var w = new AdsWorld(screenWidth: 1080, screenHeight: 1920);
        var s = new AreaScene(areaY: 4);
        // Index 2 is the last of three siblings, reached before any frame has run.
        Assert.Equal(2, s.AreaRect.GetSiblingIndex());
        w.Step();
        // The top edge belongs at the margin of 10; as the area starts at 4, its height is 6.
        Assert.Equal(10f - 4f, s.AreaRect.sizeDelta.Y, 3);
        Assert.Equal(new Vector2(7, 10), s.Panel.offsetMin);
        Assert.Equal(10f, s.List.offsetMin.Y, 3);

        BannerArea.heightDevideWidth = 50f / 320f;
        w.Step();
        // 50 / 320 of the 1080 wide screen is 168.75, and the margin of 10 makes 178.75. The
        // area's own offset of 4 comes off its height but not off the panel's inset.
        Assert.Equal(178.75f - 4f, s.AreaRect.sizeDelta.Y, 3);
        Assert.Equal(178.75f, s.Panel.offsetMin.Y, 3);
        Assert.Equal(7f, s.Panel.offsetMin.X, 3);

        // The same ratio again is no change: a moved rectangle is left where it is.
        s.Panel.offsetMin = new Vector2(7, 0);
        // The panel was moved by hand just before, so its staying at 0 shows that only a changed
        // ratio triggers a new layout.
        BannerArea.heightDevideWidth = 50f / 320f;
        w.Step();
        Assert.Equal(0f, s.Panel.offsetMin.Y);

        BannerArea.heightDevideWidth = 0;
        w.Step();
        Assert.Equal(10f, s.List.offsetMin.Y, 3);
        Assert.Equal(6f, s.AreaRect.sizeDelta.Y, 3);
    }

    [Fact]
    public void A_hidden_area_catches_up_when_shown_and_an_empty_list_only_sizes_the_area()
    {
        using var w = new AdsWorld(screenWidth: 1080, screenHeight: 1920);
        var s = new AreaScene(withList: false);
        w.Step();
        s.Area.Hide();
        BannerArea.heightDevideWidth = 0.1f;
        // While hidden the area ignores the new ratio and keeps its height of 10.
        w.Step(3);
        Assert.Equal(10f, s.AreaRect.sizeDelta.Y, 3);
        s.Area.Show();
        w.Step();
        // Once shown it takes up the ratio it missed: 0.1 * 1080 + 10 = 118.
        Assert.Equal(118f, s.AreaRect.sizeDelta.Y, 3);
        Assert.Equal(0f, s.Panel.offsetMin.Y);
    }
}
