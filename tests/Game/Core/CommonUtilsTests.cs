/*
 * Checks the static helpers of CommonUtils: date parsing, epoch seconds, the template cache,
 * copies of templates, filling a parent rectangle and component search. Tests that touch the
 * engine or its log first create a TestWorld, which the static helpers then work against, and
 * dispose it at the end. The cache tests register a template under a path, register it again with
 * another marker and see which marker comes back, which tells a fresh load from a cached answer.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

public sealed class CommonUtilsTests
{
    /// <summary>
    /// The culture must not matter: 03/05/2024 is read as March 5 even under vi-VN and en-GB. A
    /// date without a time gives midnight. An offset is converted to UTC, so 10:20:30+02:00 becomes
    /// 08:20:30.
    /// </summary>
    [Theory]
    [InlineData("vi-VN", "2024-03-05T10:20:30", 2024, 3, 5, 10, 20, 30)]
    [InlineData("fr-FR", "2024-03-05 10:20:30", 2024, 3, 5, 10, 20, 30)]
    // The invariant month/day order, not the device's day/month order.
    [InlineData("vi-VN", "03/05/2024 10:20:30", 2024, 3, 5, 10, 20, 30)]
    [InlineData("en-GB", "03/05/2024", 2024, 3, 5, 0, 0, 0)]
    [InlineData("vi-VN", "2024-03-05T10:20:30+02:00", 2024, 3, 5, 8, 20, 30)]
    public void Machine_dates_parse_the_same_under_any_culture(string culture, string text, int y, int mo, int d, int h, int mi, int s)
    {
        using var tw = new TestWorld();
        using var _ = new CultureScope(culture);
        var got = CommonUtils.ParseDateTime(text);
        // Only the ticks are compared, so the kind of the parsed date plays no part.
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), new DateTime(got.Ticks));
        Assert.False(Debug.HistoryContains("Can't convert"));
    }

    /// <summary>
    /// The last case has the right shape but a month 13 and a day 45, so it must fail on its
    /// values. The result is 0001-01-01, the default DateTime, and the log line repeats the text
    /// that failed.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("2024-13-45")]
    public void Bad_dates_are_logged_and_give_the_default(string text)
    {
        using var tw = new TestWorld();
        Assert.Equal(new DateTime(1, 1, 1), CommonUtils.ParseDateTime(text));
        Assert.True(Debug.HistoryContains("Can't convert to DateTime from string: " + text, LogLevel.Error));
    }

    /// <summary>
    /// Fractions are dropped: 1.999 s after the epoch gives 1. Half a second before it is -0.5,
    /// which gives 0, where flooring would give -1.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0, 0, 0, 0, 0L)]
    [InlineData(1970, 1, 1, 0, 0, 1, 999, 1L)]
    [InlineData(2001, 9, 9, 1, 46, 40, 0, 1000000000L)]
    [InlineData(1969, 12, 31, 23, 59, 59, 0, -1L)]
    // Truncated toward zero, not floored.
    [InlineData(1969, 12, 31, 23, 59, 59, 500, 0L)]
    public void Seconds_since_1970(int y, int mo, int d, int h, int mi, int s, int ms, long expected) =>
        Assert.Equal(expected, CommonUtils.SecondsSince1970(new DateTime(y, mo, d, h, mi, s, ms)));

    [Fact]
    public void Seconds_since_1970_ignores_the_zone_kind()
    {
        // Both dates show the same clock time and differ only in kind, so equal results mean that
        // no zone conversion takes place.
        var local = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);
        var utc = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(CommonUtils.SecondsSince1970(utc), CommonUtils.SecondsSince1970(local));
    }

    /// <summary>
    /// The tag serves as a marker of which registration a template was built from. The cache tests
    /// rely on a second registration under the same path replacing the first.
    /// </summary>
    static void RegisterMarked(TestWorld tw, string path, string marker) =>
        tw.World.Resources.RegisterTemplate(path, root => root.tag = marker);

    [Fact]
    public void GetTemplate_without_preload_loads_each_time()
    {
        using var tw = new TestWorld();
        RegisterMarked(tw, "tests/tpl", "first");
        Assert.Equal("first", CommonUtils.GetTemplate("tests/tpl")!.tag);

        // A re-registered asset is seen: nothing was kept in the template cache.
        RegisterMarked(tw, "tests/tpl", "second");
        Assert.Equal("second", CommonUtils.GetTemplate("tests/tpl")!.tag);
    }

    [Fact]
    public void A_miss_is_not_cached_by_GetTemplate()
    {
        using var tw = new TestWorld();
        // The miss returns null, and the template registered afterwards must still be found, so
        // the null may not be remembered.
        Assert.Null(CommonUtils.GetTemplate("tests/late"));
        RegisterMarked(tw, "tests/late", "late");
        Assert.Equal("late", CommonUtils.GetTemplate("tests/late")!.tag);
    }

    [Fact]
    public void After_a_preload_GetTemplate_answers_from_the_cache_including_a_miss()
    {
        using var tw = new TestWorld();
        RegisterMarked(tw, "tests/pre", "first");
        // The preload stores the template as it is now. The later registration under the same path
        // therefore stays invisible to GetTemplate.
        CommonUtils.PreloadTemplate("tests/pre");
        RegisterMarked(tw, "tests/pre", "second");
        CommonUtils.PreloadTemplate("tests/pre"); // an existing entry stays
        Assert.Equal("first", CommonUtils.GetTemplate("tests/pre")!.tag);

        // Nothing is registered under this path yet, so the preload stores the miss itself, and
        // registering the template afterwards does not help.
        CommonUtils.PreloadTemplate("tests/missing");
        RegisterMarked(tw, "tests/missing", "now there");
        // Messages logged by the preload must not count in the empty-history check below.
        Debug.ClearHistory();
        Assert.Null(CommonUtils.GetTemplate("tests/missing"));
        Assert.Empty(Debug.History); // no load was tried
    }

    [Fact]
    public void The_template_cache_belongs_to_its_world()
    {
        // The first world is disposed at the end of this block, before the second is created. A
        // cache shared between worlds would answer "old" for the same path.
        using (var first = new TestWorld())
        {
            RegisterMarked(first, "tests/world", "old");
            CommonUtils.PreloadTemplate("tests/world");
        }
        using var tw = new TestWorld();
        RegisterMarked(tw, "tests/world", "new");
        Assert.Equal("new", CommonUtils.GetTemplate("tests/world")!.tag);
    }

    [Fact]
    public void CreateFromTemplate_places_a_root_copy()
    {
        using var tw = new TestWorld();
        // The template gets a child so that the test can see that the copy takes the whole
        // hierarchy, not just the root.
        tw.World.Resources.RegisterTemplate("tests/box", root => new GameObject("Child").transform.SetParent(root.transform, false));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var copy = CommonUtils.CreateFromTemplate("tests/box", new Vector3(1, 2, 3), rot);

        Assert.False(copy.IsTemplate);
        Assert.Null(copy.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        // The dot product of two unit quaternions is close to 1 when they describe the same
        // rotation; the margin allows for rounding.
        Assert.True(Quaternion.Dot(rot, copy.transform.rotation) > 0.9999f);
        Assert.NotNull(copy.transform.Find("Child"));
    }

    [Fact]
    public void CreateFromTemplate_of_a_missing_template_fails_to_the_caller()
    {
        using var tw = new TestWorld();
        // ThrowsAny also accepts types derived from ArgumentException, so the exact exception is
        // left open.
        Assert.ThrowsAny<ArgumentException>(() => CommonUtils.CreateFromTemplate("tests/none", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void FillParent_zeroes_placement_and_offsets()
    {
        using var tw = new TestWorld();
        var parent = new GameObject("Parent", typeof(RectTransform));
        ((RectTransform)parent.transform).sizeDelta = new Vector2(400, 300);
        var child = new GameObject("Child", typeof(RectTransform));
        child.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)child.transform;
        // The child is stretched over its parent but is off in size: 400 - 30 = 370 wide and 300 +
        // 12 = 312 high. Pivot, position and scale are off as well, so each reset has something to
        // undo. With the offsets at zero the size is exactly 400 by 300.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.2f, 0.7f);
        rt.sizeDelta = new Vector2(-30, 12);
        rt.anchoredPosition = new Vector2(5, -8);
        rt.localScale = new Vector3(2, 3, 4);

        CommonUtils.FillParent(child);

        Assert.Equal(Vector3.One, rt.localScale);
        Assert.Equal(Vector2.Zero, rt.offsetMin);
        Assert.Equal(Vector2.Zero, rt.offsetMax);
        Assert.Equal(new Vector2(400, 300), rt.rect.size);
    }

    [Fact]
    public void FillParent_on_a_plain_object_logs_an_error()
    {
        using var tw = new TestWorld();
        var go = new GameObject("Plain");
        go.transform.localScale = new Vector3(2, 2, 2);
        CommonUtils.FillParent(go);
        // The scale is reset even though the object has no rectangle; only the rectangle part ends
        // in the error.
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.True(Debug.HistoryContains("FillParent needs a UI rectangle", LogLevel.Error));
    }

    [Fact]
    public void FindComponentInChildren_includes_inactive_ones_and_the_object_first()
    {
        using var tw = new TestWorld();
        var root = new GameObject("Root");
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(root.transform, false);
        var inHidden = hidden.AddComponent<RoutineHost>();
        // The object is switched off after the component was added, so the search has to look into
        // inactive children to find it.
        hidden.SetActive(false);
        Assert.Same(inHidden, CommonUtils.FindComponentInChildren<RoutineHost>(root));

        // The root now has a component of the same type, and it wins over the child's. A type
        // found nowhere in the tree gives null.
        var own = root.AddComponent<RoutineHost>();
        Assert.Same(own, CommonUtils.FindComponentInChildren<RoutineHost>(root));
        Assert.Null(CommonUtils.FindComponentInChildren<CoroutinerInstance>(root));
    }
}
