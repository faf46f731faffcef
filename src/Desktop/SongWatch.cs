using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Gameplay;

namespace BeatDuel.Desktop;

/// <summary>
/// With --ui-map, a script plays the songs with real keys: it has to know when each of the
/// player's arrows reaches the line, and where the song clock stands against the wall clock.
/// After each frame this logs, while a song plays:
/// "Song clock T s at U ms Unix time (SONG, running|stopped, STATE)" when the clock starts or stops
/// or the play's state changes,
/// every second while it runs, and when it drifts from the wall clock by more than a few
/// milliseconds; and once for each of the player's arrows that shows while the clock runs,
/// "Player note N: lane L at T s, held H s" (T on the song clock, as the arrow is drawn and falls;
/// H is 0 for a short note).
/// </summary>
public sealed class SongWatch
{
    const double LogEverySeconds = 1.0;
    const double DriftSeconds = 0.006;

    readonly Func<double> unixMs;
    readonly HashSet<int> logged = new();
    GameController? game;
    double frameStart = double.NaN;
    bool running;
    GameState state;
    double lastSongTime = double.NaN;
    double loggedOffset = double.NaN, lastLogWall = double.NegativeInfinity;

    public SongWatch(Func<double>? unixMs = null) =>
        this.unixMs = unixMs ?? (() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds);

    /// <summary>Just before the frame's step: the song clock is read early in the step, so its moment is this one.</summary>
    public void BeforeStep() => frameStart = unixMs();

    /// <summary>After the frame's step.</summary>
    public void Update()
    {
        var gc = GameController.THIS;
        if (gc is null || gc.destroyed)
        {
            if (game is not null) Forget();
            return;
        }
        if (!ReferenceEquals(gc, game))
        {
            Forget();
            game = gc;
        }
        var player = gc.musicController?.musicPlayer;
        if (player is null || !player.isLoadCompleted) return;
        double songTime = player.GetTimeAsDouble();
        double now = double.IsNaN(frameStart) ? unixMs() : frameStart;
        bool advancing = gc.gameState == GameState.PLAYING && !double.IsNaN(lastSongTime) && songTime > lastSongTime;
        lastSongTime = songTime;
        double offset = now - songTime * 1000;
        if (advancing != running || gc.gameState != state || (advancing && (now - lastLogWall >= LogEverySeconds * 1000 || Math.Abs(offset - loggedOffset) > DriftSeconds * 1000)))
        {
            running = advancing;
            state = gc.gameState;
            loggedOffset = offset;
            lastLogWall = now;
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Song clock {songTime:F3} s at {now:F1} ms Unix time ({gc.songID}, {(advancing ? "running" : "stopped")}, {gc.gameState})"));
        }
        if (!advancing || gc.tTapArea == null || gc.boxSpeed <= 0) return;
        float line = gc.tTapArea.position.Y;
        Report(gc, gc.boxSquarePool.usedObjects, songTime, line);
        Report(gc, gc.boxSquareLongPool.usedObjects, songTime, line);
        foreach (var pool in gc.specialBoxPoolHash.Values) Report(gc, pool.usedObjects, songTime, line);
    }

    void Report(GameController gc, List<GameObject> boxes, double songTime, float line)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var go = boxes[i];
            if (go == null || !go.activeInHierarchy) continue;
            var box = go.GetComponent<BoxBase>();
            if (box == null || box.isOpponent || box.isTouched || !logged.Add(box.boxID)) continue;
            // Where it crosses the line on the song clock, from where it is drawn and how fast it falls.
            double crossing = songTime + (box.transform.position.Y - line) / gc.boxSpeed;
            double held = box.IsLongNote() ? box.sizeY / gc.boxSpeed : 0;
            Debug.Log(string.Create(CultureInfo.InvariantCulture,
                $"Player note {box.boxID}: lane {box.lane} at {crossing:F3} s, held {held:F3} s"));
        }
    }

    void Forget()
    {
        game = null;
        logged.Clear();
        running = false;
        lastSongTime = double.NaN;
        loggedOffset = double.NaN;
        lastLogWall = double.NegativeInfinity;
    }
}
