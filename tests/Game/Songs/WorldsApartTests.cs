using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Game.Core;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using Xunit;

namespace BeatDuel.Tests.Game.Songs;

/// <summary>
/// The songs' and menus' values belong to their world: a second world open beside a first one (another
/// test, a bench beside a run) starts with its own, and what it changes never reaches the first.
/// </summary>
public sealed class WorldsApartTests
{
    sealed class Nowhere : ISongPackSource
    {
        public void LoadPack(Song song) { }
        public bool isDone => true;
        public bool hasAsset => false;
        public string statusText => "";
    }

    static DecodedTrack? NoTrack(byte[] data, string extension, out string? error)
    {
        error = "none";
        return null;
    }

    /// <summary>Each value this test changes, as the running world sees it.</summary>
    static string Values() => string.Join(" ",
        GameStatic.IsConnectedGooglePlayService, MusicTimeBar.showElapsedTime, CustomSongFile.Decoder is not null,
        SongDiscAvatar.ins is not null, EventCatalog.Entries.Count, LevelController.ServerWeekBannerCount is not null,
        ListSongController.newsTabSongIds.Count, ListSongController.listSongsOnline.Count, SceneController.packSource is Nowhere,
        ImageListController.routedThroughLoading, SongUI.IsWaitingForAd);

    static void Change()
    {
        GameStatic.IsConnectedGooglePlayService = true;
        MusicTimeBar.showElapsedTime = true;
        CustomSongFile.Decoder = NoTrack;
        new GameObject("Discs").AddComponent<SongDiscAvatar>();
        EventCatalog.Use(new List<EventCatalog.Entry> { new("one", null), new("two", null) });
        LevelController.ServerWeekBannerCount = () => 4;
        ListSongController.newsTabSongIds.Add("tutorial");
        ListSongController.listSongsOnline.Add(new Song { id = "online" });
        SceneController.packSource = new Nowhere();
        ImageListController.routedThroughLoading = true;
        Assert.True(SongUI.TryBeginAdRequest());
    }

    [Fact]
    public void A_world_opened_beside_another_starts_with_its_own_values_and_leaves_the_other_s_alone() =>
        WorldsApart.Check(Values, Change);

    [Fact]
    public void Each_world_gets_its_own_play_state_services_and_the_menus_wrap_the_stages_preview_once()
    {
        using var first = new TestWorld();
        GameBootstrap.Register(first.World);
        // A second registration of the same world (a tool that registers again) wraps nothing twice.
        GameBootstrap.Register(first.World);
        var context = GameContext.Of(first.World);
        var preview = context.Service<IStagePreview>();
        Assert.NotNull(preview);
        Assert.NotNull(context.Service<IWeekBanners>());
        Assert.NotNull(context.Service<ILoadedPack>());
        Assert.NotNull(context.Service<ICommandLineDifficulty>());
        Assert.NotNull(context.Service<IWeekSelectScreen>());
        Assert.NotNull(context.Service<ModeSelectScene.IEventButton>());

        // The stage's own instrumental comes first; a stage without one plays its song's music file.
        var stage = new GameObject("tutorial");
        var data = stage.AddComponent<MapData>();
        var own = new AudioClip("own", 1f, 44100, 1, null);
        data.musicInst = own;
        Assert.Same(own, preview!.InstrumentalOf(stage));
        data.musicInst = null;
        Assert.Equal("tutorial_Music", preview.InstrumentalOf(stage)?.name);

        using var plain = new TestWorld();
        Assert.Null(GameContext.Of(plain.World).Service<IStagePreview>());
        Assert.NotSame(context, GameContext.Of(plain.World));
    }
}
