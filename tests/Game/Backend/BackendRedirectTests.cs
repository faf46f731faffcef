/*
 * Checks what the game's downloaders do when the backend answers with a redirect, using two local
 * HTTP servers on different ports. The constructor starts the second server first, because the
 * backend's handler needs its address for the redirect targets, and then points
 * StaticGameConfig.backendUrl at the backend. A test starts a download there, waits through
 * TestWorld for the callback, and checks the result and the stored file, and in the refused cases
 * also the log.
 */
using BeatDuel.Engine;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Tests.Engine;
using Xunit;

namespace BeatDuel.Tests.Game.Backend;

/// <summary>
/// The configured backend answers a download with a redirect: followed only where the download itself
/// could go. Another plain-http server (here on another port) is refused, and is never asked.
/// </summary>
public sealed class BackendRedirectTests : IDisposable
{
    readonly TestWorld t = new();
    readonly LocalHttpServer elsewhere, backend;
    /// <summary>
    /// Raised in the server's handler and read by the test, hence Interlocked and Volatile. Zero
    /// after a refused download means the second server was not even asked, which a failed result
    /// alone would not show.
    /// </summary>
    int elsewhereAsked;

    public BackendRedirectTests()
    {
        StaticGameConfig.ResetToDefaults();
        byte[] picture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ui", "logo.png"));
        elsewhere = new LocalHttpServer(ctx =>
        {
            Interlocked.Increment(ref elsewhereAsked);
            ctx.Response.StatusCode = 200;
            ctx.Response.OutputStream.Write(picture);
        });
        string away = elsewhere.Url("");
        backend = new LocalHttpServer(ctx =>
        {
            string path = ctx.Request.Url!.AbsolutePath;
            ctx.Response.StatusCode = 302;
            ctx.Response.RedirectLocation = path switch
            {
                "/away" => away + "/picture.png",
                "/song" => away + "/song.mp3",
                "/home" => "/real.png",
                "/down" => "http://192.0.2.1/picture.png",
                _ => null,
            };
            // The 302 above is the default for any path. /real.png, the target of /home, has no
            // redirect location and is turned into a 200 with the picture here, so /home ends
            // after one hop.
            if (path == "/real.png") { ctx.Response.StatusCode = 200; ctx.Response.OutputStream.Write(picture); }
        });
        StaticGameConfig.backendUrl = backend.Url("");
    }

    public void Dispose()
    {
        backend.Dispose();
        elsewhere.Dispose();
        t.Dispose();
    }

    bool Picture(string path)
    {
        // Null means the callback has not come yet, so a failed download (false) also ends the
        // wait.
        bool? ok = null;
        BackendCache.DownloadPicture(backend.Url(path), "home-fullscreen", r => ok = r);
        t.WaitReal(() => ok is not null);
        return ok!.Value;
    }

    [Fact]
    public void A_picture_redirected_off_the_backend_to_plain_http_is_refused_and_never_fetched()
    {
        Assert.False(Picture("/away"));
        Assert.False(ImageDownloader.isFileExist("home-fullscreen"));
        Assert.Equal(0, Volatile.Read(ref elsewhereAsked));
        Assert.Single(Debug.History, e => e.Message.Contains("Refused a redirect to " + elsewhere.Url("/picture.png"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_within_the_backend_is_followed()
    {
        Assert.True(Picture("/home"));
        Assert.True(ImageDownloader.isFileExist("home-fullscreen"));
    }

    [Fact]
    public void Song_audio_redirected_off_the_backend_is_refused_and_never_fetched()
    {
        bool? ok = null;
        BackendCache.DownloadFile(backend.Url("/song"), MusicPlayerFiles.Folder + "/neon.mp3", BackendCache.MaxAudioBytes, r => ok = r, BackendCache.AudioProblem);
        t.WaitReal(() => ok is not null);
        Assert.False(ok);
        Assert.False(File.Exists(Path.Combine(t.DataDir, MusicPlayerFiles.Folder, "neon.mp3")));
        Assert.Equal(0, Volatile.Read(ref elsewhereAsked));
        Assert.Contains(Debug.History, e => e.Message.Contains("Refused a redirect to " + elsewhere.Url("/song.mp3"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_cache_download_redirected_to_plain_http_off_this_machine_is_refused()
    {
        // The target of /down lies in a range reserved for documentation, so there is no server
        // whose requests could be counted. The log line is what tells a refused redirect from a
        // connection that merely failed.
        bool? ok = null;
        ImageDownloader.download(backend.Url("/down"), "banner-x", "image", r => ok = r);
        t.WaitReal(() => ok is not null);
        Assert.False(ok);
        Assert.False(ImageDownloader.isFileExist("banner-x"));
        Assert.Contains(Debug.History, e => e.Message.Contains("Refused a redirect to http://192.0.2.1/picture.png", StringComparison.Ordinal));
    }
}
