/*
 * Checks one asset-pack row and its progress bar without loading a scene. A helper builds the row
 * with its labels, button and bar, and each test then binds a pack and reads the status, texts and
 * visible parts. The first test gets its pack through a real GameAssetManager. The download and
 * permission tests put a GameAssetPack on the row's own object and set its state by hand, which
 * must happen before SetAssetPack binds it.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Content;

namespace BeatDuel.Tests.Game.Content;

public sealed class AssetPackRowTests : IDisposable
{
    readonly TestWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The bar's percentLabel stays unset here; a test that reads the percentage has to attach one
    /// itself.
    /// </summary>
    AssetPackInfoController Row(out GameObject button, out ProgressBar bar)
    {
        var go = new GameObject("Row");
        var row = go.AddComponent<AssetPackInfoController>();
        row.assetPackNameLabel = new GameObject("Name").AddComponent<Text>();
        row.assetPackStatusLabel = new GameObject("Status").AddComponent<Text>();
        row.assetPackDownloadLabel = new GameObject("Download").AddComponent<Text>();
        button = row.assetPackDownloadButton = new GameObject("Button");
        bar = row.assetPackProgressBar = new GameObject("Bar").AddComponent<ProgressBar>();
        return row;
    }

    [Fact]
    public void With_the_shipped_packs_a_bound_row_is_ready_at_once()
    {
        // The manager has to exist before the row is built, because a row built without one logs
        // the error that is ruled out below.
        new GameObject(GameAssetManager.ObjectName).AddComponent<GameAssetManager>();
        var row = Row(out var button, out var bar);
        row.SetAssetPack("ui_base", true);
        Assert.Equal(PackStatus.PACKSTATUS_READY, row.Status);
        Assert.Equal("Ready", row.assetPackStatusLabel!.text);
        Assert.False(button.activeSelf);
        Assert.False(bar.gameObject.activeSelf);
        Assert.DoesNotContain(Debug.History, e => e.Message == "Failed to find GameAssetManager");
        var p = row.Pack!;
        Assert.Equal((true, false, 0, 0L, false), (p.IsDownloaded(), p.IsDownloadActive(), p.GetError(), p.AssetPackSize, p.IsAssetPackSizeValid));
    }

    [Theory]
    [InlineData(1_572_864L, "Download 1.5 MB", 1)]
    [InlineData(1_048_576L, "Download 1 MB", 1)]
    public void A_pack_to_download_shows_its_size_and_the_button(long bytes, string label, int mb)
    {
        var row = Row(out var button, out var bar);
        // Nothing is bound yet, so this error comes from building the row with no manager in the
        // world.
        Assert.True(Debug.HistoryContains("Failed to find GameAssetManager", LogLevel.Error));
        row.gameObject.AddComponent<GameAssetPack>().SetState(bytes, true, false, false);
        row.SetAssetPack("p", true);
        Assert.Equal(PackStatus.PACKSTATUS_NEEDS_DOWNLOAD, row.Status);
        Assert.Equal(label, row.assetPackDownloadLabel!.text);
        // 1,572,864 / 1,048,576 is 1.5: the label keeps the fraction, while the bar's whole-number
        // total drops it and holds 1.
        Assert.Equal(mb, bar.TotalDownloadSizeInMB);
        Assert.True(button.activeSelf);
        Assert.False(bar.gameObject.activeSelf);

        row.StartDownload();
        Assert.Equal(PackStatus.PACKSTATUS_DOWNLOADING, row.Status);
        Assert.Equal("Downloading", row.assetPackStatusLabel!.text);
        row.StartDownload();   // nothing more while downloading
        Assert.Equal(PackStatus.PACKSTATUS_DOWNLOADING, row.Status);
    }

    [Fact]
    public void A_declined_mobile_data_request_is_renewed_once_until_its_question_ends()
    {
        var row = Row(out _, out _);
        row.gameObject.AddComponent<GameAssetPack>().SetState(10, true, false, false, cellularActive: true);
        row.SetAssetPack("p", true);
        row.PermissionResult(false);
        Assert.Equal(PackStatus.PACKSTATUS_NEEDS_PERMISSION, row.Status);
        row.StartDownload();
        // The second call comes while the renewed request is still open, so it must not log
        // another retry.
        row.StartDownload();
        Assert.Equal(1, Debug.History.Count(e => e.Message == "Cellular data request retry"));
        w.Step();
        Assert.Equal(PackStatus.PACKSTATUS_NEEDS_PERMISSION, row.Status);
        // Ending the request with approval is not enough by itself; the row picks up the new state
        // on the next step.
        row.Pack!.SetState(10, true, false, false, cellularActive: false, approved: true);
        w.Step();
        Assert.Equal(PackStatus.PACKSTATUS_DOWNLOADING, row.Status);
    }

    [Theory]
    [InlineData(0.4567f, 0, "45.7%")]
    [InlineData(0.4567f, 12, "45.7% - 12MB")]
    [InlineData(1.5f, 0, "150.0%")]
    public void The_progress_bar_shows_a_fraction_with_an_optional_size(float fraction, int mb, string text)
    {
        var bar = Row(out _, out var b).assetPackProgressBar!;
        bar.percentLabel = new GameObject("L").AddComponent<Text>();
        bar.TotalDownloadSizeInMB = mb;
        bar.PercentComplete = fraction;
        // 0.4567 becomes 45.67 and is rounded to one decimal, 45.7. A fraction above 1 is not
        // clamped, so 1.5 reads 150.0%.
        Assert.Equal(text, bar.percentLabel.text);
        // Only the size changes here, so the text loses its MB part only if the size setter
        // redraws the label too.
        bar.TotalDownloadSizeInMB = 0;
        Assert.DoesNotContain("MB", bar.percentLabel.text);
    }
}
