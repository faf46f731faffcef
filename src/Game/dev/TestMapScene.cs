using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Dev;

/// <summary>
/// A developer scene, "TestMap" (open it with --scene TestMap in a developer run, BEATDUEL_DEV=1): a scene
/// built around one stage, the stage of the song named by BEATDUEL_TEST_MAP (a built-in song id; the first
/// built-in song without it). Its <see cref="TestMap"/> starts that song in free play at once, and in this
/// run every song then plays on that stage. Outside developer runs the scene only says so.
/// </summary>
public static class TestMapScene
{
    public const string Name = SceneNames.TestMap;
    public const string StageVariable = "BEATDUEL_TEST_MAP";

    /// <summary>Reads the stage's song id (tests hand in their own).</summary>
    public static Func<string?> stageChoice { get => S.stageChoice; set => S.stageChoice = value; }

    sealed class State { public Func<string?> stageChoice = static () => Environment.GetEnvironmentVariable(StageVariable); }

    static State S => GameContext.Current.Part<State>();

    public static void Build(Scene scene)
    {
        var lc = LevelController.EnsureExists();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 3.6f;
        cam.transform.position = new Vector3(0, 0, -10);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvasGo, 0);
        var line = TemplateUi.AddText(TemplateUi.Anchored(canvasGo, "Line", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 120)).gameObject,
            28, TextAnchor.MiddleCenter, Color.white);
        line.horizontalOverflow = HorizontalWrapMode.Wrap;

        var builtIn = (lc.songData?.listSong ?? new List<Song>()).Where(s => s is not null && s.isIncludeInBuild && SafeId.IsValid(s.id)).ToList();
        string? wanted = stageChoice();
        Song? song = null;
        if (!string.IsNullOrEmpty(wanted))
        {
            song = builtIn.FirstOrDefault(s => s.id == wanted);
            if (song is null) Debug.LogError(StageVariable + ": " + LogText.Cut(wanted, 60) + " is not a built-in song; the first one's stage is used");
        }
        song ??= builtIn.FirstOrDefault();
        var template = song is null ? null : Resources.Load<GameObject>(StageTemplates.MapPath(song.id!));
        var map = template != null ? template.GetComponent<MapData>() : null;
        if (map == null)
        {
            line.text = "No built-in stage to test.";
            Debug.LogError("TestMap: no built-in stage to test");
            return;
        }
        if (!GameController.developerMode)
        {
            line.text = "TestMap plays a stage only in developer runs (" + GameController.DeveloperFlagVariable + "=1).";
            Debug.Log("TestMap: not a developer run; stage " + song!.id + " is not played");
            return;
        }
        line.text = "Playing " + song!.songName + " on stage " + song.id + "...";
        // The stage object is named after its song: the test map starts that song, on this stage.
        map.gameObject.name = song.id!;
        new GameObject("TestMap").AddComponent<TestMap>().mapData = map;
    }
}
