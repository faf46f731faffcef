/*
 * Checks reading asset bundles from a folder that holds a manifest and its files. One test opens
 * the shipped bundle and pack and follows their assets through to unloading. The others write a
 * small valid bundle, damage one thing in it and expect AssetBundle.Read to return null with a
 * reason. The last test calls the manifest's name rules directly.
 */
using BeatDuel.Engine;
using BeatDuel.Game;
using Xunit;
using BeatDuel.Game.Content;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Content;

public sealed class BundleTests : IDisposable
{
    readonly TestWorld w = new();
    string Dir(string name) => Path.Combine(w.DataDir, "fixtures", name);
    public void Dispose() => w.Dispose();

    [Fact]
    public void The_shipped_bundle_and_pack_check_out_and_give_sprites_and_a_stage()
    {
        GameBootstrap.Register(w.World);
        var ui = AssetBundle.Read(Path.Combine(ContentFixtures.ContentDir, "StreamingAssets", "ui_base"), out var e1);
        Assert.True(ui is not null, e1);
        Assert.Equal(new[] { "logo", "coin", "star", "heart" }, ui!.GetAllAssetNames());
        var coin = ui.LoadAsset<Sprite>("coin")!;
        Assert.True(coin.rect.width > 0);
        // A second load must hand back the same object and not a fresh copy, so users of one asset
        // share one sprite.
        Assert.Same(coin, ui.LoadAsset<Sprite>("coin"));

        var pack = AssetBundle.Read(Path.Combine(ContentFixtures.ContentDir, "StreamingAssets", "packs", "week2"), out var e2);
        Assert.True(pack is not null, e2);
        var stage = pack!.LoadAsset<GameObject>("maps/night-drive")!;
        var data = stage.GetComponent<MapData>()!;
        Assert.Equal(40, data.maxHealth);
        Assert.NotNull(data.sidekickPlayer);
        Assert.Equal("stage_highway", stage.transform.Find("Backdrop")!.gameObject.GetComponent<SpriteRenderer>()!.sprite!.texture.name);

        pack.Unload(true);
        // The local variable still holds its reference; the comparison is true because the
        // engine's own equality treats a destroyed object as null. Assert.Null would look at the
        // bare reference and fail.
        Assert.True(stage == null);    // destroyed with its bundle
        Assert.Null(pack.LoadAsset<GameObject>("maps/night-drive"));
    }

    public enum Fault { NoManifest, BrokenJson, ChecksumMismatch, Truncated, DotDotFile, AbsoluteFile, CorruptPicture, MissingFile, UnknownKind, DuplicateName }

    [Theory]
    [InlineData(Fault.NoManifest, "no manifest.json")]
    [InlineData(Fault.BrokenJson, "not readable JSON")]
    [InlineData(Fault.ChecksumMismatch, "does not match its checksum")]
    [InlineData(Fault.Truncated, "the manifest says")]
    [InlineData(Fault.DotDotFile, "unsafe file name")]
    [InlineData(Fault.AbsoluteFile, "unsafe file name")]
    [InlineData(Fault.CorruptPicture, "PNG")]
    [InlineData(Fault.MissingFile, "is missing")]
    [InlineData(Fault.UnknownKind, "unknown kind")]
    [InlineData(Fault.DuplicateName, "listed twice")]
    public void A_bad_bundle_is_refused_whole_with_the_reason(Fault fault, string reason)
    {
        string dir = Dir("bad");
        var png = ContentFixtures.Png();
        ContentFixtures.WriteBundle(dir, "bad", ("a", "image", "a.png", png), ("t", "text", "t.txt", "hello"u8.ToArray()));
        string manifest = Path.Combine(dir, BundleManifest.FileName);
        string json = File.ReadAllText(manifest);
        switch (fault)
        {
            case Fault.NoManifest: File.Delete(manifest); break;
            case Fault.BrokenJson: File.WriteAllText(manifest, json[..(json.Length / 2)]); break;
            // "jello" is as long as "hello", so the length in the manifest still agrees and only
            // the checksum can tell them apart.
            case Fault.ChecksumMismatch: File.WriteAllText(Path.Combine(dir, "t.txt"), "jello"); break;
            // Ten bytes are missing, and the expected reason is the length and not the checksum,
            // so the length has to be compared first.
            case Fault.Truncated: File.WriteAllBytes(Path.Combine(dir, "a.png"), png[..(png.Length - 10)]); break;
            case Fault.DotDotFile: File.WriteAllText(manifest, json.Replace("\"t.txt\"", "\"../t.txt\"")); break;
            case Fault.AbsoluteFile: File.WriteAllText(manifest, json.Replace("\"t.txt\"", "\"/etc/passwd\"")); break;
            // The bundle is written again around the broken picture, so its length and checksum
            // agree with the manifest and the picture check itself has to refuse it.
            case Fault.CorruptPicture:
                var broken = (byte[])png.Clone();
                broken[broken.Length / 2] ^= 0xFF;
                ContentFixtures.WriteBundle(dir, "bad", ("a", "image", "a.png", broken));
                break;
            case Fault.MissingFile: File.Delete(Path.Combine(dir, "t.txt")); break;
            case Fault.UnknownKind: File.WriteAllText(manifest, json.Replace("\"text\"", "\"script\"")); break;
            // Both entries are now called "a", although their files and kinds still differ.
            case Fault.DuplicateName: File.WriteAllText(manifest, json.Replace("\"name\": \"t\"", "\"name\": \"a\"")); break;
        }
        Assert.Null(AssetBundle.Read(dir, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("\"format\": 1", "\"format\": \"1\"", "manifest format is not 1")]
    [InlineData("\"format\": 1", "\"format\": 1.5", "manifest format is not 1")]
    [InlineData("\"name\": \"bad\"", "\"name\": 5", "manifest member name is of the wrong kind")]
    [InlineData("\"assets\": [", "\"assets\": [ 7,", "manifest member assets[0] is not an object")]
    public void A_manifest_member_of_the_wrong_kind_is_named_in_the_reason(string from, string to, string reason)
    {
        string dir = Dir("bad");
        ContentFixtures.WriteBundle(dir, "bad", ("t", "text", "t.txt", "hello"u8.ToArray()));
        string manifest = Path.Combine(dir, BundleManifest.FileName);
        string json = File.ReadAllText(manifest);
        // Guards the replacement below: without a match the manifest would stay valid and the test
        // would fail for a misleading reason.
        Assert.Contains(from, json);
        File.WriteAllText(manifest, json.Replace(from, to));
        Assert.Null(AssetBundle.Read(dir, out var error));
        // The whole text is compared, including the place. The stray 7 is put in front of the real
        // entry, so it is named as assets[0], counting from zero.
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Asset_names_and_file_names_are_plain()
    {
        Assert.True(BundleManifest.IsAssetName("maps/night-drive"));
        // Refused are an empty name, empty, "." or ".." parts, a space and a leading slash; a
        // slash between plain parts is fine.
        foreach (var bad in new[] { "", "../x", "a//b", "a/./b", "a b", "/abs" }) Assert.False(BundleManifest.IsAssetName(bad), bad);
        Assert.True(BundleManifest.IsRelativeFile("stages/stage_highway.png"));
        // File names may carry an extension, but a leading dot, a backslash, an absolute path and
        // any ".." part are refused, even where the ".." follows a folder.
        foreach (var bad in new[] { "", "../x.png", "a/../../x", "/etc/passwd", ".hidden", "a\\b.png" }) Assert.False(BundleManifest.IsRelativeFile(bad), bad);
    }
}
