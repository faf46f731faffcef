/*
 * Checks where transforms and rectangles end up in the world, and how objects are found by name,
 * path or type. Each transform test builds a small hierarchy, changes one link of it and compares
 * world values worked out by hand, often after an earlier read so that a stale stored placement
 * would show. Plain transforms combine position, rotation and scale from parent to child;
 * rectangles also derive place and size from anchors, pivot and the parent's rectangle. Nothing
 * here steps the world: changes must show at the next read.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

public sealed class CoreTransformTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Compares by distance with a small tolerance, since turning by 90 degrees leaves rounding
    /// errors that an exact comparison would reject.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + " but got " + actual);
    }

    static GameObject Scaled(string name, Vector3 pos, float scale)
    {
        var go = new GameObject(name);
        go.transform.localPosition = pos;
        go.transform.localScale = new Vector3(scale, scale, scale);
        return go;
    }

    [Fact]
    public void World_position_and_scale_combine_down_the_hierarchy()
    {
        var parent = Scaled("P", new Vector3(10, 0, 0), 2);
        var child = Scaled("C", new Vector3(1, 1, 0), 3);
        child.transform.SetParent(parent.transform, false);
        var grand = Scaled("G", new Vector3(1, 0, 0), 1);
        grand.transform.SetParent(child.transform, false);

        // A local position is scaled by the parent before it is added: 10 + 2 * 1 = 12 for the
        // child, then 12 + 6 * 1 = 18 for the grandchild, as the scales multiply to 6.
        Near(new Vector3(12, 2, 0), child.transform.position);
        Near(new Vector3(18, 2, 0), grand.transform.position);
        Near(new Vector3(6, 6, 6), grand.transform.lossyScale);

        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        // The scaled offset (2, 2) turned by 90 degrees is (-2, 2), and adding the parent's 10
        // gives (8, 2).
        Near(new Vector3(8, 2, 0), child.transform.position);
        Near(new Vector3(1, 1, 0), child.transform.InverseTransformPoint(child.transform.TransformPoint(new Vector3(1, 1, 0))));

        child.transform.position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 0, 0), child.transform.position);
        // Setting a world position runs the chain backwards: the offset (-10, 0) turned back by 90
        // degrees is (0, 10), and divided by the scale 2 it is (0, 5).
        Near(new Vector3(0, 5, 0), child.transform.localPosition);
    }

    [Fact]
    public void A_read_world_placement_follows_later_changes_of_any_ancestor()
    {
        var top = Scaled("T", new Vector3(1, 0, 0), 1);
        var mid = Scaled("M", new Vector3(0, 1, 0), 1);
        mid.transform.SetParent(top.transform, false);
        var leaf = Scaled("L", new Vector3(0, 0, 1), 1);
        leaf.transform.SetParent(mid.transform, false);
        // This read comes before the changes on purpose, so a world placement stored now has to be
        // renewed when an ancestor moves.
        Near(new Vector3(1, 1, 1), leaf.transform.position);

        top.transform.localPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 1), leaf.transform.position);
        Near(new Vector3(5, 1, 0), mid.transform.position);

        top.transform.localScale = new Vector3(2, 2, 2);
        // Only the top is scaled, yet both offsets below it double: y from 1 to 2 and z from 1 to
        // 2.
        Near(new Vector3(5, 2, 2), leaf.transform.position);
        Near(new Vector3(2, 2, 2), leaf.transform.lossyScale);

        top.transform.localEulerAngles = new Vector3(0, 0, 90);
        // The middle's offset (0, 2) turns into (-2, 0), so x becomes 5 - 2 = 3; the leaf's z
        // offset lies on the axis and stays 2.
        Near(new Vector3(3, 0, 2), leaf.transform.position);
        Near(new Vector3(0, 0, 90), leaf.transform.eulerAngles);
        Near(new Vector3(0, 0, 1), leaf.transform.InverseTransformPoint(leaf.transform.TransformPoint(new Vector3(0, 0, 1))));

        // Moving the leaf's world position after its ancestors changed lands it exactly there.
        leaf.transform.position = new Vector3(0, 0, 0);
        Near(Vector3.Zero, leaf.transform.position);
        mid.transform.localPosition = new Vector3(0, 2, 0);
        // The middle moves one local unit up, which under scale 2 and the 90 degree turn is 2
        // world units to the left.
        Near(new Vector3(-2, 0, 0), leaf.transform.position);
    }

    [Fact]
    public void Reparenting_and_unparenting_update_the_world_placement_of_the_whole_branch()
    {
        var a = Scaled("A", new Vector3(10, 0, 0), 1);
        var b = Scaled("B", new Vector3(0, 10, 0), 2);
        var child = Scaled("C", new Vector3(1, 0, 0), 1);
        var grand = Scaled("G", new Vector3(1, 0, 0), 1);
        child.transform.SetParent(a.transform, false);
        grand.transform.SetParent(child.transform, false);
        Near(new Vector3(12, 0, 0), grand.transform.position);

        child.transform.SetParent(b.transform, false);
        // Local values are kept, so the new parent's scale applies: the child sits at 0 + 2 * 1 =
        // 2 and the grandchild at 2 + 2 * 1 = 4.
        Near(new Vector3(4, 10, 0), grand.transform.position);
        Near(new Vector3(2, 2, 2), grand.transform.lossyScale);
        // Moving the former parent must no longer reach the branch.
        a.transform.localPosition = new Vector3(-50, 0, 0);
        Near(new Vector3(4, 10, 0), grand.transform.position);

        child.transform.SetParent(null, true);
        Near(new Vector3(4, 10, 0), grand.transform.position);
        b.transform.localPosition = Vector3.Zero;
        Near(new Vector3(4, 10, 0), grand.transform.position);
        child.transform.localPosition = Vector3.Zero;
        // The child took over scale 2 when it left its parent, to keep its world size, so the
        // grandchild's local 1 is still 2 in the world.
        Near(new Vector3(2, 0, 0), grand.transform.position);
    }

    [Fact]
    public void Changing_a_parent_rectangle_moves_and_resizes_the_rectangles_inside_it()
    {
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        parent.pivot = Vector2.Zero;
        var child = Rect("Child", parent);
        child.Stretch();
        var inner = Rect("Inner", child);
        inner.anchorMin = inner.anchorMax = new Vector2(1, 1);
        inner.sizeDelta = new Vector2(10, 10);
        // With its pivot at zero the parent spans (0, 0) to (400, 200). The inner rectangle is
        // centred on the top right corner, so its own corner lies 5 lower on each axis.
        Assert.Equal(new BeatDuel.Engine.Rect(395, 195, 10, 10), inner.WorldRect);

        parent.sizeDelta = new Vector2(100, 50);
        Assert.Equal(new Vector2(100, 50), child.rect.size);
        Assert.Equal(new BeatDuel.Engine.Rect(95, 45, 10, 10), inner.WorldRect);

        parent.pivot = new Vector2(1, 1);
        // The parent's top right corner now sits on its position, the origin, so the inner
        // rectangle is centred on (0, 0).
        Assert.Equal(new BeatDuel.Engine.Rect(-5, -5, 10, 10), inner.WorldRect);

        child.anchoredPosition = new Vector2(7, 3);
        Assert.Equal(new BeatDuel.Engine.Rect(2, -2, 10, 10), inner.WorldRect);

        child.anchorMax = new Vector2(0.5f, 1);
        // The child now spans half of the parent's 100, from -100 to -50, shifted by 7. Its right
        // edge is at -43, and 5 less is -48.
        Assert.Equal(new BeatDuel.Engine.Rect(-48, -2, 10, 10), inner.WorldRect);
        inner.anchoredPosition3D = new Vector3(1, 1, 4);
        // The anchor corner (-43, 3) plus the offset (1, 1) gives the centre; z passes through
        // unchanged.
        Assert.Equal(new Vector3(-42, 4, 4), inner.position);

        parent.localScale = new Vector3(2, 2, 1);
        // Scaling works from the parent's pivot at the origin: the centre (-42, 4) becomes (-84,
        // 8) and the size 20, so the corner is at (-94, -2).
        Assert.Equal(new BeatDuel.Engine.Rect(-94, -2, 20, 20), inner.WorldRect);
    }

    [Fact]
    public void A_transform_turned_into_a_rectangle_places_its_children_by_their_anchors()
    {
        var go = new GameObject("Panel");
        var child = new GameObject("Child", typeof(RectTransform));
        child.transform.SetParent(go.transform, false);
        var crt = (RectTransform)child.transform;
        crt.anchorMin = crt.anchorMax = Vector2.One;
        crt.anchoredPosition = Vector2.Zero;
        child.transform.localPosition = new Vector3(3, 4, 0);
        // Under a plain transform the anchors do not count.
        Near(new Vector3(3, 4, 0), child.transform.position);

        // Replaces the plain transform of an object that already has a child, so the child's link
        // and its way of being placed both have to switch over.
        var rt = go.AddComponent<RectTransform>();
        // The new rectangle is 100 by 100 around its centre, which puts its top right corner at
        // (50, 50). The anchored offset of zero counts now, and the local (3, 4) no longer does.
        Near(new Vector3(50, 50, 0), child.transform.position);
        rt.sizeDelta = new Vector2(200, 100);
        Near(new Vector3(100, 50, 0), child.transform.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_either_the_world_or_the_local_placement(bool worldPositionStays)
    {
        var parent = Scaled("P", new Vector3(10, 0, 0), 2);
        var child = Scaled("C", new Vector3(12, 4, 0), 1);
        child.transform.SetParent(parent.transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(12, 4, 0), child.transform.position);
            // Keeping the world place means converting it: (12 - 10) / 2 = 1 and 4 / 2 = 2. The
            // local scale must drop to a half for the world scale to stay 1.
            Near(new Vector3(1, 2, 0), child.transform.localPosition);
            Near(Vector3.One, child.transform.lossyScale);
        }
        else
        {
            Near(new Vector3(12, 4, 0), child.transform.localPosition);
            // The local numbers are kept and read under the new parent: 10 + 2 * 12 = 34 and 2 * 4
            // = 8.
            Near(new Vector3(34, 8, 0), child.transform.position);
            Near(new Vector3(2, 2, 2), child.transform.lossyScale);
        }
        Assert.Same(parent.transform, child.transform.parent);
        // The scene's root list holds only objects without a parent, so SetParent must take the
        // child out and, further down, put it back.
        Assert.DoesNotContain(child, tw.World.Scenes.ActiveScene.GetRootGameObjects());

        child.transform.SetParent(null, true);
        Assert.Contains(child, tw.World.Scenes.ActiveScene.GetRootGameObjects());
        Near(worldPositionStays ? new Vector3(12, 4, 0) : new Vector3(34, 8, 0), child.transform.position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.transform.SetParent(a.transform);
        // Would close a loop, and any walk up the parents would then never end. The call is
        // refused with a logged error and both links stay as they were.
        a.transform.SetParent(b.transform);
        Assert.Null(a.transform.parent);
        Assert.Same(a.transform, b.transform.parent);
        Assert.True(Debug.HistoryContains("own child", LogLevel.Error));
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        var root = new GameObject("Root");
        GameObject Add(Transform under, string name) { var g = new GameObject(name); g.transform.SetParent(under, false); return g; }
        var panel = Add(root.transform, "Panel");
        var a = Add(panel.transform, "A");
        var b = Add(panel.transform, "B");
        var c = Add(panel.transform, "C");
        var title = Add(b.transform, "Title");
        b.SetActive(false);

        Assert.Same(title.transform, root.transform.Find("Panel/B/Title")); // inactive ones included
        Assert.Null(root.transform.Find("Panel/Missing"));
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a.transform.GetSiblingIndex(), b.transform.GetSiblingIndex(), c.transform.GetSiblingIndex() });

        c.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "C", "A", "B" }, panel.transform.Children.Select(t => t.gameObject.name));
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "C", "B", "A" }, panel.transform.Children.Select(t => t.gameObject.name));
        // An index past the end is clamped to the last place instead of throwing.
        b.transform.SetSiblingIndex(99);
        Assert.Equal(new[] { "C", "A", "B" }, panel.transform.Children.Select(t => t.gameObject.name));
        Assert.Same(c.transform, panel.transform.GetChild(0));

        var other = new GameObject("Other");
        // Root objects have a sibling order as well: the newcomer takes place 0 and pushes the
        // older root to 1.
        other.transform.SetSiblingIndex(0);
        Assert.Equal(0, other.transform.GetSiblingIndex());
        Assert.Equal(1, root.transform.GetSiblingIndex());
    }

    /// <summary>
    /// Creates the object with a RectTransform from the start, which makes the cast valid. The
    /// parent is set without keeping the world place, so the anchors start from unchanged local
    /// values.
    /// </summary>
    static RectTransform Rect(string name, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    [Fact]
    public void A_stretched_child_fills_its_parent()
    {
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        parent.localPosition = new Vector3(500, 300, 0);
        var child = Rect("Child", parent);
        child.Stretch();

        Assert.Equal(parent.WorldRect, child.WorldRect);
        // The pivot is in the middle, so the corner is half a size away from the position: 500 -
        // 200 = 300 and 300 - 100 = 200.
        Assert.Equal(new BeatDuel.Engine.Rect(300, 200, 400, 200), child.WorldRect);

        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        // offsetMin moves the lower left corner and offsetMax the upper right one, so the width is
        // 400 - 10 - 30 = 360 and the height 200 - 20 - 40 = 140.
        Assert.Equal(new BeatDuel.Engine.Rect(310, 220, 360, 140), child.WorldRect);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect in a 400x200 parent at (0,0)-(400,200)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 290f, 130f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, 0f, 50f, 30f, 5f, 170f, 50f, 30f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, -20f, 30f, 10f, 0f, 380f, 30f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        parent.pivot = Vector2.Zero;
        var child = Rect("Child", parent);
        child.anchorMin = new Vector2(aMinX, aMinY);
        child.anchorMax = new Vector2(aMaxX, aMaxY);
        child.pivot = new Vector2(pivX, pivY);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(sizeX, sizeY);

        // The size is the anchor span plus sizeDelta, and the pivot point lies at the anchors plus
        // the offset. In the last row the width is 400 - 20 = 380 around x = 200, so the left edge
        // is at 10. In the third the pivot is the top right corner at (390, 180), which puts the
        // lower left at (290, 130).
        Assert.Equal(new BeatDuel.Engine.Rect(x, y, w, h), child.WorldRect);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_gives_the_requested_size()
    {
        var parent = Rect("Parent");
        parent.sizeDelta = new Vector2(400, 200);
        var child = Rect("Child", parent);
        child.anchorMin = new Vector2(0.25f, 0);
        child.anchorMax = new Vector2(0.75f, 1);
        // The anchors already span half the width, 200, so sizeDelta has to become 100 and not
        // 300; for the height it is 50 - 200 = -150.
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 50);
        Assert.Equal(new Vector2(300, 50), child.rect.size);
    }
}

/// <summary>
/// Covers lookups across the whole world, by name or path and by component type, and how inactive
/// objects are left out of them.
/// </summary>
public sealed class CoreFindTests : IDisposable
{
    readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void GameObject_Find_by_name_and_path_sees_active_objects_only()
    {
        var canvas = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform);
        var title = new GameObject("Title");
        title.transform.SetParent(panel.transform);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(panel.transform);
        hidden.SetActive(false);

        Assert.Same(title, GameObject.Find("Title"));
        Assert.Same(title, GameObject.Find("Canvas/Panel/Title"));
        // A leading slash is accepted and gives the same object as the path without it.
        Assert.Same(title, GameObject.Find("/Canvas/Panel/Title"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("Canvas/Panel/Hidden"));
        Assert.Null(GameObject.Find("Panel/Title/Nope"));

        panel.SetActive(false);
        // The title itself is still switched on; an inactive ancestor is enough to hide it from
        // the search.
        Assert.Null(GameObject.Find("Title"));
        Assert.Null(GameObject.Find("Canvas/Panel/Title"));
    }

    [Fact]
    public void FindObjectOfType_skips_inactive_unless_asked()
    {
        var off = new GameObject("Off");
        var r = off.AddComponent<Runner>();
        off.SetActive(false);
        Assert.Null(EngineObject.FindObjectOfType<Runner>());
        Assert.Same(r, EngineObject.FindObjectOfType<Runner>(includeInactive: true));

        var on = new GameObject("On").AddComponent<Runner>();
        Assert.Same(on, EngineObject.FindObjectOfType<Runner>());
        // The flag adds the component on the switched-off object, so 2 are found here and 1
        // without it.
        Assert.Equal(2, EngineObject.FindObjectsOfType<Runner>(true).Count);
        Assert.Single(EngineObject.FindObjectsOfType<Runner>());

        // Takes effect within the call, so no step is needed before the next search. The component
        // on "Off" still exists but stays hidden.
        EngineObject.DestroyImmediate(on.gameObject);
        Assert.Null(EngineObject.FindObjectOfType<Runner>());
    }
}
