namespace BeatDuel.ContentGen.Charts;

/// <summary>
/// Places chart notes on a song's sung notes. The opponent's phrases become the opponent's notes and the
/// player's phrases the player's. A sung note of 0.4 s or more becomes a held note when it is long enough
/// on screen at the chart's note speed to draw as one. Easy keeps every other short note and fewer holds;
/// hard holds only notes of 0.6 s or more and adds short notes on the off-beats of the instrumental (its hits when the onsets list them, else
/// the off-beat eighths of the tempo) where the singer leaves room.
/// </summary>
public static class ChartPlanner
{
    /// <summary>The game's base note speed (units per second) before the song's multiplier.</summary>
    public const double BaseNoteSpeed = 8.0;
    /// <summary>The note size from which the game draws a held note.</summary>
    public const double LongNoteSize = 2.8;
    /// <summary>A sung note at least this long is held.</summary>
    public const double HoldFrom = 0.4;
    /// <summary>On easy, only sung notes at least this long (or a phrase's last) stay held.</summary>
    public const double EasyHoldFrom = 0.8;
    /// <summary>On hard, sung notes at least this long stay held; shorter ones become taps, leaving room for the off-beats.</summary>
    public const double HardHoldFrom = 0.6;
    /// <summary>Hard's added notes keep this far (seconds) from any other note.</summary>
    public const double Clearance = 0.12;
    /// <summary>A silence this many beats long ends a phrase even when the singer stays the same.</summary>
    public const double PhraseGapBeats = 4;

    /// <summary>
    /// How far behind its chart time the game puts a note on the hit line with the default settings: the
    /// configuration's music offset (0.05 s) plus its default time offset (0.175 s), which the game adds to
    /// every note's time. A chart note is placed this much before the sound it stands for.
    /// </summary>
    public const double GameNoteLead = 0.05 + 0.175;

    public static double SpeedOffset(ChartDifficulty d) => d == ChartDifficulty.Hard ? 0.5 : 0.0;

    /// <param name="onsets">The song's sung notes and tempo.</param>
    /// <param name="difficulty">The chart's difficulty.</param>
    /// <param name="speedMultiple">The song's speed multiple at this difficulty (the catalogue's).</param>
    /// <param name="songName">The song's name, for the chart.</param>
    /// <param name="singer">The song's singer, for the chart.</param>
    public static ChartPlan Plan(Onsets onsets, ChartDifficulty difficulty, double speedMultiple, string songName, string singer)
    {
        // Every note reaches the line when its sound is heard: at its sung time, the track's own time,
        // which is the game's song time (its music player takes the decoder's lead-in off).
        double shift = -GameNoteLead;
        double offset = SpeedOffset(difficulty);
        double noteSpeed = (BaseNoteSpeed + offset) * speedMultiple;
        var segments = new List<PlannedSegment>();
        var phrases = Phrases(onsets);
        var offBeats = difficulty == ChartDifficulty.Hard ? OffBeats(onsets) : [];
        int playerPhrases = 0, opponentPhrases = 0;
        foreach (var phrase in phrases)
        {
            var notes = difficulty switch
            {
                ChartDifficulty.Easy => Easy(phrase, noteSpeed),
                ChartDifficulty.Hard => Hard(phrase, noteSpeed, offBeats),
                _ => Normal(phrase, noteSpeed),
            };
            bool player = phrase[0].IsPlayer;
            string name = player ? "player " + ++playerPhrases : "opponent " + ++opponentPhrases;
            // A tempo change inside a phrase splits it, so each segment has one tempo.
            var runs = new List<(double Bpm, List<PlannedNote> Notes)>();
            foreach (var n in notes)
            {
                double bpm = onsets.BpmAt(n.Time);
                if (runs.Count == 0 || runs[^1].Bpm != bpm) runs.Add((bpm, []));
                runs[^1].Notes.Add(n with { Time = Math.Round(n.Time + shift, 4) });
            }
            for (int i = 0; i < runs.Count; i++)
                segments.Add(new PlannedSegment(runs.Count == 1 ? name : name + "." + (i + 1), player, (int)Math.Round(runs[i].Bpm), runs[i].Notes));
        }
        return new ChartPlan(songName, singer, (int)Math.Round(onsets.Tempo[0].Bpm), offset, onsets.LengthSeconds, segments);
    }

    /// <summary>Runs of notes by one singer; a change of singer or a long silence starts a new one.</summary>
    public static List<List<SungNote>> Phrases(Onsets onsets)
    {
        var phrases = new List<List<SungNote>>();
        List<SungNote>? current = null;
        foreach (var n in onsets.Notes)
        {
            bool split = current is null || current[^1].IsPlayer != n.IsPlayer ||
                         n.Time - (current[^1].Time + current[^1].Length) >= PhraseGapBeats * 60.0 / onsets.BpmAt(n.Time);
            if (split)
            {
                current = [];
                phrases.Add(current);
            }
            current!.Add(n);
        }
        return phrases;
    }

    static List<PlannedNote> Normal(List<SungNote> phrase, double noteSpeed, double holdFrom = HoldFrom) =>
        phrase.Select(n => new PlannedNote(n.Time, HoldOf(n, n.Length >= holdFrom, noteSpeed), n.Lane, n.IsPlayer)).ToList();

    static List<PlannedNote> Easy(List<SungNote> phrase, double noteSpeed)
    {
        var kept = new List<PlannedNote>();
        int shorts = 0;
        for (int i = 0; i < phrase.Count; i++)
        {
            var n = phrase[i];
            bool last = i == phrase.Count - 1;
            double hold = HoldOf(n, n.Length >= EasyHoldFrom || (last && n.Length >= HoldFrom), noteSpeed);
            // Every other short note goes; the phrase's first note always stays, so the turn is announced.
            if (hold == 0 && shorts++ % 2 == 1 && i > 0) continue;
            kept.Add(new PlannedNote(n.Time, hold, n.Lane, n.IsPlayer));
        }
        return kept;
    }

    static List<PlannedNote> Hard(List<SungNote> phrase, double noteSpeed, List<double> offBeats)
    {
        var notes = Normal(phrase, noteSpeed, HardHoldFrom);
        double start = phrase[0].Time, end = phrase[^1].Time + phrase[^1].Length;
        var added = new List<PlannedNote>();
        foreach (double t in offBeats)
        {
            if (t <= start || t >= end) continue;
            bool blocked = false;
            foreach (var n in notes)
            {
                if (Math.Abs(n.Time - t) < Clearance || (n.Hold > 0 && t >= n.Time - Clearance && t <= n.Time + n.Hold + Clearance))
                {
                    blocked = true;
                    break;
                }
            }
            if (blocked) continue;
            var before = notes.LastOrDefault(n => n.Time < t) ?? notes[0];
            // A neighbouring lane of the note before, turning round the four lanes.
            int lane = (before.Lane + 1 + added.Count % 3) % 4;
            added.Add(new PlannedNote(t, 0, lane, phrase[0].IsPlayer));
        }
        notes.AddRange(added);
        notes.Sort((a, b) => a.Time.CompareTo(b.Time));
        return notes;
    }

    static double HoldOf(SungNote n, bool wantHold, double noteSpeed) =>
        wantHold && n.Length * noteSpeed >= LongNoteSize ? Math.Round(n.Length, 3) : 0;

    /// <summary>Off-beat times: the instrumental's hits between beats when listed, else each beat's midpoint.</summary>
    static List<double> OffBeats(Onsets onsets)
    {
        var beats = onsets.Beats();
        var result = new List<double>();
        if (onsets.Rhythm.Count > 0)
        {
            foreach (double hit in onsets.Rhythm)
            {
                double step = 60.0 / onsets.BpmAt(hit);
                bool onBeat = beats.Any(b => Math.Abs(b - hit) < step * 0.1);
                if (!onBeat) result.Add(hit);
            }
            return result;
        }
        foreach (double b in beats) result.Add(b + 30.0 / onsets.BpmAt(b));
        return result;
    }
}
