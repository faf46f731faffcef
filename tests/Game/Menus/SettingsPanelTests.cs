/*
 * Follows the network line and the delay note of the settings panel on the Home scene. Each test
 * loads Home, opens the panel with SettingsButton and reads the texts after stepping the world.
 * The connection check is active only while the panel is open, so closing it must also end the
 * requests. The server test runs against a local HTTP server and waits in real time for its
 * answers, because stepping frames alone does not bring them in.
 */
using System.Collections.Concurrent;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Ui;
using BeatDuel.Tests.Engine;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

public sealed class SettingsPanelTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    string Line => w.Component<Text>("NetworkStatus").text;

    [Fact]
    public void With_no_backend_configured_the_settings_panel_says_offline_and_asks_nobody()
    {
        w.Load("Home");
        w.Step(5);
        Assert.NotNull(NetworkConnectionStatus.ins);
        Assert.False(NetworkConnectionStatus.isActive);
        w.Click("SettingsButton");
        w.Step(2);
        Assert.Equal(NetworkStatusLabel.Offline, Line);
        Assert.True(NetworkConnectionStatus.isActive);
        Assert.Equal("", NetworkConnectionStatus.ins!.checkNetworkURL);
        // The poll keeps failing without an address: the line never flips to online.
        w.Seconds(12f);
        Assert.Equal(NetworkStatusLabel.Offline, Line);
        w.Click("CloseButton");
        w.Step(2);
        Assert.False(NetworkConnectionStatus.isActive);
    }

    [Fact]
    public void With_the_local_backend_the_line_follows_the_server_going_down_and_up_while_the_panel_is_open()
    {
        bool down = false;
        var paths = new ConcurrentQueue<string>();
        // The handler can run while the test thread is changing down, hence the Volatile access
        // and the concurrent queue for the paths.
        using var server = new LocalHttpServer(c =>
        {
            paths.Enqueue(c.Request.Url!.AbsolutePath);
            c.Response.StatusCode = Volatile.Read(ref down) ? 503 : 200;
            c.Response.Close();
        });
        StaticGameConfig.backendUrl = server.Url("");
        w.Load("Home");
        w.Step(5);
        w.Click("SettingsButton");
        w.Step();
        // One step after opening, no answer has been taken in yet, so the line must show the check
        // in progress.
        Assert.Equal(NetworkStatusLabel.Checking, Line);
        w.T.WaitReal(() => Line != NetworkStatusLabel.Checking);
        Assert.Equal(NetworkStatusLabel.Online, Line);

        // Three failed polls in a row (one every five seconds) before the line turns.
        Volatile.Write(ref down, true);
        w.T.WaitReal(() => Line == NetworkStatusLabel.Offline);
        Assert.True(NetworkConnectionStatus.ins!.numberError >= 3);

        Volatile.Write(ref down, false);
        w.T.WaitReal(() => Line == NetworkStatusLabel.Online);

        // Closed, the panel stops asking.
        w.Click("CloseButton");
        // Lets a request already on its way finish before the count is taken; otherwise it would
        // look like a poll made after closing. The 11 seconds that follow would hold two polls at
        // one every five seconds.
        w.T.Settle();
        int asked = server.Handled;
        w.Seconds(11f);
        w.T.Settle();
        Assert.Equal(asked, server.Handled);
        Assert.All(paths, p => Assert.Equal("/ping", p));
    }

    [Fact]
    public void The_delay_note_shows_after_a_change_and_stays_gone_when_the_panel_is_opened_again()
    {
        w.Load("Home");
        w.Step(5);
        w.Click("SettingsButton");
        w.Seconds(0.5f);
        Assert.False(w.Shown("DelayHint"));
        w.Click("AddDelay");
        w.Step();
        Assert.True(w.Shown("DelayHint"));
        Assert.Equal(SettingsPanel.DelayHintText, w.Component<Text>("DelayHint").text);
        Assert.Equal("50ms", w.Component<Text>("DelayTime").text);

        w.Click("CloseButton");
        w.Step(2);
        w.Click("SettingsButton");
        w.Seconds(0.5f);
        Assert.True(w.Shown("DelayTime"));
        // The delay is still 50ms here, so the note depends on a change made since opening and not
        // on the value being other than 0. The tap below brings it back even though the delay
        // returns to 0ms.
        Assert.False(w.Shown("DelayHint"));

        w.Click("MinusDelay");
        w.Step();
        Assert.True(w.Shown("DelayHint"));
        Assert.Equal("0ms", w.Component<Text>("DelayTime").text);
    }
}
