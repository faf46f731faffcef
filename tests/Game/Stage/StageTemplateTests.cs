/*
 * Checks the stages, singers and note theme built into the game by loading their templates and, in
 * some tests, stepping live copies. Each test opens a StageWorld first, because its constructor
 * registers the templates that Resources.Load looks up by path. The two theories run once per song
 * id from CatalogueIds; the facts cover the backdrop order, the mapping song, the switching song
 * and the sprites of the note theme.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

public sealed class StageTemplateTests
{
    /// <summary>
    /// The rows hold plain id strings, so they stay usable after this world is disposed, which
    /// happens when the enumeration ends. Until then the world stays open while the catalogue loads
    /// and its songs are read.
    /// </summary>
    public static IEnumerable<object[]> CatalogueIds()
    {
        using var w = new StageWorld();
        foreach (var song in SongCatalog.LoadMain().listSong) yield return new object[] { song.id! };
    }

    /// <summary>
    /// Reads the values straight from the stage template, with no copy or frames. The cast drops
    /// the fraction before the comparison, so a product of 2.9 would count as a cost of 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(CatalogueIds))]
    public void An_opponent_s_note_costs_no_more_health_than_a_player_s_note_gives(string id)
    {
        using var w = new StageWorld();
        var data = BeatDuel.Tests.Game.Content.PackStageFixture.StageOf(id)!.GetComponent<MapData>()!;
        // The charts give both sides about as many notes: a higher cost loses every flawless play.
        Assert.True((int)(StaticGameConfig.healthDecreaseRate * data.enemyDamage) <= StaticGameConfig.healthIncreaseRate,
            id + ": enemy damage " + data.enemyDamage);
        // A maximum of zero passes; any other value has to reach the default maximum, so a stage
        // can raise it but not lower it.
        Assert.True(data.maxHealth == 0 || data.maxHealth >= StaticGameConfig.defaultMaxHealth, id + ": health maximum " + data.maxHealth);
    }

    [Theory]
    [MemberData(nameof(CatalogueIds))]
    public void Every_built_in_song_has_a_stage_with_both_singers_the_note_theme_and_no_chart_or_music_of_its_own(string id)
    {
        using var w = new StageWorld();
        var template = BeatDuel.Tests.Game.Content.PackStageFixture.StageOf(id);
        Assert.NotNull(template);
        var stage = EngineObject.Instantiate(template!);
        w.Step();
        var data = stage.GetComponent<MapData>()!;
        foreach (var singer in new[] { data.myPlayer, data.opPlayer })
        {
            Assert.NotNull(singer);
            Assert.True(singer!.transform.IsChildOf(stage.transform));
            Assert.True(singer.gameObject.activeInHierarchy);
            Assert.NotNull(singer.animator!.runtimeAnimatorController);
            Assert.True(singer.animator.GetCurrentState().IsName("idle"));
            Assert.NotNull(singer.spriteRenderer!.sprite);
            Assert.NotNull(singer.icon);
            Assert.NotNull(singer.iconDie);
        }
        Assert.True(data.myPlayer!.isHeroPrefab);
        Assert.True(data.myPlayer.transform.position.X > data.opPlayer!.transform.position.X);
        Assert.True(data.myPlayer.GetSortingOrder() > data.opPlayer.GetSortingOrder());
        // Comparing two booleans checks both directions: the test fails if one of the two named
        // songs has a sidekick, and also if another song lacks one. The video, switching and
        // mapping checks below work the same way.
        Assert.Equal(id is "tutorial" or "final-duel", data.sidekickPlayer == null);
        Assert.NotNull(data.tapArea!.GetComponent<NoteThemeLook>());
        Assert.NotNull(data.shortNote!.GetComponent<NoteThemeLook>()!.icon!.sprite);
        Assert.NotNull(data.longNote!.GetComponent<NoteThemeLook>()!.line);
        Assert.NotNull(data.tapEffect!.GetComponent<TouchEffect>());
        Assert.Empty(data.noteDatas);
        Assert.Null(data.musicInst);
        Assert.Null(data.musicVoice);
        // The film show's stage is the one with a music video.
        Assert.Equal(id == BeatDuel.Game.Gameplay.HarborTemplates.FilmSongId, data.videoPlayer != null);
        Assert.Equal(id == StageTemplates.SwitchingSongId, data.allModLoader != null);
        Assert.Equal(id == StageTemplates.MappingSongId, data.noteMappingData != null);
        // Comes last so that errors logged while copying or stepping the stage fail the test too.
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Stages_alternate_between_the_two_backdrops_in_catalogue_order()
    {
        using var w = new StageWorld();
        var ids = StageTemplates.SongIds.ToArray();
        // The index counts the skipped song as well, so skipping does not shift the pattern: even
        // positions expect stage_default and odd ones stage_night. If the switching song stood at
        // index 3, index 4 would still expect stage_default.
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] == StageTemplates.SwitchingSongId) continue; // its backdrops come with its timed stages
            var backdrop = Resources.Load<GameObject>("maps/" + ids[i])!.transform.Find("Backdrop")!;
            Assert.Equal(i % 2 == 0 ? "stage_default" : "stage_night", backdrop.gameObject.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
        }
    }

    [Fact]
    public void The_mapping_song_sends_remapped_opponent_notes_to_its_tagged_second_opponent_with_its_own_notes()
    {
        using var w = new StageWorld();
        var stage = EngineObject.Instantiate(Resources.Load<GameObject>("maps/" + StageTemplates.MappingSongId)!);
        var data = stage.GetComponent<MapData>()!;
        var mapping = data.noteMappingData!;
        // Asks for opponent note 4, which the mapping turns into note 0 plus the tag that
        // GetOpPlayer resolves below to the second opponent. An empty tag gives the main opponent.
        var item = mapping.FindMappingItem(4, "", false)!;
        Assert.Equal(0, item.mappingId);
        Assert.Equal(StageTemplates.SecondOpponentTag, item.mappingTag);
        Assert.Null(mapping.FindMappingItem(4, "", true)); // the player's notes keep their id
        var second = data.GetOpPlayer(item.mappingTag)!;
        Assert.NotSame(data.opPlayer, second);
        Assert.True(second.transform.IsChildOf(stage.transform));
        Assert.Same(data.opPlayer, data.GetOpPlayer(""));
        // Assert.Same relies on Resources.Load handing back the same object for a path each time.
        // The last argument is true where the long note is expected and false where the short one
        // is.
        Assert.Same(Resources.Load<GameObject>(NoteThemeTemplates.LongNoteAltPath("default")),
            mapping.GetNoteTemplate(item.mappingId, item.mappingTag, false, true));
        Assert.Same(Resources.Load<GameObject>(NoteThemeTemplates.ShortNoteAltPath("default")),
            mapping.GetNoteTemplate(3, item.mappingTag, false, false));
        // The mapping asset is shared by the copies, not copied with them.
        var other = EngineObject.Instantiate(Resources.Load<GameObject>("maps/" + StageTemplates.MappingSongId)!);
        Assert.Same(mapping, other.GetComponent<MapData>()!.noteMappingData);
    }

    [Fact]
    public void The_switching_song_changes_backdrop_at_12_and_24_seconds_keeping_its_singers()
    {
        using var w = new StageWorld();
        var host = new GameObject("GameController").AddComponent<FakeStageHost>();
        host.background = new GameObject("background");
        var template = Resources.Load<GameObject>("maps/" + StageTemplates.SwitchingSongId)!;
        var stage = EngineObject.Instantiate(template, host.background.transform);
        var data = stage.GetComponent<MapData>()!;
        host.mapData = data;
        data.allModLoader!.host = host;
        var my = data.myPlayer;
        var op = data.opPlayer;
        Assert.True(data.allModLoader.listMapId.Count(e => e.time > 0) >= 2);

        w.T.StepUntil(() => data.allModLoader.isLoadMapDone);
        data.allModLoader.SetCurrentMap();
        var seen = new List<string>();
        // The times fall before the change at 12, between 12 and 24, and after 24, so the three
        // maps should show in turn. Twenty frames leave room for a switch to finish before
        // isSwitching is checked. The last round leaves currentMapIndex at 2, the third entry
        // counted from zero.
        foreach (float t in new[] { 1f, 12.5f, 24.5f })
        {
            host.songTime = t;
            w.Step(20);
            Assert.False(data.allModLoader.isSwitching);
            var shown = data.allModLoader.GetCurrentMap()!.map!;
            Assert.Same(host.background.transform, shown.transform.parent);
            seen.Add(shown.transform.Find("Backdrop")!.gameObject.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
            Assert.Same(my, data.myPlayer);
            Assert.Same(op, data.opPlayer);
        }
        Assert.Equal(new[] { "stage_night", "stage_default", "stage_night" }, seen);
        Assert.Equal(2, data.allModLoader.currentMapIndex);
    }

    [Fact]
    public void The_note_theme_gives_each_lane_its_sprites()
    {
        using var w = new StageWorld();
        var theme = Resources.Load<GameObject>("notes/default")!.GetComponent<NoteThemeData>()!;
        var tapArea = theme.tapArea!.GetComponent<NoteThemeLook>()!;
        Assert.Equal(4, tapArea.lanes.Count);
        // The comparison is ordered, so it fixes which sprite belongs to lane 0, 1, 2 and 3, not
        // only that the four exist.
        Assert.Equal(new[] { "tap0", "tap1", "tap2", "tap3" }, tapArea.lanes.Select(l => l!.sprite!.name));
        var longNote = theme.longNote!.GetComponent<NoteThemeLook>()!;
        Assert.Equal(new[] { "arrow0", "arrow1", "arrow2", "arrow3" }, longNote.iconSpriteList.Select(s => s!.name));
        Assert.Equal("holdEnd3", longNote.lineEndSpriteList[3]!.name);
        Assert.All(longNote.confirmSpriteList, s => Assert.NotNull(s));
        Assert.Null(theme.shortNote!.GetComponent<NoteThemeLook>()!.lineObj);
    }
}
