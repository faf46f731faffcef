using BeatDuel.Engine;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Sync;

/// <summary>What one scripted play of a song gave.</summary>
public sealed class LanePlayResult
{
    /// <summary>Null when the play reached its end; else what went wrong.</summary>
    public string? Fault;
    /// <summary>Player notes seen on screen, and how the touched ones were rated.</summary>
    public int PlayerNotes, Perfect, Good, Cool, Bad;
    /// <summary>Lane presses that found no note: the misses beyond those of the notes that were not touched.</summary>
    public int WrongTaps => Math.Max(0, Misses - Skipped - Unpressed - Untouched);
    /// <summary>Misses and wrong taps, as the game counts them.</summary>
    public int Misses;
    /// <summary>Every judgement the game counted (its PERFECT, GOOD, COOL and BAD touches and its misses).</summary>
    public int GameJudged;
    /// <summary>Notes the play let pass on purpose, notes it found no heard onset for, and pressed notes the press did not reach.</summary>
    public int Skipped, Unpressed, Untouched;
    /// <summary>For every player note with a heard onset near it: when it reaches the line less that onset, in ms.</summary>
    public List<double> OffsetsMs = new();
    /// <summary>The health at the start and at the end of every opponent turn (its last note touched), in order.</summary>
    public int StartHealth;
    public List<int> OpponentTurnEnds = new();
    public int MinHealth = int.MaxValue;
    public bool Died;
    public string ResultLine = "";
}

/// <summary>
/// Plays a song in the real Game scene with the lane keys, frame by frame, like a player who listens:
/// the player sees which lane an arrow comes down in and presses that lane at the moment a sound is
/// heard, the heard onset nearest to where the arrow will cross the line. The timing of every press
/// comes from the onset list (the decoded audio), never from the chart; without an onset list the
/// player presses on the frame the arrow reaches the line (a player with perfect eyes).
/// A press reaches only onsets within <see cref="Reach"/> of the arrow, so a sound far from any arrow
/// is not pressed at. Every <c>skipEvery</c>-th player note is let pass, for plays with misses.
/// </summary>
public sealed class LanePlayer
{
    /// <summary>How far (seconds) from an arrow's crossing a heard onset may be and still be pressed at.</summary>
    public const double Reach = 0.2;
    public const double Frame = 1.0 / 60.0;

    readonly IReadOnlyList<double>? onsets;
    readonly int skipEvery;

    public LanePlayer(IReadOnlyList<double>? onsets, int skipEvery = 0)
    {
        this.onsets = onsets;
        this.skipEvery = skipEvery;
    }

    sealed class Note
    {
        public BoxBase Box = null!;
        public int Id;
        public HitRating? Rating;
        public double Target = double.NaN;
        public bool Pressed, Skip, Counted;
    }

    /// <summary>
    /// Starts the song in free play at the difficulty and steps the world to the song's result line (or
    /// the player's loss). The world must have the game registered, a fake clock, and no autoplay.
    /// </summary>
    public LanePlayResult Play(World world, string id, Difficulty difficulty, int maxFrames = 6000)
    {
        var r = new LanePlayResult();
        string? result = null;
        Action<LogEntry> sink = e => { if (e.Message.StartsWith("result: ", StringComparison.Ordinal)) result ??= e.Message; };
        Debug.AddSink(sink);
        try
        {
            var lc = LevelController.EnsureExists();
            lc.gameDifficultMode = difficulty;
            if (!lc.StartGame(GameMode.FreePlay, id, false)) { r.Fault = "the song did not start"; return r; }
            GameController.THIS = null;
            world.Scenes.LoadScene(GameScene.Name);
            var input = new ScriptedLaneInput();
            var notes = new Dictionary<int, Note>();
            var held = new BoxBase?[4];
            GameController? gc = null;
            HealthBar? hooked = null;
            int seenPlayer = 0;
            double lastSongTime = 0;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (int frame = 0; result is null && !r.Died && frame < maxFrames && wall.Elapsed.TotalSeconds < 120; frame++)
            {
                if (GameController.THIS is { } now && now != gc)
                {
                    gc = now;
                    gc.laneInput = input;
                }
                if (gc != null && gc.healthBar is { } hb && hb != hooked)
                {
                    hooked = hb;
                    hb.onDie += () => r.Died = true;
                }
                var player = gc?.musicController?.musicPlayer;
                if (player != null && !player.isLoadCompleted && player.loadError is null) Thread.Sleep(1);
                if (gc != null && r.StartHealth == 0 && gc.gameState == GameState.PLAYING && gc.healthBar != null) r.StartHealth = gc.healthBar.health;
                // Arrows are read once the song sounds (its clock runs); before that they only scroll in.
                double songTime = player != null && player.isLoadCompleted ? player.GetTime() : 0;
                if (gc != null && gc.gameState == GameState.PLAYING && gc.tTapArea != null && songTime > lastSongTime)
                    PlanFrame(gc, songTime, notes, held, input, r, ref seenPlayer);
                lastSongTime = songTime;
                var opponentsBefore = gc != null ? Opponents(gc).Where(b => !b.isTouched).ToList() : new List<BoxBase>();
                // A song's opening talk waits for the player: Return moves it on, a line every half second.
                bool talk = gc != null && gc.gameState == GameState.PREPARING && frame % 30 == 0 &&
                            EngineObject.FindObjectsOfType<BeatDuel.Game.Ui.Dialog>().Any(d => d.gameObject.activeInHierarchy);
                if (talk) world.Input.SetKey(KeyCode.Return, true);
                world.Step(Frame);
                if (talk) world.Input.SetKey(KeyCode.Return, false);
                // Boxes go back to their pool: a touched note's rating is read while the box is still its own.
                foreach (var n in notes.Values)
                    if (n.Rating is null && n.Box.boxID == n.Id && n.Box.isTouched) n.Rating = n.Box.hitRating;
                if (gc != null && gc.healthBar != null)
                {
                    int h = gc.healthBar.health;
                    r.MinHealth = Math.Min(r.MinHealth, h);
                    foreach (var b in opponentsBefore)
                        if (b.isTouched && (b.nextBox == null || !b.nextBox.isOpponent)) r.OpponentTurnEnds.Add(h);
                }
            }
            if (gc is null) { r.Fault = "the Game scene did not start"; return r; }
            foreach (var n in notes.Values) Count(n, r);
            r.Misses = gc.missCount;
            r.GameJudged = gc.perfectCount + gc.goodCount + gc.coolCount + gc.badCount + gc.missCount;
            r.ResultLine = result ?? "";
            if (result is null && !r.Died) r.Fault = "the play did not reach its end (" + gc.gameState + ")";
            return r;
        }
        finally { Debug.RemoveSink(sink); }
    }

    static IEnumerable<BoxBase> Live(GameController gc)
    {
        foreach (var pool in new[] { gc.boxSquarePool, gc.boxSquareLongPool }.Concat(gc.specialBoxPoolHash.Values))
            foreach (var go in pool.usedObjects)
                if (go != null && go.activeInHierarchy && go.GetComponent<BoxBase>() is { } b) yield return b;
    }

    static IEnumerable<BoxBase> Opponents(GameController gc) => Live(gc).Where(b => b.isOpponent);

    /// <summary>Reads the screen after a frame and sets the lane keys for the next one.</summary>
    void PlanFrame(GameController gc, double songTime, Dictionary<int, Note> notes, BoxBase?[] held, ScriptedLaneInput input,
        LanePlayResult r, ref int seenPlayer)
    {
        double next = songTime + Frame;
        float speed = gc.boxSpeed;
        float line = gc.tTapArea!.position.Y;
        for (int lane = 0; lane < 4; lane++)
        {
            var h = held[lane];
            if (h != null && (h.isTouchEnded || !h.gameObject.activeInHierarchy || !h.isTouched))
            {
                input.Release(lane);
                held[lane] = null;
            }
        }
        foreach (var box in Live(gc))
        {
            if (box.isOpponent) continue;
            if (!notes.TryGetValue(box.boxID, out var n))
            {
                n = new Note { Box = box, Id = box.boxID };
                notes[box.boxID] = n;
                // Where it crosses the line on the song clock, from where it is drawn and how fast it falls.
                double crossing = songTime + (box.transform.position.Y - line) / speed;
                n.Skip = skipEvery > 0 && ++seenPlayer % skipEvery == 0;
                if (onsets is null) n.Target = crossing;
                else
                {
                    double heard = Nearest(onsets, crossing);
                    if (Math.Abs(heard - crossing) <= Reach) n.Target = heard;
                    if (!double.IsNaN(heard)) r.OffsetsMs.Add((crossing - heard) * 1000);
                }
            }
            if (n.Pressed || n.Skip || box.isTouched || double.IsNaN(n.Target)) continue;
            // The next frame is the one nearest to the heard moment: press then.
            if (Math.Abs(next - n.Target) > Frame / 2) continue;
            n.Pressed = true;
            int l = box.lane;
            if ((uint)l >= 4) continue;
            if (box.IsLongNote())
            {
                input.Press(l);
                held[l] = box;
            }
            else input.Tap(l);
        }
    }

    static void Count(Note n, LanePlayResult r)
    {
        if (n.Counted) return;
        n.Counted = true;
        r.PlayerNotes++;
        if (n.Skip) { r.Skipped++; return; }
        if (!n.Pressed) { r.Unpressed++; return; }
        switch (n.Rating)
        {
            case HitRating.PERFECT: r.Perfect++; break;
            case HitRating.GOOD: r.Good++; break;
            case HitRating.COOL: r.Cool++; break;
            case HitRating.BAD: r.Bad++; break;
            default: r.Untouched++; break;
        }
    }

    static double Nearest(IReadOnlyList<double> sorted, double t)
    {
        if (sorted.Count == 0) return double.NaN;
        int lo = 0, hi = sorted.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (sorted[mid] < t) lo = mid + 1;
            else hi = mid;
        }
        double best = sorted[lo];
        if (lo > 0 && Math.Abs(sorted[lo - 1] - t) < Math.Abs(best - t)) best = sorted[lo - 1];
        return best;
    }
}
