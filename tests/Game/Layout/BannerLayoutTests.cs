using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// The house banners on screen at each window shape: the home screen's full-screen banner and a
/// promoted week in the story panel keep their buttons on screen, uncovered and apart, and their
/// captions clear of the buttons.
/// </summary>
public sealed class BannerLayoutTests
{
    const string App = "com.beatduel.game.Android";

    public static IEnumerable<object[]> Shapes()
    {
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (720, 1280) })
            // Not a walk over every scene: house banners show on these two only.
            foreach (var screen in new[] { SceneNames.Home, SceneNames.WeekSelect })
                yield return new object[] { w, h, screen };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_banner_buttons_are_on_screen_and_not_covered(int width, int height, string screen)
    {
        using var m = new MenuWorld(width, height);
        PlayCountPrefs.SetPlayGameCount(3);
        // The data as it arrives from the backend, without pictures: only the layout is looked at here.
        BannerAds.isRequested = true;
        BannerAds.SetBannerList(new List<BannerData>
        {
            new() { gameId = App, adsId = BannerAds.HomeFullscreenId, url = "https://store.beatduel.example/a", text = "A caption long enough to take two lines on the card" },
            new() { gameId = App, adsId = "week", url = "https://store.beatduel.example/b", text = "Coming soon: a promoted week with a long caption", week = "Promoted" },
        });
        m.Load(screen);
        m.Seconds(0.8f);
        GameObject root;
        if (screen == SceneNames.Home)
        {
            Assert.True(m.Shown("Show"));
            root = m.Find("Show");
        }
        else
        {
            var lc = LevelController.ins!;
            lc.currentWeek = lc.GetMaxWeekLocal();
            WeekSelect.ins!.NextWeek();
            m.Seconds(0.5f);
            Assert.True(m.Shown("WeekBanner"));
            root = m.Find("WeekSelect");
        }

        var ui = UiSystem.For(m.World);
        var rects = new List<(string Name, Rect Rect)>();
        foreach (var b in root.GetComponentsInChildren<Button>())
        {
            var r = ((RectTransform)b.transform).WorldRect;
            Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                b.gameObject.name + " at " + r + " leaves the " + width + "x" + height + " window");
            Assert.True(r.width >= 20 && r.height >= 20, b.gameObject.name + " is too small to hit: " + r);
            var hit = ui.RaycastGraphic(r.center);
            Assert.True(hit != null && (hit.gameObject == b.gameObject || hit.transform.IsChildOf(b.transform)),
                b.gameObject.name + " is covered by " + (hit?.gameObject.name ?? "nothing"));
            rects.Add((b.gameObject.name, r));
        }
        Assert.True(rects.Count >= 2);
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Rect.Overlaps(rects[j].Rect), rects[i].Name + " overlaps " + rects[j].Name);
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            if (string.IsNullOrEmpty(t.text) || t.GetComponentInParent<Button>() != null) continue;
            var r = ((RectTransform)t.transform).WorldRect;
            foreach (var (name, br) in rects)
                Assert.False(r.Overlaps(br), "label " + t.gameObject.name + " " + r + " runs under " + name + " " + br);
        }
    }
}
