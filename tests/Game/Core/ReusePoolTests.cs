/*
 * Checks a pool that keeps game objects in two lists, free and in use, and moves them between the
 * two. An object enters through addInUse or giveBack, leaves the free list through takeFree in
 * first-in, first-out order, and is activated as it is handed out. Creating objects is the
 * caller's task: an empty pool returns null. Each test needs a live TestWorld because the pool
 * holds engine objects.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

public sealed class ReusePoolTests
{
    static GameObject Obj(string name) => new(name);

    [Fact]
    public void An_empty_pool_gives_nothing_and_stays_empty()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        Assert.Null(pool.takeFree());
        Assert.Empty(pool.freeObjects);
        Assert.Empty(pool.usedObjects);
    }

    [Fact]
    public void Objects_come_back_out_in_the_order_they_were_given_back()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        GameObject a = Obj("A"), b = Obj("B"), c = Obj("C");
        pool.addInUse(a);
        pool.addInUse(b);
        pool.addInUse(c);
        // b goes back before a, so b must come out first, although a entered the pool earlier. The
        // false argument hides the object; takeFree shows it again.
        pool.giveBack(b, false);
        pool.giveBack(a, false);

        Assert.Equal(new[] { c }, pool.usedObjects);
        Assert.Same(b, pool.takeFree());
        Assert.Same(a, pool.takeFree());
        Assert.Null(pool.takeFree());
        Assert.Equal(new[] { c, b, a }, pool.usedObjects);
        Assert.True(a.activeSelf && b.activeSelf);
    }

    [Fact]
    public void A_second_give_back_of_a_free_object_is_ignored()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        var a = Obj("A");
        pool.addInUse(a);
        pool.giveBack(a);
        pool.giveBack(a);
        // A repeated return is ignored as a whole, its state argument included, so the object
        // stays active. Listing it twice would hand the same object to two users.
        pool.giveBack(a, false);

        Assert.Single(pool.freeObjects);
        Assert.True(a.activeSelf);
        Assert.Same(a, pool.takeFree());
        Assert.Null(pool.takeFree());

        // Freed again after being handed out, it is accepted once more.
        pool.giveBack(a);
        Assert.Same(a, pool.takeFree());
    }

    [Fact]
    public void Destroyed_free_objects_are_skipped()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        GameObject a = Obj("A"), b = Obj("B");
        pool.giveBack(a);
        pool.giveBack(b);
        // a is at the front of the queue when it dies, so takeFree must pass over it to reach b,
        // and drop it from the list as well.
        EngineObject.DestroyImmediate(a);
        Assert.Same(b, pool.takeFree());
        Assert.Empty(pool.freeObjects);

        EngineObject.DestroyImmediate(b);
        // Returning an already dead object must not throw, nor may it ever be handed out.
        pool.giveBack(b);
        Assert.Null(pool.takeFree());
    }

    [Fact]
    public void A_never_handed_out_object_is_still_accepted()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        var stray = Obj("Stray");
        pool.giveBack(stray);
        Assert.Equal(new[] { stray }, pool.freeObjects);
        Assert.Empty(pool.usedObjects);
    }

    /// <summary>
    /// Leaving out the second argument means the active flag isn't touched, whichever way it stood.
    /// Both objects are then taken, since the hidden one is second in line.
    /// </summary>
    [Fact]
    public void Give_back_without_a_state_keeps_visibility_and_take_activates()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        GameObject shown = Obj("Shown"), hidden = Obj("Hidden");
        pool.addInUse(shown);
        pool.addInUse(hidden);
        hidden.SetActive(false);
        pool.giveBack(shown);
        pool.giveBack(hidden);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);

        pool.takeFree();
        pool.takeFree();
        Assert.True(hidden.activeSelf);
    }

    /// <summary>
    /// Objects in use are hidden and join the end of the free list in the order they were added.
    /// The one that was already free keeps its place and its visible state.
    /// </summary>
    [Fact]
    public void Give_back_all_hides_everything_in_use_behind_the_free_ones()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        GameObject free = Obj("Free"), u1 = Obj("U1"), u2 = Obj("U2");
        pool.giveBack(free);
        pool.addInUse(u1);
        pool.addInUse(u2);
        pool.giveBackAll();

        Assert.Empty(pool.usedObjects);
        Assert.False(u1.activeSelf);
        Assert.False(u2.activeSelf);
        Assert.True(free.activeSelf);
        Assert.Equal(new[] { free, u1, u2 }, pool.freeObjects);
    }

    [Fact]
    public void Destroy_all_destroys_at_once_and_empties_the_pool()
    {
        using var tw = new TestWorld();
        var pool = new ReusePool();
        GameObject used = Obj("Used"), free = Obj("Free");
        pool.addInUse(used);
        pool.giveBack(free);
        pool.destroyAll();

        // Checked with no frame in between, so the destruction must be immediate and not put off
        // to the end of the frame.
        Assert.False(EngineObject.IsAlive(used));
        Assert.False(EngineObject.IsAlive(free));
        Assert.Empty(pool.usedObjects);
        Assert.Empty(pool.freeObjects);
        Assert.Null(pool.takeFree());

        // The pool fills anew afterwards.
        var fresh = Obj("Fresh");
        pool.giveBack(fresh);
        Assert.Same(fresh, pool.takeFree());
    }
}
