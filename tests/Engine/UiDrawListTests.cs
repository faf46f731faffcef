/*
 * Checks that the cached UI draw list is built again when something it draws changes, and not
 * otherwise. One test builds a scene, shows that an idle frame costs no build, applies one named
 * change, and then requires a single further build whose result equals a list made from scratch.
 * The other keeps the UI as it is for 20 frames while objects around it change and equal values
 * are written, and requires no build. Both compare DrawListBuilds, and both read the list before
 * taking the count so that the first build is left out.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using Object = BeatDuel.Engine.EngineObject;

namespace BeatDuel.Tests.Engine.Ui;

/// <summary>
/// The UI keeps its draw list between frames: every kind of change to what it draws must show in the
/// very next list, and a frame without one must not make the list again.
/// </summary>
public sealed class UiDrawListTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Two canvases. The first holds a stretched group, in it a stretched mask (its clip follows the
    /// screen), in that two images, a text and a hidden image; the second holds one image. A plain
    /// object outside any canvas holds an image of its own.
    /// </summary>
    sealed class Fixture
    {
        public Canvas canvas = null!, canvas2 = null!;
        public CanvasGroup group = null!;
        public RectMask2D mask = null!;
        public Image a = null!, b = null!, hidden = null!, other = null!, loose = null!;
        public Text text = null!;
        public GameObject holder = null!;
        public Sprite sprite = null!;
    }

    /// <summary>
    /// Four items are drawn at the start: a, b, the text and other. The hidden image is inactive
    /// and loose has no canvas above it, so they appear only when a change brings them in.
    /// </summary>
    static Fixture Build()
    {
        var f = new Fixture();
        f.canvas = UiKit.Canvas("main");
        f.group = UiKit.Add<CanvasGroup>(f.canvas, "group", new Rect(0, 0, 10, 10));
        // Stretch replaces the 10 by 10 rectangle, here and on the mask below, so both follow the
        // screen and a new window size reaches the clip.
        f.group.GetComponent<RectTransform>()!.Stretch();
        f.mask = UiKit.Add<RectMask2D>(f.group, "mask", new Rect(0, 0, 10, 10));
        f.mask.rectTransform.Stretch();
        f.a = UiKit.Add<Image>(f.mask, "a", new Rect(10, 10, 100, 100));
        f.b = UiKit.Add<Image>(f.mask, "b", new Rect(50, 50, 100, 100));
        f.text = UiKit.Add<Text>(f.mask, "t", new Rect(0, 200, 300, 40));
        f.text.text = "Score: 0";
        f.hidden = UiKit.Add<Image>(f.mask, "hidden", new Rect(0, 0, 20, 20));
        f.hidden.gameObject.SetActive(false);
        // Order 5 is above the first canvas's 0, so this one's image comes last until the canvas
        // order change sets it to -1.
        f.canvas2 = UiKit.Canvas("second", 5);
        f.other = UiKit.Add<Image>(f.canvas2, "other", new Rect(300, 300, 50, 50));
        f.holder = new GameObject("holder");
        var looseGo = new GameObject("loose", typeof(RectTransform));
        looseGo.transform.SetParent(f.holder.transform, false);
        f.loose = looseGo.AddComponent<Image>();
        // Given to no image yet; the sprite change assigns it to a.
        f.sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        return f;
    }

    /// <summary>
    /// Joins the items in list order, so a change of order shows too. Position, shape, sprite and
    /// text are left out, which is why some changes alter the drawing but not this string.
    /// </summary>
    static string Describe(IReadOnlyList<UiDrawItem> list) => string.Join("; ", list.Select(i =>
        i.graphic.name + " " + i.color + " a" + i.groupAlpha.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + (i.hasClip ? " clip " + i.clipRect : "") +
        " in " + i.canvas.name));

    /// <summary>
    /// Each name needs a case in Apply, which throws for an unknown one. False does not mean that
    /// the list may be kept: the test demands a new build for these rows as well.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // change, whether the items themselves differ afterwards (else only the shapes or text drawn do)
        { "text", false },
        { "text from characters", false },
        { "sprite", false },
        { "fill amount", false },
        { "colour", true },
        { "tint", true },
        { "colour tween", true },
        { "mask moved by a tween", true },
        { "image moved by a tween", false },
        { "mask resized", true },
        { "parent moved", true },
        { "hidden", true },
        { "branch hidden", true },
        { "shown", true },
        { "graphic disabled", true },
        { "mask disabled", true },
        { "graphic added", true },
        { "graphic destroyed", true },
        { "copy made", true },
        { "sibling order", true },
        { "moved to another canvas", true },
        { "plain holder moved under a canvas", true },
        { "canvas order", true },
        { "canvas disabled", true },
        { "group alpha", true },
        { "group ignores its parents", false },
        { "window size", true },
    };

    /// <summary>
    /// Makes the change but steps no frame. The caller does that next, and a tween started here
    /// needs that frame to move anything.
    /// </summary>
    static void Apply(string change, Fixture f, TestWorld tw)
    {
        switch (change)
        {
            case "text": f.text.text = "Score: 10"; break;
            case "text from characters": f.text.SetText("Score: 20".AsSpan()); break;
            case "sprite": f.a.sprite = f.sprite; break;
            case "fill amount": f.a.fillAmount = 0.5f; break;
            case "colour": f.a.color = new Color(1, 0, 0, 1); break;
            case "tint": f.b.tintColor = new Color(0.5f, 0.5f, 0.5f, 1); break;
            case "colour tween": f.a.TweenColor(new Color(0, 0, 1, 1), 1f); break;
            case "mask moved by a tween": f.mask.rectTransform.TweenAnchorPos(new Vector2(200, 0), 1f); break;
            case "image moved by a tween": f.b.rectTransform.TweenAnchorPos(new Vector2(400, 0), 1f); break;
            // The mask is stretched, so moving its lower-left offset makes it smaller, and the
            // clip of the items inside with it.
            case "mask resized": f.mask.rectTransform.offsetMin = new Vector2(30, 40); break;
            // Just the group is written to; the mask below it moves along, and so does the clip in
            // the items.
            case "parent moved": ((RectTransform)f.group.transform).anchoredPosition = new Vector2(15, 25); break;
            case "hidden": f.b.gameObject.SetActive(false); break;
            case "branch hidden": f.mask.gameObject.SetActive(false); break;
            case "shown": f.hidden.gameObject.SetActive(true); break;
            case "graphic disabled": f.a.enabled = false; break;
            case "mask disabled": f.mask.enabled = false; break;
            case "graphic added": UiKit.Add<Image>(f.canvas2, "added", new Rect(0, 0, 5, 5)); break;
            case "graphic destroyed": Object.DestroyImmediate(f.b.gameObject); break;
            case "copy made": Object.Instantiate(f.a.gameObject, f.canvas2.transform); break;
            case "sibling order": f.b.transform.SetAsFirstSibling(); break;
            case "moved to another canvas": f.a.transform.SetParent(f.canvas2.transform, false); break;
            // No graphic is touched here: loose becomes drawable because its parent now sits under
            // a canvas.
            case "plain holder moved under a canvas": f.holder.transform.SetParent(f.canvas.transform, false); break;
            case "canvas order": f.canvas2.sortingOrder = -1; break;
            case "canvas disabled": f.canvas2.enabled = false; break;
            case "group alpha": f.group.alpha = 0.5f; break;
            // No group lies above this one, so the items come out equal, yet the list must still
            // be made again.
            case "group ignores its parents": f.group.ignoreParentGroups = true; break;
            // Two writes before one frame must still cost a single build.
            case "window size": tw.World.ScreenWidth = 800; tw.World.ScreenHeight = 600; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_very_next_draw_list(string change, bool itemsDiffer)
    {
        var f = Build();
        tw.Step();
        var ui = UiSystem.For(tw.World);
        string before = Describe(ui.DrawList);
        int builds = ui.DrawListBuilds;
        tw.Step();
        // Compared before the list is read, to show that the idle frame itself built nothing. The
        // two reads after it must return the same object and add no build.
        Assert.Equal(builds, ui.DrawListBuilds);
        Assert.Same(ui.DrawList, ui.DrawList);
        Assert.Equal(builds, ui.DrawListBuilds);

        Apply(change, f, tw);
        tw.Step();
        // Read once and kept, so the frame and this read together may account for one build.
        var cached = ui.DrawList;
        Assert.Equal(builds + 1, ui.DrawListBuilds);
        var fresh = new List<UiDrawItem>();
        // Made from the scene as it is now, so an outdated item in the cached list would show as a
        // difference.
        ui.BuildDrawList(fresh);
        Assert.Equal(Describe(fresh), Describe(cached));
        if (itemsDiffer) Assert.NotEqual(before, Describe(cached));
        else Assert.Equal(before, Describe(cached));
    }

    [Fact]
    public void Frames_without_a_ui_change_reuse_the_list()
    {
        var f = Build();
        // What changes around the UI but not in it: sprites moving and coming and going, plain
        // objects shown and hidden, values set to what they already are.
        var tex = new Texture2D(4, 4);
        var spriteGo = new GameObject("note");
        var sr = spriteGo.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var plain = new GameObject("plain");
        var plainChild = new GameObject("plain child");
        tw.Step();
        var ui = UiSystem.For(tw.World);
        // Makes sure a list exists before the count is taken, so its first build does not fall
        // inside the loop.
        _ = ui.DrawList;
        int builds = ui.DrawListBuilds;
        var aColor = f.a.color;
        string text = f.text.text;

        for (int i = 0; i < 20; i++)
        {
            spriteGo.transform.position = new Vector3(i, i * 0.5f, 0);
            sr.color = new Color(1, 1, 1, i / 20f);
            spriteGo.SetActive(i % 2 == 0);
            plain.SetActive(i % 3 != 0);
            // The child moves between a plain parent and the root; there is no canvas above it
            // either way.
            plainChild.transform.SetParent(i % 2 == 0 ? plain.transform : null, false);
            f.a.color = aColor;
            f.text.text = text;
            // The alpha is already 1, and b is put back at its own index: a write that changes
            // nothing must not mark the list as outdated.
            f.group.alpha = 1f;
            f.b.transform.SetSiblingIndex(f.b.transform.GetSiblingIndex());
            tw.Step();
            // Reading in each frame gives a pending build the chance to happen, so the count after
            // the loop covers all 20 frames. The four items are a, b, the text and other.
            Assert.Equal(4, ui.DrawList.Count);
        }
        Assert.Equal(builds, ui.DrawListBuilds);
    }
}
