/*
 * Builds small tab bars out of bare game objects and checks how headers switch each other on and
 * off. Each test opens a TestWorld, builds a Bar in it, steps one frame so that the TabController
 * can collect its headers, and then calls setActive and compares what is shown. The order matters,
 * because a header that is inactive during that frame stays outside the bar.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Menus;

/// <summary>Tab headers and their bar.</summary>
public class TabBarTests
{
    sealed class Bar
    {
        public readonly TabHeader[] Headers;
        public readonly GameObject Hidden;

        /// <summary>
        /// Needs n of at least 1, because Hidden is taken from the last header. Hidden is set
        /// whether or not lastHidden switches that header off, and without a controller the headers
        /// share a parent but nothing links them.
        /// </summary>
        public Bar(int n, bool withController = true, bool lastHidden = false)
        {
            var root = new GameObject("Bar", typeof(RectTransform));
            if (withController) root.AddComponent<TabController>();
            Headers = new TabHeader[n];
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("Tab" + i, typeof(RectTransform));
                go.transform.SetParent(root.transform, false);
                var on = new GameObject("On");
                on.transform.SetParent(go.transform, false);
                var off = new GameObject("Off");
                off.transform.SetParent(go.transform, false);
                var label = new GameObject("Label", typeof(RectTransform));
                label.transform.SetParent(go.transform, false);
                var h = go.AddComponent<TabHeader>();
                h.listObjActive.Add(on);
                h.objInActive = off;
                h.text = label.AddComponent<Text>();
                Headers[i] = h;
            }
            Hidden = Headers[n - 1].gameObject;
            if (lastHidden) Hidden.SetActive(false);
        }
    }

    /// <summary>
    /// Compares the flag with all that shows it, so a header whose flag and visuals disagree fails
    /// for either value of active.
    /// </summary>
    static bool Looks(TabHeader h, bool active) =>
        h.active == active && h.listObjActive[0].activeSelf == active && h.objInActive!.activeSelf == !active &&
        h.text!.color == (active ? StaticGameConfig.mainColor : Color.white);

    [Fact]
    public void Activating_a_header_deactivates_the_one_before_and_activating_it_again_touches_no_other()
    {
        using var t = new TestWorld();
        var bar = new Bar(3);
        t.Step();
        bar.Headers[0].setActive(true);
        bar.Headers[1].setActive(true);
        Assert.True(Looks(bar.Headers[0], false));
        Assert.True(Looks(bar.Headers[1], true));
        Assert.True(Looks(bar.Headers[2], false));

        // Already active: the others are left exactly as they are.
        bar.Headers[2].active = true;
        // Header 2 is marked active by hand, without setActive, so header 1 stays active too. Had
        // the repeated call on header 1 swept the bar, this mark would be gone.
        bar.Headers[2].listObjActive[0].SetActive(true);
        bar.Headers[1].setActive(true);
        Assert.True(bar.Headers[2].active);

        bar.Headers[1].setActive(false);
        Assert.True(Looks(bar.Headers[1], false));
        Assert.True(bar.Headers[2].active, "switching off never touches the others");
    }

    [Fact]
    public void A_lone_header_is_a_toggle_and_a_header_hidden_at_start_is_not_in_the_bar()
    {
        using var t = new TestWorld();
        var lone = new Bar(2, withController: false);
        var bar = new Bar(3, lastHidden: true);
        t.Step();
        lone.Headers[0].setActive(true);
        lone.Headers[1].setActive(true);
        Assert.True(lone.Headers[0].active && lone.Headers[1].active);

        // The header is shown only after the frame in which the bar collected its headers, and
        // another step does not add it.
        bar.Hidden.SetActive(true);
        t.Step();
        bar.Headers[2].setActive(true);
        bar.Headers[0].setActive(true);
        Assert.True(bar.Headers[2].active, "not collected, so the bar does not switch it off");
        Assert.True(Looks(bar.Headers[0], true));
    }

    [Fact]
    public void A_new_active_colour_shows_on_the_next_activated_header()
    {
        using var t = new TestWorld();
        var bar = new Bar(2);
        t.Step();
        bar.Headers[0].setActive(true);
        // Read before mainColor changes, so the last assertion proves that the new colour really
        // differs from the old one.
        var before = bar.Headers[0].text!.color;
        StaticGameConfig.mainColor = new Color(1, 0, 0, 1);
        bar.Headers[1].setActive(true);
        Assert.Equal(new Color(1, 0, 0, 1), bar.Headers[1].text!.color);
        Assert.Equal(Color.white, bar.Headers[0].text!.color);
        Assert.NotEqual(before, bar.Headers[1].text!.color);
    }
}
