/*
 * Checks where layout groups and the size fitter put their children. Each test builds a group
 * under one canvas, fills it with rows of known preferred sizes, steps the world so that the
 * layout runs, and compares the resulting rectangles. Changes made after a step show in the
 * rectangles only once another step has run. The canvas has no scaler, so the numbers are plain
 * pixels counted from the lower-left corner.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Ui;

public sealed class UiLayoutTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly Canvas canvas;

    public UiLayoutTests() => canvas = UiKit.Canvas();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// A child with fixed preferences; -1 stands for a size the test states no preference for. The
    /// 10 by 10 rectangle is just a start that the group replaces.
    /// </summary>
    static LayoutElement Row(Component parent, string name, float prefH = -1, float prefW = -1)
    {
        var e = UiKit.Add<LayoutElement>(parent, name, new Rect(0, 0, 10, 10));
        e.preferredHeight = prefH;
        e.preferredWidth = prefW;
        return e;
    }

    static Rect R(Component c) => ((RectTransform)c.transform).WorldRect;

    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing_and_follows_changes()
    {
        var group = UiKit.Add<VerticalLayoutGroup>(canvas, "list", new Rect(0, 0, 200, 400));
        // The group is 400 high with 10 of padding on top, so a spans 340 to 390. Each next row
        // starts 4 lower: b at 340 - 4 - 50 = 286, c at 232. The width is 200 - 5 - 5 = 190.
        group.padding = new RectOffset(5, 5, 10, 0);
        group.spacing = 4;
        group.childForceExpandHeight = false;
        var a = Row(group, "a", 50);
        var b = Row(group, "b", 50);
        var c = Row(group, "c", 50);
        tw.Step();
        Assert.Equal(new Rect(5, 340, 190, 50), R(a));
        Assert.Equal(new Rect(5, 286, 190, 50), R(b));
        Assert.Equal(new Rect(5, 232, 190, 50), R(c));

        var d = Row(group, "d", 20);
        tw.Step();
        Assert.Equal(new Rect(5, 208, 190, 20), R(d));

        // An inactive child takes no room and no spacing, so c moves up to where b was.
        b.gameObject.SetActive(false);
        tw.Step();
        Assert.Equal(new Rect(5, 286, 190, 50), R(c));

        // With b still out, c lies directly under a: 340 - 4 - 10 = 326.
        c.preferredHeight = 10;
        tw.Step();
        Assert.Equal(new Rect(5, 326, 190, 10), R(c));

        // Active again but ignored by the group, so b must keep the position set by hand.
        b.gameObject.SetActive(true);
        b.ignoreLayout = true;
        ((RectTransform)b.transform).anchoredPosition = new Vector2(77, -77);
        tw.Step();
        Assert.Equal(new Vector2(77, -77), ((RectTransform)b.transform).anchoredPosition);
    }

    [Fact]
    public void Alignment_places_the_block_when_children_do_not_fill_the_group()
    {
        var group = UiKit.Add<VerticalLayoutGroup>(canvas, "list", new Rect(0, 0, 200, 400));
        group.childForceExpandHeight = false;
        group.childForceExpandWidth = false;
        // The two rows form a block 100 high at the bottom, still in order with a above b, and
        // centred at x = (200 - 100) / 2 = 50.
        group.childAlignment = TextAnchor.LowerCenter;
        var a = Row(group, "a", 50, 100);
        var b = Row(group, "b", 50, 100);
        tw.Step();
        Assert.Equal(new Rect(50, 50, 100, 50), R(a));
        Assert.Equal(new Rect(50, 0, 100, 50), R(b));
    }

    /// <summary>
    /// Short of room, the widths lie between the minimum total of 75 and the preferred total of
    /// 300: (150 - 75) / (300 - 75) is a third, so each gets 25 + 75 / 3 = 50. The flexible share
    /// plays no part there; at 400 it hands the spare 100 to the middle child.
    /// </summary>
    [Theory]
    [InlineData(400f, 100f, 200f, 100f)] // room to spare: the flexible middle child takes it
    [InlineData(300f, 100f, 100f, 100f)] // exactly preferred
    [InlineData(150f, 50f, 50f, 50f)]    // short of room: each goes a third of the way from min (25) to preferred (100)
    public void A_horizontal_group_shares_width_by_preferred_min_and_flexible_sizes(float width, float w0, float w1, float w2)
    {
        var group = UiKit.Add<HorizontalLayoutGroup>(canvas, "row", new Rect(0, 0, width, 50));
        group.childForceExpandWidth = false;
        var cells = new[] { Row(group, "0", prefW: 100), Row(group, "1", prefW: 100), Row(group, "2", prefW: 100) };
        foreach (var c in cells) c.minWidth = 25;
        cells[1].flexibleWidth = 1;
        tw.Step();
        Assert.Equal(w0, R(cells[0]).width, 3);
        Assert.Equal(w1, R(cells[1]).width, 3);
        Assert.Equal(w2, R(cells[2]).width, 3);
        Assert.Equal(w0, R(cells[1]).x, 3);
        Assert.Equal(w0 + w1, R(cells[2]).x, 3);
        Assert.Equal(50f, R(cells[0]).height, 3); // the height is stretched (force expand)
    }

    [Fact]
    public void A_size_fitter_grows_scroll_content_to_its_rows_including_text_rows()
    {
        var content = UiKit.Add<VerticalLayoutGroup>(canvas, "content", new Rect(0, 0, 200, 10));
        content.childForceExpandHeight = false;
        content.spacing = 10;
        content.padding = new RectOffset(0, 0, 5, 5);
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Row(content, "a", 40);
        var label = UiKit.Add<Text>(content, "label", new Rect(0, 0, 10, 10));
        label.fontSize = 10;
        label.text = "one line";
        tw.Step(2);
        // Top padding, row, spacing, one text line of 12 and bottom padding make 72, in place of
        // the initial height of 10.
        Assert.Equal(5 + 40 + 10 + 12 + 5, content.rectTransform.rect.height, 3);

        label.text = string.Join(" ", Enumerable.Repeat("word", 20)); // wraps at 200: 8 words of 27.5 + spaces per line
        tw.Step(2);
        // Read after the layout, because the wrapped height depends on the width the group gave
        // the label.
        float textHeight = label.preferredHeight;
        Assert.True(textHeight > 12);
        Assert.Equal(5 + 40 + 10 + textHeight + 5, content.rectTransform.rect.height, 3);
        Assert.Equal(textHeight, label.rectTransform.rect.height, 3);
    }

    [Fact]
    public void Groups_only_lay_out_when_something_changed()
    {
        var group = UiKit.Add<VerticalLayoutGroup>(canvas, "list", new Rect(0, 0, 200, 400));
        var a = Row(group, "a", 50);
        tw.Step();
        var rt = (RectTransform)a.transform;
        // Moved by hand: stays until the group has a reason to lay out again.
        rt.anchoredPosition = new Vector2(3, 3);
        tw.Step();
        Assert.Equal(new Vector2(3, 3), rt.anchoredPosition);
        // Spacing cannot move a single child, so it is the write itself that makes the group lay
        // out again and undo the manual position.
        group.spacing = 1;
        tw.Step();
        Assert.NotEqual(new Vector2(3, 3), rt.anchoredPosition);
    }
}
