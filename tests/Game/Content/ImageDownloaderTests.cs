/*
 * Checks ImageDownloader against a small HTTP server on this machine and a data folder of the
 * test's own. Serve answers a few fixed paths with good, damaged or missing content, and Download
 * starts a request and steps the world until its callback arrives. The tests then look at the
 * result, the files left in the folder and the log. They cover storing and replacing files,
 * failures, refused addresses and names, plain text files and pictures fetched without being
 * stored.
 */
using System.Net;
using BeatDuel.Engine;
using BeatDuel.Tests.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Content;

public sealed class ImageDownloaderTests : IDisposable
{
    readonly TestWorld w = new();
    readonly LocalHttpServer server;
    /// <summary>
    /// The byte order mark shows whether JSON is stored as it was sent: decoding it to text and
    /// writing it again could lose these three bytes.
    /// </summary>
    static readonly byte[] JsonWithBom = { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' };

    public ImageDownloaderTests()
    {
        Directory.CreateDirectory(w.DataDir);
        server = new LocalHttpServer(Serve);
    }

    public void Dispose()
    {
        server.Dispose();
        w.Dispose();
    }

    static void Serve(HttpListenerContext ctx)
    {
        byte[]? body = ctx.Request.Url!.AbsolutePath switch
        {
            "/pic.png" => ContentFixtures.Png(),
            "/pic.jpg" => ContentFixtures.RealJpeg(),
            "/hollow.jpg" => ContentFixtures.Jpeg(),
            "/cut.png" => ContentFixtures.Png()[..200],
            "/cut.jpg" => ContentFixtures.RealJpeg()[..^40],
            "/data.json" => JsonWithBom,
            _ => null,
        };
        // Worked out while body can still be null. After the default body is filled in below, an
        // unknown path would answer 200 and not 404.
        int code = ctx.Request.Url.AbsolutePath switch { "/fail" => 500, _ => body is null ? 404 : 200 };
        ctx.Response.StatusCode = code;
        body ??= "no"u8.ToArray();
        ctx.Response.ContentLength64 = body.Length;
        ctx.Response.OutputStream.Write(body);
    }

    bool? Download(string url, string name, string type)
    {
        // Starts as null so that a callback with false can be told from no callback yet; the wait
        // ends on either answer.
        bool? got = null;
        ImageDownloader.download(url, name, type, ok => got = ok);
        // Stepping the world is what lets the callback arrive; simply blocking here would not move
        // the world on.
        ContentFixtures.Until(w, () => got is not null);
        return got;
    }

    [Theory]
    [InlineData("/pic.png", "image")]
    [InlineData("/pic.jpg", "image")]
    [InlineData("/data.json", "json")]
    public void A_download_is_stored_whole_under_the_exact_name_and_calls_back_true(string path, string type)
    {
        // An older file under the same name shows that a download with a callback replaces it.
        File.WriteAllText(Path.Combine(w.DataDir, "banner1"), "old");
        Assert.True(Download(server.Url(path), "banner1", type));
        var stored = File.ReadAllBytes(Path.Combine(w.DataDir, "banner1"));
        // No temporary file may be left, and no extension is added to the name, even for a
        // picture.
        Assert.False(File.Exists(Path.Combine(w.DataDir, "banner1.tmp")));
        Assert.False(File.Exists(Path.Combine(w.DataDir, "banner1.png")));
        if (type == "json")
        {
            Assert.Equal(JsonWithBom, stored);
            return;
        }
        // A picture is stored as PNG, whatever the server sent, at the size the server's picture has.
        byte[] sent = path == "/pic.png" ? ContentFixtures.Png() : ContentFixtures.RealJpeg();
        Assert.True(ContentFixtures.IsPng(stored));
        Assert.Null(ImageCheck.Problem(stored));
        // Only the sizes are compared: the picture may have been encoded anew, so its bytes can
        // differ from those sent.
        Assert.True(ImageHeader.TryRead(sent, out int sw, out int sh));
        Assert.True(ImageHeader.TryRead(stored, out int pw, out int ph));
        Assert.Equal((sw, sh), (pw, ph));
        Assert.NotNull(ImageDownloader.loadSprite("banner1"));
    }

    [Theory]
    [InlineData("/missing")]     // 404
    [InlineData("/fail")]        // 500
    [InlineData("/cut.png")]     // a picture cut short
    [InlineData("/cut.jpg")]     // a JPEG cut short
    [InlineData("/hollow.jpg")]  // a JPEG whose markers read but whose picture does not decode
    public void A_failed_download_calls_back_false_and_keeps_the_old_file(string path)
    {
        File.WriteAllText(Path.Combine(w.DataDir, "banner1"), "old");
        Assert.False(Download(server.Url(path), "banner1", "image"));
        // The old content has to survive, so the answer must be checked before the file is
        // replaced.
        Assert.Equal("old", File.ReadAllText(Path.Combine(w.DataDir, "banner1")));
        Assert.Contains(Debug.History, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_server_that_never_answers_ends_as_a_failure_within_the_time_limit()
    {
        using var silent = new SilentTcpServer();
        // A short limit for this world only: the answers of a working server never wait on it.
        ImageDownloader.timeout = TimeSpan.FromMilliseconds(200);
        Assert.False(Download(silent.Url("/x"), "banner1", "json"));
        Assert.False(File.Exists(Path.Combine(w.DataDir, "banner1")));
    }

    [Theory]
    [InlineData("http://example.invalid/pic.png")]   // plain http to another machine
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not an address")]
    public void Addresses_other_than_https_or_this_machine_are_refused(string url)
    {
        // A refused address still calls back with false, so a caller waiting for the answer is not
        // left hanging.
        Assert.False(Download(url, "banner1", "image"));
        Assert.True(ContentFixtures.Logged("Refused download address", LogLevel.Error));
        Assert.True(ImageDownloader.IsAllowedAddress("https://cdn.example.com/a.png"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/../../etc/x")]
    [InlineData("a/../../b")]
    public void A_name_that_leaves_the_data_folder_is_never_written(string name)
    {
        Assert.False(Download(server.Url("/data.json"), name, "json"));
        Assert.False(ImageDownloader.writeText(name, "x"));
        // Resolves the name as a plain join with the folder would: "a/../../b" ends beside the
        // data folder, and nothing may appear there.
        Assert.False(File.Exists(Path.GetFullPath(w.DataDir + "/" + name)));
    }

    [Fact]
    public void Without_a_callback_an_existing_file_is_kept_and_another_type_stores_nothing()
    {
        File.WriteAllText(Path.Combine(w.DataDir, "b"), "old");
        ImageDownloader.download(server.Url("/data.json"), "b", "json");
        ImageDownloader.download(server.Url("/data.json"), "c", "other");
        // With no callback to wait for, the log tells when both requests are done: the first finds
        // its file and keeps it, the second finishes its download but stores nothing.
        ContentFixtures.Until(w, () => ContentFixtures.Logged("File exists :: ") && Debug.History.Any(e => e.Message.StartsWith("Downloaded finish", StringComparison.Ordinal)));
        Assert.Equal("old", File.ReadAllText(Path.Combine(w.DataDir, "b")));
        Assert.False(File.Exists(Path.Combine(w.DataDir, "c")));
    }

    [Fact]
    public void Texts_are_written_whole_and_read_with_or_without_the_leading_slash()
    {
        // Written with the slash and read without it, so both forms have to lead to the same file.
        Assert.True(ImageDownloader.writeText("/song1.json", "{\"a\":1}"));
        Assert.True(ImageDownloader.isFileExist("song1.json"));
        Assert.Equal("{\"a\":1}", ImageDownloader.loadText("song1.json"));
        Assert.Null(ImageDownloader.loadSprite("missing"));
        // An empty file exists but holds no picture, and gives null just as a missing one does.
        File.WriteAllBytes(Path.Combine(w.DataDir, "empty"), Array.Empty<byte>());
        Assert.Null(ImageDownloader.loadSprite("empty"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_fails_the_write_without_an_exception()
    {
        // The permission bits stop a normal user; for root (which ignores them) a file stands where the folder should be.
        bool root = Environment.UserName == "root";
        string dir = Path.Combine(w.DataDir, "cache");
        if (root) File.WriteAllText(dir, "a file, not a folder");
        else
        {
            Directory.CreateDirectory(dir);
            // Read and execute without write: the folder can be entered and listed, but no file
            // can be created in it.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            Assert.False(ImageDownloader.writeText("cache/c.json", "new"));
            Assert.False(Download(server.Url("/data.json"), "cache/c.json", "json"));
        }
        finally { if (!root) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
        Assert.False(File.Exists(Path.Combine(dir, "c.json")));
    }

    [Theory]
    [InlineData("/pic.png", true)]
    [InlineData("/cut.png", false)]
    [InlineData("/missing", false)]
    public void A_picture_fetched_without_caching_reaches_its_callback_or_null(string path, bool ok)
    {
        // A separate flag is needed because null is a valid answer here and cannot also mean that
        // the callback has not come.
        bool called = false;
        Texture2D? got = null;
        ImageDownloader.LoadImgFromURL(server.Url(path), t => { called = true; got = t; });
        ContentFixtures.Until(w, () => called);
        Assert.Equal(ok, got is not null);
        // Holds for the good picture too: this way of fetching leaves nothing in the data folder.
        Assert.Empty(Directory.GetFiles(w.DataDir));
    }
}
