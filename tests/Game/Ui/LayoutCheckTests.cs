/*
 * Builds small screens from canvases, text and panels and compares what LayoutCheck.Problems
 * reports with the fault each screen contains. The constructor fixes the window at 800 by 600, and
 * the helpers place boxes by corner offsets, so the overlaps can be worked out from the numbers in
 * a test. Check steps the world before it asks for the problems, so changes made by a test are
 * laid out first. Faulty screens are matched by a phrase in the message, clean ones by an empty
 * list.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>The layout check on small hand-made screens: each fault it names, and none on a clean screen.</summary>
public sealed class LayoutCheckTests : IDisposable
{
    readonly TestWorld tw = new();

    public LayoutCheckTests()
    {
        tw.World.ScreenWidth = 800;
        tw.World.ScreenHeight = 600;
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// A higher order draws above a lower one, which lets a test lay one screen over another.
    /// </summary>
    static GameObject Canvas(int order = 0)
    {
        var root = new GameObject("Canvas" + order, typeof(RectTransform));
        var c = root.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        c.sortingOrder = order;
        return root;
    }

    static RectTransform Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        // Anchors and pivot at zero make x and y the offset of the box's own corner from the same
        // corner of its parent.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static Text Words(GameObject parent, string name, string text, float x, float y, float w = 300, float h = 40)
    {
        var t = Box(parent, name, x, y, w, h).gameObject.AddComponent<Text>();
        t.fontSize = 20;
        t.text = text;
        t.color = Color.white;
        return t;
    }

    /// <summary>
    /// Lower alpha than 1 makes the panel translucent, which decides whether text behind it still
    /// counts as visible.
    /// </summary>
    static Image Panel(GameObject parent, string name, float x, float y, float w, float h, float alpha = 1f)
    {
        var img = Box(parent, name, x, y, w, h).gameObject.AddComponent<Image>();
        img.color = new Color(0.1f, 0.1f, 0.2f, alpha);
        return img;
    }

    List<string> Check()
    {
        tw.Step(2);
        return LayoutCheck.Problems(tw.World);
    }

    [Fact]
    public void A_clean_screen_has_no_problem()
    {
        var c = Canvas();
        var p = Panel(c, "Card", 100, 100, 400, 200);
        Words(p.gameObject, "Title", "Hello", 10, 150);
        Words(p.gameObject, "Body", "World", 10, 20);
        Assert.Empty(Check());
    }

    [Theory]
    [InlineData("overlap", "overlaps text")]
    [InlineData("edge", "crosses the edge of panel")]
    [InlineData("outside", "leaves the 800x600 window")]
    [InlineData("cover", "is covered by")]
    [InlineData("through", "shows through")]
    [InlineData("tight", "does not fit its rectangle")]
    public void Each_fault_is_named(string fault, string expected)
    {
        var c = Canvas();
        switch (fault)
        {
            case "overlap":
                Words(c, "A", "First words", 100, 100);
                Words(c, "B", "Second words", 110, 110);
                break;
            case "edge":
                var p = Panel(c, "Card", 100, 100, 200, 100);
                // The text box runs from 10 to 510 inside a card only 200 wide.
                Words(p.gameObject, "Long", "A line far too long for its card", 10, 30, 500);
                break;
            case "outside":
                // The box spans 700 to 1000 in a window 800 wide.
                Words(c, "Far", "Off the side", 700, 100);
                break;
            case "cover":
                Words(c, "Title", "The title", 100, 100);
                // Added after the title on the same canvas, so this opaque card is drawn on top of
                // it.
                Panel(c, "Card", 90, 90, 200, 60);
                break;
            case "through":
                Words(c, "Behind", "Game over", 300, 300);
                var shade = Canvas(5);
                Panel(shade, "Dim", 0, 0, 800, 600, 0.5f);
                // Layers of 0.5 and 0.8 still let a tenth through, since 0.5 x 0.2 = 0.1, so the
                // words behind remain visible.
                Panel(shade, "Offer", 200, 250, 400, 150, 0.8f);
                break;
            case "tight":
                var t = Words(c, "Small", "Tall text", 100, 100, 300, 10);
                // Font size 20 cannot fit a height of 10, and truncation would cut the line off.
                t.verticalOverflow = VerticalWrapMode.Truncate;
                break;
        }
        var problems = Check();
        Assert.Contains(problems, s => s.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Behind_an_opaque_open_panel_nothing_of_the_screen_below_counts()
    {
        var c = Canvas();
        // These two overlap as in the overlap case above and would be reported if the opaque box
        // didn't hide them.
        Words(c, "A", "First words", 300, 300);
        Words(c, "B", "Second words", 310, 310);
        var top = Canvas(5);
        Panel(top, "Dim", 0, 0, 800, 600, 0.7f);
        var box = Panel(top, "Box", 200, 200, 400, 250);
        Words(box.gameObject, "Question", "Quit?", 20, 100);
        Assert.Empty(Check());
    }
}
