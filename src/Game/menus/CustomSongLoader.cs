using System.Collections;
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The free-play screen's way to play a song of the player's own: a file dropped on the window (or given
/// with --custom-song) is made ready on a worker (<see cref="CustomSongJob"/>) while a line on the screen
/// shows how far it is; then its clip is made, the play state takes it as the current song and the Game
/// scene opens. A file that cannot be played says why on that line and in a toast, and nothing changes.
/// One song at a time: a drop while one is being made ready is refused with a message.
/// </summary>
public class CustomSongLoader : Behaviour
{
    public const string IdleLine = "Drop an MP3 file on the window to play it as a song";

    /// <summary>The line under the top bar: the hint, the progress, or why a file cannot be played.</summary>
    public Text? progressText;

    sealed class State
    {
        public CustomSongLoader? active;
        // The file of --custom-song is played by the first free-play screen that opens, once.
        public bool commandLineTaken;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The loader of the scene on screen, when that scene is free play.</summary>
    public static CustomSongLoader? Active { get => S.active; private set => S.active = value; }

    /// <summary>A file dropped on the window: played when the free-play screen is on, else refused with a line in the log.</summary>
    public static void FileDropped(string path)
    {
        var loader = Active;
        if (loader != null && loader.isActiveAndEnabled)
        {
            loader.Begin(path);
            return;
        }
        Debug.Log("A file was dropped outside free play (" + LogText.Cut(CustomSongFile.DisplayName(path), 60) + "); open free play to play it");
    }

    CustomSongJob? job;
    bool starting;
    bool fromCommandLine;
    int shownPercent = -1;

    public CustomSongJob? CurrentJob => job;
    public string? lastError { get; private set; }

    protected override void Awake()
    {
        Active = this;
        // Back on free play, a song of one's own is over: its record leaves the list the screen shows.
        LevelController.ins?.DropCustomSongRecord();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Active, this)) Active = null;
        job?.Cancel();
    }

    protected override void Start()
    {
        SetLine(IdleLine);
        var s = S;
        if (!s.commandLineTaken && LaunchArgs.CustomSong is { } path)
        {
            s.commandLineTaken = true;
            fromCommandLine = true;
            Begin(path);
        }
    }

    /// <summary>Starts making the file ready; false (with a message) when a song is already on its way.</summary>
    public bool Begin(string path)
    {
        if (starting || job is not null)
        {
            GameToast.Show("A song is already being made ready; wait for it to start");
            return false;
        }
        lastError = null;
        Debug.Log("Custom song: making " + LogText.Cut(CustomSongFile.DisplayName(path), 60) + " ready");
        job = CustomSongJob.Start(path);
        shownPercent = -1;
        SetLine(job.ProgressLine);
        return true;
    }

    protected override void Update()
    {
        if (job is null || starting) return;
        if (!job.IsDone)
        {
            // A new line only when the figure moves.
            int percent = (int)(job.Progress * 100);
            if (percent != shownPercent)
            {
                shownPercent = percent;
                SetLine(job.ProgressLine);
            }
            return;
        }
        var done = job;
        job = null;
        Finish(done);
    }

    void Finish(CustomSongJob done)
    {
        if (done.Error is { } error || done.Analysis is null || done.Bytes is null)
        {
            Refuse(done.Name, done.Error ?? "The file could not be analysed.");
            return;
        }
        var clip = World.Current!.Audio.LoadClip(done.Name, done.Bytes, done.Extension, out var clipError);
        if (clip == null || !(clip.length > 0f))
        {
            if (clip != null) DestroyImmediate(clip);
            Refuse(done.Name, "The file could not be made into sound" + (clipError is null ? "." : " (" + clipError + ")."));
            return;
        }
        AudioFileInfo.WithLeadIn(clip, done.Bytes);
        var lc = LevelController.EnsureExists();
        // Free play's own start: the difficulty chosen there, the player's own side.
        lc.isSwapCharacter = false;
        // The analysis has the sounds' times; a note is given its time less the play's note lead, as a chart's is.
        var config = GameServices.OutsidePlay(GameContext.Current).Config;
        var notes = done.Analysis.Leading(config.musicTimeOffset + config.defaultTimeOffset);
        if (!lc.StartCustomSong(done.Name, notes, clip))
        {
            DestroyImmediate(clip);
            Refuse(done.Name, "The song could not be started.");
            return;
        }
        var a = done.Analysis;
        Debug.Log(string.Create(CultureInfo.InvariantCulture,
            $"Custom song {LogText.Cut(done.Name, 60)}: {a.LengthSeconds:0.0} s, {a.OnsetCount} notes, {a.FirstBeatBpm:0.0} bpm"));
        SetLine("Starting " + done.Name + "...");
        starting = true;
        StartCoroutine(EnterGame());
    }

    void Refuse(string name, string why)
    {
        lastError = why;
        SetLine(name + ": " + why);
        GameToast.Show(why);
        // Nobody is there to read it: a command-line run without a window ends with the message.
        if (fromCommandLine && World.Current is { Options.Headless: true }) Application.Quit(1);
        fromCommandLine = false;
    }

    IEnumerator EnterGame()
    {
        AudioManager2.Instance.StopBGM();
        AudioManager2.Instance.PlaySFX("menuConfirm", "", -1f);
        SceneLoading.Instance.StartLoading();
        yield return SceneController.InterstitialGate(() => FreePlaySceneChange.LoadSceneAsync(FreePlaySceneChange.SCENE_GAME));
    }

    void SetLine(string line)
    {
        if (progressText != null && progressText.text != line) progressText.text = line;
    }
}
