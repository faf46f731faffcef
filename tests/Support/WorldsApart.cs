using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;

namespace BeatDuel.Tests;

/// <summary>
/// Checks that a folder's values belong to their world: a second world opened beside a first one (in a
/// flow of its own, as a test beside this one runs) starts with the values the first started with, and
/// what it changes never reaches the first.
/// </summary>
public static class WorldsApart
{
    /// <param name="values">Each value under test, as the running world sees it, in one text.</param>
    /// <param name="change">Changes every one of them in the running world.</param>
    /// <param name="settle">Runs after each change (a frame for components that register on waking).</param>
    public static void Check(Func<string> values, Action change, Action<TestWorld>? settle = null)
    {
        using var first = new TestWorld();
        GameBootstrap.Register(first.World);
        string fresh = values();
        change();
        settle?.Invoke(first);
        string changed = values();
        Assert.NotEqual(fresh, changed);

        var (secondFresh, secondChanged) = Task.Run(() =>
        {
            using var second = new TestWorld();
            GameBootstrap.Register(second.World);
            string before = values();
            change();
            settle?.Invoke(second);
            return (before, values());
        }).GetAwaiter().GetResult();

        Assert.Equal(fresh, secondFresh);
        Assert.Equal(changed, secondChanged);
        Assert.Same(first.World, World.Current);
        Assert.Equal(changed, values());
    }
}
