using BeatDuel.Engine;
using BeatDuel.Game.Backend;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using Xunit;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// A backend song (stored as a sync stores it: its entry, charts and audio in the data folder, no stage or
/// disc of its own) looks like any song: it plays on the default stage with its singers and their faces on
/// the health bar, and its disc is painted for it; no picture the Game scene draws is missing.
/// </summary>
public sealed class BackendSongStageTests : IDisposable
{
    const string Id = "remix";
    readonly ControllerWorld w = new();

    public BackendSongStageTests()
    {
        w.Level();
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var suffix in new[] { "", "-easy", "-hard" })
            File.Copy(Path.Combine(content, "Level", "neon-rush" + suffix + ".json"), Path.Combine(w.T.DataDir, Id + suffix + ".json"));
        Directory.CreateDirectory(Path.Combine(w.T.DataDir, "MusicData"));
        File.Copy(Path.Combine(content, "MusicData", "neon-rush.mp3"), Path.Combine(w.T.DataDir, "MusicData", Id + ".mp3"));
        GameStatic.setSongInfo(Id, "{\"song_id\":\"" + Id + "\",\"songName\":\"Remix\",\"singer\":\"DJ\",\"week\":1,\"hasVocal\":false," +
                                   "\"isIncludeInBuild\":true,\"hasSongData\":true,\"unlock\":true}");
        Assert.Equal(1, BackendSync.MergeStoredSongs());
        w.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) TracksAtOnce.Use(p);
        };
    }

    public void Dispose() => w.Dispose();

    static bool MissingPicture(LogEntry e) =>
        e.Level >= LogLevel.Warning && (e.Message.Contains("no Sprite at", StringComparison.Ordinal) || e.Message.Contains("no GameObject at", StringComparison.Ordinal) ||
                                        e.Message.Contains("plain stage", StringComparison.Ordinal));

    [Fact]
    public void It_plays_on_the_default_stage_with_its_singers_and_their_faces_and_no_picture_is_missing()
    {
        StaticGameConfig.isTestMode = true;
        var gc = w.Play(Id);
        w.T.WaitReal(() => gc.gameState == GameState.PLAYING);
        w.Step(120);

        Assert.Equal(1, ControllerWorld.Lines("the song plays on the default stage"));
        var stage = gc.mapData!;
        Assert.NotNull(stage.myPlayer);
        Assert.NotNull(stage.opPlayer);
        Assert.True(stage.myPlayer!.gameObject.activeInHierarchy && stage.opPlayer!.gameObject.activeInHierarchy);
        Assert.Contains(stage.GetComponentsInChildren<SpriteRenderer>(), r => r.gameObject.name == "Backdrop" && r.sprite != null);

        // Both faces on the health bar are the singers' own pictures.
        var bar = gc.healthBar!;
        foreach (var face in new[] { bar.myIcon!, bar.opIcon! })
        {
            Assert.True(face.enabled && face.gameObject.activeInHierarchy, face.name + " is not shown");
            Assert.NotNull(face.sprite);
        }
        Assert.Contains(bar.myIcon!.sprite, new[] { stage.myPlayer.icon, stage.myPlayer.iconDie });
        Assert.Contains(bar.opIcon!.sprite, new[] { stage.opPlayer.icon, stage.opPlayer.iconDie });

        // Every picture drawn in the world has its sprite.
        var blank = EngineObject.FindObjectsOfType<SpriteRenderer>()
            .Where(r => r.isActiveAndEnabled && r.sprite == null).Select(r => r.transform.parent?.name + "/" + r.name).ToList();
        Assert.True(blank.Count == 0, "drawn without a picture: " + string.Join(", ", blank));
        Assert.DoesNotContain(Debug.History, MissingPicture);
    }

    [Fact]
    public void Its_disc_is_painted_for_it_the_same_each_time_and_without_a_warning()
    {
        var disc = SongDiscAvatar.PictureFor(Id);
        Assert.NotNull(disc);
        Assert.Equal(SongDiscPainter.Size, disc!.texture.width);
        Assert.Same(disc, SongDiscAvatar.PictureFor(Id));
        // Another id, another label; the same id in another world, the same picture.
        var other = SongDiscPainter.Paint("another-song").texture.Pixels!;
        var again = SongDiscPainter.Paint(Id).texture.Pixels!;
        Assert.Equal(disc.texture.Pixels, again);
        Assert.NotEqual(disc.texture.Pixels, other);
        // A built-in song keeps its own picture.
        Assert.Same(Resources.Load<Sprite>(SongDiscAvatar.DiscPrefix + "morning-beat"), SongDiscAvatar.PictureFor("morning-beat"));
        Assert.DoesNotContain(Debug.History, MissingPicture);
    }
}
