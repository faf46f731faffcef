/*
 * Plays short songs in a ControllerWorld and inspects the stage, singers, music and health bar
 * that the running controller ends up with. Each test registers its songs and templates first,
 * since the scene builds its stage from them, then starts the play and steps until it is PLAYING
 * before it asserts. Singers, Marker and Has give stages recognisable names and positions, so that
 * a test can tell which stage an object came from. The stored map choice and the developer mode
 * flag are static state outside the world object.
 */
using System.Numerics;
using BeatDuel.Engine;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// Which stage a song is played on, through the Game scene: a stage the player chose (with the song's
/// own singers and music), a developer's test map, a stage's own health bar, and the side swap typed
/// into the developer console during a song.
/// </summary>
public class StageChoiceTests : IDisposable
{
    readonly ControllerWorld w = new();

    /// <summary>
    /// The map choice is removed here too, because a test that fails before the play uses it up
    /// would otherwise leave "arena" chosen for the next test.
    /// </summary>
    public void Dispose()
    {
        PlayerPrefs.DeleteKey(GameController.MapChoiceKey);
        w.Dispose();
    }

    /// <summary>
    /// Parents without keeping the world position, so the given point is local to the stage. The
    /// sprite's pivot is at its bottom centre, which puts the singer's feet on that point.
    /// </summary>
    static Character Singer(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(Texture2D.Solid(100, 200, Color.white), new BeatDuel.Engine.Rect(0, 0, 100, 200), new Vector2(0.5f, 0f));
        return go.AddComponent<Character>();
    }

    /// <summary>
    /// Hero and rival stand mirrored at x and -x with the sidekick between them. Tests pass a
    /// different prefix and x for each stage, so the name shows who a singer is and the position
    /// shows whose place it holds.
    /// </summary>
    static void Singers(MapData s, string prefix, float x)
    {
        s.myPlayer = Singer(s.transform, prefix + "Hero", new Vector3(x, -2f, 0));
        s.opPlayer = Singer(s.transform, prefix + "Rival", new Vector3(-x, -2f, 0));
        s.sidekickPlayer = Singer(s.transform, prefix + "Side", new Vector3(0f, -1f, 0));
    }

    static void Marker(MapData s, string name) => new GameObject(name).transform.SetParent(s.transform, false);

    /// <summary>
    /// Looks at direct children only and needs the exact name, which is how Marker adds them.
    /// </summary>
    static bool Has(MapData s, string child)
    {
        for (int i = 0; i < s.transform.childCount; i++)
            if (s.transform.GetChild(i).gameObject.name == child) return true;
        return false;
    }

    [Fact]
    public void A_chosen_stage_gets_the_song_s_own_three_singers_and_music_for_one_play()
    {
        w.AddSong("own", Alternating(4, first: 6f), stage: s =>
        {
            Singers(s, "Own", 2f);
            s.musicInst!.name = "own_Music";
        });
        w.World.Resources.RegisterTemplate("maps/arena", root =>
        {
            var s = root.AddComponent<MapData>();
            // The arena's singers stand at 4 and -4, the song's own at 2 and -2. Finding OwnHero
            // at 4 later proves that it was moved into the arena hero's place and did not keep its
            // own.
            Singers(s, "Arena", 4f);
            s.musicInst = new AudioClip("arena_Music", 20f, 44100, 2, null);
            Marker(s, "ArenaFloor");
        });
        // The choice holds the bare name, while the stage template is registered under "maps/"
        // plus that name.
        PlayerPrefs.SetString(GameController.MapChoiceKey, "arena");

        var gc = w.Play("own");
        w.StepUntilPlaying(gc);
        var md = gc.mapData!;

        Assert.True(Has(md, "ArenaFloor"), "the song plays on the chosen stage");
        Assert.StartsWith("OwnHero", md.myPlayer!.gameObject.name);
        Assert.StartsWith("OwnRival", md.opPlayer!.gameObject.name);
        Assert.StartsWith("OwnSide", md.sidekickPlayer!.gameObject.name);
        Assert.True(md.myPlayer.gameObject.activeInHierarchy && md.opPlayer.gameObject.activeInHierarchy && md.sidekickPlayer.gameObject.activeInHierarchy);
        // Each takes the place of the chosen stage's singer it replaces, which is gone.
        Assert.Equal(4f, md.myPlayer.transform.localPosition.X, 3);
        Assert.Equal(-4f, md.opPlayer.transform.localPosition.X, 3);
        Assert.Same(md.transform, md.myPlayer.transform.parent);
        // The search includes inactive objects, so merely hiding the arena's singers would not
        // pass.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Character>(true), c => c.gameObject.name.StartsWith("Arena", StringComparison.Ordinal));
        // The song's own music, on the chosen stage.
        Assert.Equal("own_Music", md.musicInst!.name);
        Assert.Equal("own_Music", gc.musicController!.musicPlayer!.instSource.clip!.name);
        // The choice serves one play.
        Assert.False(PlayerPrefs.HasKey(GameController.MapChoiceKey));
    }

    [Fact]
    public void A_developer_test_map_starts_its_song_on_its_own_stage()
    {
        w.AddSong("tested", Alternating(4, first: 6f), stage: s => Marker(s, "OwnStageFloor"));
        w.Level();
        GameController.developerMode = true;
        var holder = new GameObject("TestMap");
        // The stage object is named after the registered song, and the controller's songID is
        // expected to be that same name.
        var stageGo = new GameObject("tested");
        stageGo.SetActive(false);
        stageGo.transform.SetParent(holder.transform, false);
        var stage = stageGo.AddComponent<MapData>();
        stage.musicInst = new AudioClip("test_Music", 20f, 44100, 2, null);
        Marker(stage, "TestStageFloor");
        holder.AddComponent<TestMap>().mapData = stage;

        // Nothing here calls Play: the TestMap in the world has to bring up the game by itself.
        // Clearing THIS first makes the wait end only when a new controller has registered.
        GameController.THIS = null;
        w.T.StepUntil(() => GameController.THIS != null, 10);
        var gc = GameController.THIS!;
        w.StepUntilPlaying(gc);

        Assert.Equal("tested", gc.songID);
        Assert.True(Has(gc.mapData!, "TestStageFloor"));
        Assert.False(Has(gc.mapData!, "OwnStageFloor"));
        Assert.Same(gc.background!.transform, gc.mapData!.transform.parent);
        Assert.Equal("test_Music", gc.musicController!.musicPlayer!.instSource.clip!.name);
        // The test map's own stage stays as it was, for the next play.
        Assert.False(stageGo.activeSelf);
    }

    [Fact]
    public void A_stage_s_own_health_bar_takes_the_scene_bar_s_place_and_decides_the_loss()
    {
        const string barPath = "test/stageHealthBar";
        w.World.Resources.RegisterTemplate(barPath, root =>
        {
            root.AddComponent<RectTransform>();
            GameplayTemplates.BuildHealthBar(root);
        });
        w.AddSong("bar", Alternating(8, first: 6f), stage: s =>
        {
            s.healthBarCustom = w.World.Resources.Load<GameObject>(barPath);
            s.maxHealth = 40;
        });
        var gc = w.Play("bar");
        var ui = (GameUI)gc.gameUI!;
        w.StepUntilPlaying(gc);
        // Inactive bars are included because the scene's bar is expected to be hidden. Single also
        // fails if more than one other bar exists.
        var sceneBar = Assert.Single(EngineObject.FindObjectsOfType<HealthBar>(true), b => b != gc.healthBar);

        var bar = gc.healthBar!;
        Assert.False(sceneBar.gameObject.activeSelf, "the scene's bar is hidden");
        Assert.True(bar.gameObject.activeInHierarchy, "the stage's bar shows with the heads-up display");
        Assert.Same(sceneBar.transform.parent, bar.transform.parent);
        Assert.Equal(sceneBar.transform.localPosition, bar.transform.localPosition);
        // In the scene bar's place in the drawing order: just before it.
        Assert.Equal(sceneBar.transform.GetSiblingIndex() - 1, bar.transform.GetSiblingIndex());
        Assert.Contains(bar.gameObject, ui.listStartGame);
        Assert.DoesNotContain(sceneBar.gameObject, ui.listStartGame);
        Assert.Equal(40, bar.maxHealth);

        // Missed notes take the stage's bar down; the scene's stays untouched.
        int sceneHealth = sceneBar.health;
        // No input is given, so the notes go by unplayed until the bar is below half of its 40.
        w.StepUntil(() => bar.health < 20, 900);
        Assert.Equal(sceneHealth, sceneBar.health);
        // Far more than the 40 the bar can hold, so the loss follows whatever health is left at
        // this moment.
        bar.Decrease(100000);
        Assert.Equal(GameState.GAME_OVER, gc.gameState);
    }

    [Fact]
    public void The_console_s_side_swap_during_a_song_exchanges_the_singers_and_the_sides_of_the_notes_to_come()
    {
        // Sixteen notes from 6 to 13.5 in steps of 0.5, enough for some to spawn before the swap,
        // after it and after the swap back.
        var notes = Enumerable.Range(0, 16).Select(i => new Note(6f + i * 0.5f, i % 4, true));
        w.AddSong("swap", Of(120, notes), stage: s => Singers(s, "", 3f));
        GameController.developerMode = true;
        var gc = w.Play("swap");
        w.StepUntilPlaying(gc);
        Assert.True(DebugConsole.Execute("kc 0"));
        // Waiting for spawned notes gives lastSpawnedBox a value and shows the side of a note
        // before the swap.
        w.StepUntil(() => gc.spawnedBoxCount >= 2, 900);
        Assert.False(gc.lastSpawnedBox!.isOpponent);
        var md = gc.mapData!;
        var hero = md.myPlayer!;
        var rival = md.opPlayer!;
        // Places on the stage (the camera focus moves the whole stage between frames).
        float heroX = hero.transform.localPosition.X, rivalX = rival.transform.localPosition.X;

        Assert.True(DebugConsole.Execute("sc"));
        Assert.True(w.Lc!.isSwapCharacter);
        Assert.Same(rival, md.myPlayer);
        Assert.Same(hero, md.opPlayer);
        Assert.Equal(rivalX, hero.transform.localPosition.X, 3);
        Assert.Equal(heroX, rival.transform.localPosition.X, 3);
        // The count is taken after the swap, so the note examined next is one that spawned under
        // the new sides.
        int before = gc.spawnedBoxCount;
        w.StepUntil(() => gc.spawnedBoxCount > before, 300);
        Assert.True(gc.lastSpawnedBox!.isOpponent, "a player-section note now belongs to the other side");

        // The same command toggles: a second run must restore the slots, the places and the side
        // of new notes.
        Assert.True(DebugConsole.Execute("sc"));
        Assert.False(w.Lc.isSwapCharacter);
        Assert.Same(hero, md.myPlayer);
        Assert.Equal(heroX, hero.transform.localPosition.X, 3);
        before = gc.spawnedBoxCount;
        w.StepUntil(() => gc.spawnedBoxCount > before, 300);
        Assert.False(gc.lastSpawnedBox!.isOpponent);
        Assert.Equal(GameState.PLAYING, gc.gameState);
    }
}
