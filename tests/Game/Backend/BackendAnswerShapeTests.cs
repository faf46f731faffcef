/*
 * Feeds the backend code damaged answers from a local test server and checks that they are refused
 * without leaving anything behind. A test places a file in the server's data, starts a request,
 * steps the world until the callback has come, and then looks at the result, the preferences, the
 * log or the data folder. The last test sends whole pictures through the same path, to show that
 * the checks do not refuse good ones.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>
/// Answers that look like JSON at first sight but are not usable: a member named twice, and a
/// banner picture whose header reads but whose body is cut or damaged.
/// </summary>
public sealed class BackendAnswerShapeTests : IDisposable
{
    const string App = "com.beatduel.game.Android";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own world,
    /// and Dispose ends it.
    /// </summary>
    readonly BackendWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The first row repeats a member at the top level, the second inside a song, where the fault
    /// shows up deeper in the answer.
    /// </summary>
    [Theory]
    [InlineData("{\"new_version\":7,\"new_version\":8,\"list_songs\":[]}")]
    [InlineData("{\"new_version\":7,\"list_songs\":[{\"song_id\":\"sunny\",\"song_id\":\"rainy\"}]}")]
    public void A_catalogue_with_a_member_named_twice_says_no_and_stores_nothing(string answer)
    {
        w.WriteServerFile("catalogue.json", answer);
        w.Client();
        // Null means no answer yet, which is what the wait below looks for; false is a real
        // answer.
        bool? ok = null;
        w.Helper.RQGetAllSongData(1, 0, r => ok = r);
        w.StepUntil(() => ok is not null);
        Assert.False(ok);
        Assert.DoesNotContain(World.Current!.Prefs.Keys(), k => k.StartsWith(GameStatic.SongInfoKey, StringComparison.Ordinal));
        // The repeated name must be handled as a bad answer and not surface as a logged
        // duplicate-key error.
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error && e.Message.Contains("same key"));
    }

    [Theory]
    [InlineData("{\"list\":[],\"list\":[]}")]
    [InlineData("{\"list\":[{\"gameId\":\"Android\",\"gameId\":\"Android\",\"adsId\":\"a\"}]}")]
    public void Banner_data_with_a_member_named_twice_reads_as_none_and_the_callback_still_comes(string answer)
    {
        w.WriteServerFile("banners.json", answer);
        w.Client();
        // Null is the expected data here, so it cannot also signal that the callback has come; a
        // separate flag does that.
        bool called = false;
        BannerDataList? data = null;
        w.Helper.RQGetAdsData(App, "a", d => { data = d; called = true; });
        w.StepUntil(() => called);
        Assert.Null(data);
        // Parses the same text directly, so the null is shown to come from reading the data and
        // not from the transfer.
        Assert.Null(BannerDataList.FromJson(answer));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("damaged")]
    public void A_banner_picture_that_is_not_whole_is_not_kept(string fault)
    {
        byte[] good = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ui", "logo.png"));
        // Makes sure that the first half, kept by the cut, still contains the header.
        Assert.True(good.Length > 200);
        byte[] bad = fault == "cut" ? good[..(good.Length / 2)] : (byte[])good.Clone();
        // Flips every bit of one byte in the middle, so length and header stay right and just the
        // body is wrong.
        if (fault == "damaged") bad[good.Length / 2] ^= 0xFF;
        // The header still reads: only a check of the whole file tells it apart.
        Assert.True(ImageHeader.TryRead(bad, out _, out _));
        File.WriteAllBytes(Path.Combine(w.ServerData, "images", "home.png"), bad);

        bool? ok = null;
        BackendCache.DownloadPicture(w.Server!.BaseUrl + "/images/home.png", "home-fullscreen", r => ok = r);
        w.StepUntil(() => ok is not null);
        Assert.False(ok);
        Assert.False(ImageDownloader.isFileExist("home-fullscreen"));
        // The temporary file has to go as well as the picture itself.
        Assert.False(File.Exists(Path.Combine(w.T.DataDir, "home-fullscreen.tmp")));
    }

    [Theory]
    [InlineData("home.png")]
    [InlineData("home.jpg")]
    public void A_whole_banner_picture_is_kept_as_png(string file)
    {
        // The JPEG is generated at 40 by 30, while the PNG is copied from the game's content.
        if (file.EndsWith(".png", StringComparison.Ordinal)) w.CopyServerFile("ui/logo.png", "images/" + file);
        else File.WriteAllBytes(Path.Combine(w.ServerData, "images", file), BeatDuel.Tests.Game.Content.ContentFixtures.RealJpeg(40, 30));
        bool? ok = null;
        BackendCache.DownloadPicture(w.Server!.BaseUrl + "/images/" + file, "home-fullscreen", r => ok = r);
        w.StepUntil(() => ok is not null);
        Assert.True(ok);
        // The stored name has no extension, so the bytes themselves must show the format. For the
        // JPEG row this proves it was converted.
        byte[] stored = File.ReadAllBytes(Path.Combine(w.T.DataDir, "home-fullscreen"));
        Assert.True(BeatDuel.Tests.Game.Content.ContentFixtures.IsPng(stored));
        Assert.NotNull(BackendCache.LoadSprite("home-fullscreen"));
    }
}
