/*
 * Follows the week2 pack through Home's packs panel, from the download offer to ready or failed,
 * and checks the panel's text against what LocalAssetDelivery recorded and installed. OpenPacks
 * goes in through the Loading scene and leaves the panel open. Downloads are waited for in real
 * time, because stepping frames alone does not finish them.
 */
using BeatDuel.Engine;
using BeatDuel.Game.Content;
using Xunit;

namespace BeatDuel.Tests.Game.Menus;

public sealed class PacksPanelTests : IDisposable
{
    readonly MenuWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Looks the label up again on each read, so the waiting conditions see the current text.
    /// </summary>
    string Status => w.Component<Text>("PackStatus").text;

    void OpenPacks()
    {
        w.Load("Loading");
        w.WaitForReal("Home");
        w.Step(3);
        w.Click("PacksButton");
        w.Seconds(0.5f);
        Assert.True(w.Shown("Pack-week2"));
        Assert.Equal("week2", w.Component<Text>("PackName").text);
    }

    [Fact]
    public void The_on_demand_pack_offers_its_download_and_once_fetched_reads_ready_also_when_Home_opens_again()
    {
        OpenPacks();
        Assert.Equal("Needs Download", Status);
        Assert.True(w.Shown("PackDownload"));
        // Accepts a whole size or one decimal, such as 3 MB or 3.5 MB.
        Assert.Matches(@"^Download \d+(\.\d)? MB$", w.Find("PackDownload").GetComponentInChildren<Text>(true)!.text);
        Assert.False(w.Shown("PackProgress"));

        w.Click("PackDownload");
        w.Step();
        Assert.Equal("Downloading", Status);
        Assert.False(w.Shown("PackDownload"));
        w.T.WaitReal(() => Status == "Ready");
        Assert.False(w.Shown("PackProgress"));
        Assert.Equal(new[] { "week2" }, LocalAssetDelivery.Requests);
        Assert.True(Directory.Exists(LocalAssetDelivery.InstalledOf("week2")));

        // The next Home finds it on the device.
        w.Load("Home");
        // Home was already active, so Load's wait can be met by the old one; these frames give the
        // new one time to start.
        w.Step(3);
        w.Click("PacksButton");
        w.Seconds(0.5f);
        Assert.Equal("Ready", Status);
        Assert.False(w.Shown("PackDownload"));
        // Still the one request from before: reopening the panel did not fetch the pack again.
        Assert.Single(LocalAssetDelivery.Requests);
    }

    [Fact]
    public void A_failed_download_says_so_and_offers_the_button_again_and_back_closes_the_panel()
    {
        LocalAssetDelivery.ForcedError = AssetDeliveryErrorCode.NetworkError;
        OpenPacks();
        w.Click("PackDownload");
        w.T.WaitReal(() => Status == "Download failed");
        Assert.True(w.Shown("PackDownload"));
        Assert.False(Directory.Exists(LocalAssetDelivery.InstalledOf("week2")));

        // Cleared so that the same button can now succeed, without reopening the panel.
        LocalAssetDelivery.ForcedError = null;
        w.Click("PackDownload");
        w.T.WaitReal(() => Status == "Ready");

        w.Key(KeyCode.Escape);
        w.Step(2);
        Assert.False(w.Shown("PacksPanel"));
        Assert.Equal("Home", w.Active);
    }
}
