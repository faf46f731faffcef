/*
 * Sets a store link, calls GameStatic.openStore and reads the outcome from Application.OpenedUrls
 * and the warning log. OpenedUrls is static, so the constructor clears it before each case, and it
 * is touched under its lock.
 */
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Songs;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.SavedState;

/// <summary>The store page is opened only when its address is a web address.</summary>
public sealed class StorePageTests : IDisposable
{
    readonly PlayStateWorld w = new();
    /// <summary>
    /// Field initialisers run in textual order, so this must stay below w: the link is read from
    /// the configuration of the world created there.
    /// </summary>
    readonly string storeLink = StaticGameConfig.storeLink;

    public StorePageTests()
    {
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
    }

    public void Dispose()
    {
        StaticGameConfig.storeLink = storeLink;
        w.Dispose();
    }

    [Theory]
    [InlineData("https://store.beatduel.example/apps/details?id=x", true)]
    [InlineData("file:///usr/bin/xterm", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("", false)]
    public void Opening_the_store_page_refuses_an_address_that_is_not_a_web_address(string link, bool opened)
    {
        StaticGameConfig.storeLink = link;
        GameStatic.openStore();
        lock (Application.OpenedUrls) Assert.Equal(opened ? 1 : 0, Application.OpenedUrls.Count);
        if (!opened) Assert.True(Debug.HistoryContains("Refused to open", LogLevel.Warning));
    }
}
