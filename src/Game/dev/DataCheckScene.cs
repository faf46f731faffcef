using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Game.Dev;

/// <summary>
/// A developer scene, "DataCheck" (open it with --scene DataCheck): the song-table check runs over the
/// catalogue and the stage check over the built-in stages, and the screen lists what they wrote. Our
/// stages play their songs' files instead of carrying clips, so only a stage with an instrumental clip of
/// its own goes to the stage check; for each other one the scene checks that its song's track files are
/// there (an error line for each one that is not).
/// </summary>
public static class DataCheckScene
{
    public const string Name = SceneNames.DataCheck;

    public static void Build(Scene scene)
    {
        var lc = LevelController.EnsureExists();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 3.6f;
        cam.transform.position = new Vector3(0, 0, -10);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(canvasGo, 0);
        var bg = TemplateUi.Stretched(canvasGo, "Background").AddComponent<Image>();
        bg.color = new Color(0.06f, 0.07f, 0.1f, 1f);
        bg.raycastTarget = false;
        var title = TemplateUi.AddText(TemplateUi.Anchored(canvasGo, "Title", new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1200, 60)).gameObject,
            36, TextAnchor.MiddleCenter, Color.white);
        title.text = "Data checks: songs and stages";
        var body = TemplateUi.Stretched(canvasGo, "Report");
        var bodyRt = (RectTransform)body.transform;
        bodyRt.offsetMin = new Vector2(40, 30);
        // Below the title's whole box (40 down, 60 high) with a gap.
        bodyRt.offsetMax = new Vector2(-40, -110);
        var text = TemplateUi.AddText(body, 20, TextAnchor.UpperLeft, new Color(0.85f, 0.9f, 1f, 1f));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;

        // The report listens before the checks start, so it hears every line they write.
        var root = new GameObject("DataChecks");
        var report = root.AddComponent<DataCheckReport>();
        report.reportText = text;

        var stages = new GameObject("Stages");
        stages.SetActive(false);
        var withClips = new List<MapData?>();
        foreach (var song in lc.songData?.listSong ?? new List<Song>())
        {
            if (song is null || !song.isIncludeInBuild || !SafeId.IsValid(song.id)) continue;
            var template = Resources.Load<GameObject>(StageTemplates.MapPath(song.id!));
            if (template == null) continue; // the song check reports it
            var map = template.GetComponent<MapData>();
            if (map != null && map.musicInst != null)
            {
                var copy = EngineObject.Instantiate(template, stages.transform);
                copy.name = song.id!;
                withClips.Add(copy.GetComponent<MapData>());
            }
            else report.fileStages.Add(song);
        }
        var songs = root.AddComponent<SongDataUnitTest>();
        songs.songData = lc.songData;
        var maps = root.AddComponent<MapDataUnitTest>();
        maps.listMap = withClips.ToArray();
    }
}

/// <summary>Shows what the data checks wrote (and checks the song files of stages without clips of their own).</summary>
public class DataCheckReport : Behaviour
{
    public Text? reportText;
    /// <summary>The songs whose stage plays the song's files.</summary>
    public List<Song> fileStages = new();
    public readonly List<LogEntry> lines = new();
    public int problems { get; private set; }
    public bool done { get; private set; }
    Action<LogEntry>? sink;

    protected override void Awake()
    {
        // The checks' lines: every problem, and their own progress lines (not the rest of the log).
        sink = e =>
        {
            if (e.Level == LogLevel.Info && !IsCheckLine(e.Message)) return;
            lock (lines) lines.Add(e);
        };
        Debug.AddSink(sink);
    }

    protected override void Start()
    {
        foreach (var song in fileStages)
        {
            var files = song.hasVocal ? new[] { song.GetInstFileName(), song.GetVoicesFileName() } : new[] { song.GetInstFileName() };
            foreach (var f in files)
                if (!MusicPlayerFiles.Available(f)) Debug.LogError("Stage " + song.id + " plays its song's files, and " + f + MusicPlayerFiles.Extension + " is missing");
        }
        Debug.Log(FileStagesLine + fileStages.Count);
    }

    // After every check's start in the first frame: the report is complete.
    protected override void Update()
    {
        if (done) return;
        done = true;
        Stop();
        var sb = new System.Text.StringBuilder();
        lock (lines)
        {
            foreach (var e in lines)
            {
                if (e.Level >= LogLevel.Error) problems++;
                sb.Append(e.Level >= LogLevel.Error ? "<color=#FF8080>" : "").Append(e.Message).Append(e.Level >= LogLevel.Error ? "</color>" : "").Append('\n');
            }
        }
        sb.Append(problems == 0 ? "No problems found." : problems + " problems found.");
        if (reportText != null) reportText.text = sb.ToString();
        Debug.Log("Data checks: " + (problems == 0 ? "no problems" : problems + " problems"));
    }

    protected override void OnDestroy() => Stop();

    public const string FileStagesLine = "Stages that play their songs' files: ";

    static bool IsCheckLine(string m) =>
        m == "TestAllMusicFileInMapData" || m == "Hoan thanh unit test songData" || m.StartsWith(FileStagesLine, StringComparison.Ordinal);

    void Stop()
    {
        if (sink is null) return;
        Debug.RemoveSink(sink);
        sink = null;
    }
}
