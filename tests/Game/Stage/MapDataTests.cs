/*
 * Covers how MapData picks singers by tag and how it exchanges two of them on a stage. Stage
 * builds a cast with tagged extras for the lookups, and TwoSides builds two offset groups with one
 * singer each for the swaps. The swap tests record foot positions first, call SwapCharacter, and
 * compare parents, feet, sorting orders, scales and flags with what was recorded. Positions and
 * computed scales go through AssertClose because they pass through float transforms.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

public sealed class MapDataTests
{
    /// <summary>
    /// Only the singers a test may need to identify are handed out; the untagged one stays inside,
    /// since its part is to be listed and not chosen.
    /// </summary>
    static MapData Stage(out Character my, out Character op, out Character myA, out Character myA2, out Character opB)
    {
        var root = new GameObject("stage");
        var data = root.AddComponent<MapData>();
        my = StageWorld.Singer("my", root.transform, Vector3.Zero, 1);
        op = StageWorld.Singer("op", root.transform, Vector3.Zero, 1);
        var untagged = StageWorld.Singer("untagged", root.transform, Vector3.Zero, 1, tag: "");
        myA = StageWorld.Singer("myA", root.transform, Vector3.Zero, 1, tag: "a");
        myA2 = StageWorld.Singer("myA2", root.transform, Vector3.Zero, 1, tag: "a");
        opB = StageWorld.Singer("opB", root.transform, Vector3.Zero, 1, tag: "b");
        data.myPlayer = my;
        data.opPlayer = op;
        // The untagged singer comes first in the list, so an empty tag that was matched like any
        // other would return it instead of the main singer.
        data.myPlayers.Add(untagged);
        data.myPlayers.Add(myA);
        // Two entries share the tag "a" in a known order. One test needs the first to win, another
        // needs the second to step in when the first is destroyed.
        data.myPlayers.Add(myA2);
        data.opPlayers.Add(opB);
        return data;
    }

    [Theory]
    [InlineData("", "my", "op")]        // empty: the main singers, even though an untagged one is listed
    [InlineData("a", "myA", "op")]      // the first of two with the tag wins; the other side falls back
    [InlineData("b", "my", "opB")]
    [InlineData("A", "my", "op")]       // case-sensitive
    [InlineData("a ", "my", "op")]      // no trimming
    [InlineData(null, "my", "op")]      // an absent tag matches nobody and falls back
    public void Tagged_singers_are_found_by_exact_tag_and_fall_back_to_the_main_one(string? tag, string mine, string theirs)
    {
        using var w = new StageWorld();
        var data = Stage(out _, out _, out _, out _, out _);
        Assert.Equal(mine, data.GetMyPlayer(tag)!.name);
        Assert.Equal(theirs, data.GetOpPlayer(tag)!.name);
    }

    [Fact]
    public void A_destroyed_tagged_singer_is_passed_over()
    {
        using var w = new StageWorld();
        var data = Stage(out var my, out _, out var myA, out var myA2, out _);
        // The list still holds the reference to the destroyed singer, so the lookup has to skip
        // dead entries and go on, not stop at the first equal tag.
        EngineObject.DestroyImmediate(myA.gameObject);
        Assert.Same(myA2, data.GetMyPlayer("a"));
    }

    sealed class SwapScene
    {
        public MapData Data = null!;
        public Transform Left = null!, Right = null!;
        public Character My = null!, Op = null!;
    }

    // The player stands under the right group, the opponent under the left one, on different orders.
    static SwapScene TwoSides(Vector3? myScale = null, Vector3? opScale = null)
    {
        var s = new SwapScene();
        var root = new GameObject("stage");
        s.Data = root.AddComponent<MapData>();
        s.Left = new GameObject("left").transform;
        s.Left.SetParent(root.transform, false);
        s.Left.localPosition = new Vector3(-4, 0, 0);
        s.Right = new GameObject("right").transform;
        s.Right.SetParent(root.transform, false);
        // The right group is also one unit higher than the left, so a swap that exchanged only x,
        // or only local positions, would miss the other's foot. In the world the opponent's pivot
        // is at (-3.5, -3) and the player's at (3.5, -2).
        s.Right.localPosition = new Vector3(4, 1, 0);
        s.Op = StageWorld.Singer("op", s.Left, new Vector3(0.5f, -3, 0), 10, opScale);
        s.My = StageWorld.Singer("my", s.Right, new Vector3(-0.5f, -3, 0), 11, myScale);
        s.Data.myPlayer = s.My;
        s.Data.opPlayer = s.Op;
        return s;
    }

    [Fact]
    public void Swapping_the_sides_exchanges_places_parents_orders_and_mirrors_both_keeping_z_at_one()
    {
        using var w = new StageWorld();
        var s = TwoSides(myScale: new Vector3(1.5f, 1.5f, 1f), opScale: new Vector3(2f, 2f, 1f));
        // Both feet are read before the swap, because afterwards each singer reports its new
        // place.
        var myFoot = s.My.GetFootPosition();
        var opFoot = s.Op.GetFootPosition();

        s.Data.SwapCharacter();

        // The references are exchanged along with the places: myPlayer now names the singer that
        // started as the opponent.
        Assert.Same(s.Op, s.Data.myPlayer);
        Assert.Same(s.My, s.Data.opPlayer);
        Assert.Same(s.Left, s.My.transform.parent);
        Assert.Same(s.Right, s.Op.transform.parent);
        AssertClose(opFoot, s.My.GetFootPosition());
        AssertClose(myFoot, s.Op.GetFootPosition());
        Assert.Equal(10, s.My.GetSortingOrder());
        Assert.Equal(11, s.Op.GetSortingOrder());
        // Each singer keeps its own size and only x changes sign: 1.5 becomes -1.5 and 2 becomes
        // -2, although the two have traded places.
        Assert.Equal(new Vector3(-1.5f, 1.5f, 1f), s.My.transform.localScale);
        Assert.Equal(new Vector3(-2f, 2f, 1f), s.Op.transform.localScale);
        // A flat z scale would make the world-to-local matrix singular.
        Assert.True(Matrix4x4.Invert(s.My.transform.localToWorldMatrix, out _));
        Assert.False(s.My.isSwapCharacter); // no play state asking for the swap
    }

    [Fact]
    public void Swapping_twice_restores_the_references_and_the_places_and_mirrors_again()
    {
        using var w = new StageWorld();
        var s = TwoSides();
        var myFoot = s.My.GetFootPosition();
        s.Data.SwapCharacter();
        s.Data.SwapCharacter();
        Assert.Same(s.My, s.Data.myPlayer);
        Assert.Same(s.Op, s.Data.opPlayer);
        Assert.Same(s.Right, s.My.transform.parent);
        AssertClose(myFoot, s.My.GetFootPosition());
        // The second mirror cancels the first, -1 * -1 = 1, so the scale returns to one and does
        // not stay negative.
        Assert.Equal(Vector3.One, s.My.transform.localScale);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]  // places kept: the singers are not mirrored
    [InlineData(false, true, false)]
    public void Swap_marks_both_singers_only_when_the_play_state_asks_and_places_may_change(bool playStateSwap, bool allowPosition, bool expected)
    {
        using var w = new StageWorld();
        var lcObject = new GameObject("LevelController");
        // The object is inactive before the component is added, so the controller's start-up does
        // not run; the test needs only its static reference and one flag.
        lcObject.SetActive(false);
        LevelController.ins = lcObject.AddComponent<LevelController>();
        LevelController.ins.isSwapCharacter = playStateSwap;
        // TwoSides gives both singers a scale of one here, which the check for unmirrored singers
        // at the end relies on.
        var s = TwoSides();
        s.Data.isAllowSwapPosition = allowPosition;
        var myPlace = s.My.transform.localPosition;

        s.Data.SwapCharacter();

        // The roles are exchanged in all three cases, also when the places are kept.
        Assert.Same(s.Op, s.Data.myPlayer);
        Assert.Equal(expected, s.My.isSwapCharacter);
        Assert.Equal(expected, s.Op.isSwapCharacter);
        // With places kept, parent, local position and scale must all be untouched. The
        // isSwapCharacter flag stays false too, because lanes may only be exchanged for a singer
        // that was mirrored.
        if (!allowPosition)
        {
            Assert.Same(s.Right, s.My.transform.parent);
            Assert.Equal(myPlace, s.My.transform.localPosition);
            Assert.Equal(Vector3.One, s.My.transform.localScale);
        }
    }

    [Theory]
    [InlineData(true, true, 1f)]    // same kind: b's facing kept
    [InlineData(false, false, 1f)]
    [InlineData(true, false, -1f)]  // one player-side template: mirrored
    [InlineData(false, true, -1f)]
    public void Adapting_a_new_singer_takes_the_old_ones_scale_times_the_selection_ratio(bool aHero, bool bHero, float sign)
    {
        using var w = new StageWorld();
        var root = new GameObject("stage");
        var data = root.AddComponent<MapData>();
        var slot = new GameObject("slot").transform;
        slot.localPosition = new Vector3(3, -1, 0);
        // The old singer already faces left with a scale of -1.6, so the cases also show that its
        // facing is carried over and not reset.
        var old = StageWorld.Singer("old", slot, new Vector3(0.2f, 0, 0), 12, new Vector3(-1.6f, 1.6f, 1f), hero: bHero, selectionScale: 0.5f);
        var fresh = StageWorld.Singer("fresh", null, new Vector3(10, 10, 0), 0, hero: aHero, selectionScale: 1f);
        var oldFoot = old.GetFootPosition();

        // The new singer is the first argument and the one it replaces the second; the new one
        // takes over the slot.
        data.SwapCharacter(fresh, old, true);

        Assert.Same(slot, fresh.transform.parent);
        AssertClose(oldFoot, fresh.GetFootPosition());
        Assert.Equal(12, fresh.GetSortingOrder());
        // The ratio of the selection scales is 1 / 0.5 = 2, so the size is 2 * 1.6 = 3.2. Two of a
        // kind give x = -3.2, a mixed pair gives x = 3.2, and z stays 1 in both.
        AssertClose(new Vector3(2f * -1.6f * sign, 2f * 1.6f, 1f), fresh.transform.localScale);
        // It is an exchange, not a copy: the old singer receives the new one's former state, which
        // was no parent and sorting order 0.
        Assert.Null(old.transform.parent);
        Assert.Equal(0, old.GetSortingOrder());
    }

    [Fact]
    public void A_foot_marker_off_the_pivot_lands_exactly_on_the_other_foot_after_the_mirror()
    {
        using var w = new StageWorld();
        var s = TwoSides();
        var foot = new GameObject("foot").transform;
        foot.SetParent(s.My.transform, false);
        // Mirroring turns the marker's offset of 0.7 into -0.7, so the place has to be worked out
        // with the mirrored scale. To bring the foot to (-3.5, -3) the pivot must end at (-2.8,
        // -3.1).
        foot.localPosition = new Vector3(0.7f, 0.1f, 0);
        s.My.footTranform = foot;
        var opFoot = s.Op.GetFootPosition();
        s.Data.SwapCharacter();
        AssertClose(opFoot, s.My.GetFootPosition());
    }

    [Fact]
    public void A_stage_without_an_opponent_cannot_swap_and_says_so()
    {
        using var w = new StageWorld();
        var s = TwoSides();
        s.Data.opPlayer = null;
        s.Data.SwapCharacter();
        // The player keeps its role as well, so a refused swap leaves no half-exchanged pair
        // behind.
        Assert.Same(s.My, s.Data.myPlayer);
        Assert.True(Debug.HistoryContains("cannot swap", LogLevel.Warning));
    }

    [Fact]
    public void SetPosition_puts_the_foot_on_the_point()
    {
        using var w = new StageWorld();
        var parent = new GameObject("p").transform;
        // The parent's scale doubles the marker's offset to (0.6, -0.4) in the world. For the foot
        // to land on (1, 2) the pivot must go to (0.4, 2.4), which is (0.2, 1.2) locally.
        parent.localScale = new Vector3(2, 2, 1);
        var c = StageWorld.Singer("c", parent, Vector3.Zero, 0);
        var foot = new GameObject("foot").transform;
        foot.SetParent(c.transform, false);
        foot.localPosition = new Vector3(0.3f, -0.2f, 0);
        c.footTranform = foot;
        c.SetPosition(1, 2, 0);
        AssertClose(new Vector3(1, 2, 0), c.GetFootPosition());
    }

    /// <summary>
    /// Compares by the length of the difference, so small errors on several axes add up against the
    /// one limit of 1e-4. It is internal and static and uses nothing of the class.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + " but was " + actual);
    }
}
