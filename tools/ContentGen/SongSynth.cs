using System.Globalization;
using System.Text;

namespace BeatDuel.ContentGen;

public enum SongStyle { Pop, Chill, Drive }

public enum Singer { Opponent, Player }

/// <summary>One sung note: where a chart should put an arrow (and for how long it may be held).</summary>
public sealed record MelodyNote(double Time, double Length, int Midi, int Lane, Singer Singer);

/// <summary>One tempo of a song from a bar on.</summary>
public readonly record struct TempoChange(int Bar, double Bpm);

/// <summary>
/// Renders a short song from a handful of parameters: an instrumental (drums, bass, pad,
/// arpeggio) and, optionally, a vocal track where the opponent and the player trade two-bar
/// phrases. The melody is decided up front so charts can be placed on the exact sung notes.
/// A song without vocals can still carry the melody, played by a lead synth inside the
/// instrumental. The tempo may change at bar boundaries.
/// </summary>
public sealed class SongSynth
{
    public const int SampleRate = 22050;

    private sealed record StyleDef(
        int[] Scale, int[] Progression, bool Sevenths,
        string Kick, string Snare, string Hat, string Bass, string Arp,
        double PadCutoff, bool Stabs);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    // Drum/bass/arp grids are 16 steps per bar. Bass: R root, F fifth, O octave.
    // Arp: digits index the chord (4+ wraps an octave up), '.' rests.
    private static readonly Dictionary<SongStyle, StyleDef> Styles = new()
    {
        [SongStyle.Pop] = new(Major, [0, 4, 5, 3], false,
            "x.....x.x.......", "....x.......x...", "x.x.x.x.x.x.x.x.",
            "R.R.R.OR..R.F.R.", "0.1.2.4.2.1.2.4.", 1600, false),
        [SongStyle.Chill] = new(Major, [0, 5, 1, 4], true,
            "x.........x.....", "....x.......x...", "..x...x...x...xo",
            "R.....R...F.....", "0..2..1.3..2..4.", 1000, false),
        [SongStyle.Drive] = new(Minor, [0, 5, 2, 6], false,
            "x...x...x...x...", "....x.......x..x", "xxxxxxxxxxxxxxxx",
            "RRORRRORRRORFFOF", "................", 2200, true),
    };

    private readonly StyleDef _style;
    private readonly int _totalSamples;
    private readonly int _bars;
    private readonly double[] _barStart;   // _bars + 1 entries: when each bar starts, seconds
    private readonly double[] _barBeat;    // beat length in each bar, seconds
    private readonly TempoChange[] _tempo;
    private readonly List<MelodyNote> _melody = [];

    /// <summary>The starting tempo.</summary>
    public double Bpm { get; }
    public double Seconds { get; }
    public int KeyRoot { get; }
    public int Seed { get; }
    public SongStyle Style { get; }
    public bool Loop { get; }
    public bool HasVocals { get; }
    /// <summary>The melody is played by a lead synth in the instrumental (songs without vocals).</summary>
    public bool HasLead { get; }
    /// <summary>Beat length at the start.</summary>
    public double BeatSeconds => 60.0 / Bpm;
    public double BarSeconds => 4 * BeatSeconds;

    /// <summary>Every tempo of the song with the second it starts at (the first at 0).</summary>
    public IReadOnlyList<(double Time, double Bpm)> TempoMap =>
        _tempo.Select(c => (BarStart(Math.Min(c.Bar, _bars)), c.Bpm)).ToList();

    /// <summary>Seconds of <paramref name="bars"/> whole bars at <paramref name="bpm"/>.</summary>
    public static double WholeBars(double bpm, int bars) => bars * 240.0 / bpm;

    /// <summary>The vocal notes in time order (empty for instrumentals).</summary>
    public IReadOnlyList<MelodyNote> Melody => _melody;

    /// <param name="bpm">The tempo at the start, in beats per minute.</param>
    /// <param name="seconds">The song's length.</param>
    /// <param name="keyRoot">MIDI note of the tonic; the player sings around it, the opponent an octave lower.</param>
    /// <param name="seed">The seed of its random choices: the same seed, the same song.</param>
    /// <param name="style">The song's style (its instruments and patterns).</param>
    /// <param name="vocals">Whether the two singers' melodies are sung.</param>
    /// <param name="loop">Whole bars only; note tails wrap around to the start so the file loops seamlessly.</param>
    /// <param name="lead">Without vocals: compose the melody anyway and play it on a lead synth.</param>
    /// <param name="tempoChanges">Later tempos, each from the start of a bar, in bar order.</param>
    public SongSynth(double bpm, double seconds, int keyRoot, int seed, SongStyle style, bool vocals = true, bool loop = false,
        bool lead = false, TempoChange[]? tempoChanges = null)
    {
        Bpm = bpm;
        Seconds = seconds;
        KeyRoot = keyRoot;
        Seed = seed;
        Style = style;
        Loop = loop;
        HasVocals = vocals;
        HasLead = lead && !vocals;
        _style = Styles[style];
        _totalSamples = (int)Math.Round(seconds * SampleRate);
        _tempo = [new TempoChange(0, bpm), .. tempoChanges ?? []];
        for (int i = 1; i < _tempo.Length; i++)
            if (_tempo[i].Bar <= _tempo[i - 1].Bar || _tempo[i].Bpm <= 0)
                throw new InvalidOperationException("tempo changes must be at increasing bars with a positive bpm");
        if (loop && _tempo.Length > 1) throw new InvalidOperationException("a loop keeps one tempo");

        // Within one tempo a bar starts at (bars since the change) × bar length, not at a running
        // sum, so a song with one tempo keeps exactly the sample positions it always had.
        var starts = new List<double> { 0 };
        var beats = new List<double>();
        double segStart = 0;
        int segBar = 0;
        while (starts[^1] < seconds - 1e-9)
        {
            int bar = beats.Count;
            double bpmHere = TempoAt(bar);
            if (bar > 0 && bpmHere != TempoAt(bar - 1)) { segStart = starts[^1]; segBar = bar; }
            double beat = 60.0 / bpmHere;
            beats.Add(beat);
            starts.Add(segStart + (bar + 1 - segBar) * (4 * (60.0 / bpmHere)));
        }
        _bars = beats.Count;
        _barStart = starts.ToArray();
        _barBeat = beats.ToArray();
        if (vocals || HasLead) ComposeMelody();
    }

    private double TempoAt(int bar)
    {
        double bpm = _tempo[0].Bpm;
        foreach (var c in _tempo) if (c.Bar <= bar) bpm = c.Bpm;
        return bpm;
    }

    private double BarStart(int bar) => _barStart[Math.Clamp(bar, 0, _bars)];

    private double BeatAt(int bar) => _barBeat[Math.Clamp(bar, 0, _bars - 1)];

    private double BarLength(int bar) => 4 * BeatAt(bar);

    private bool StartsTempo(int bar)
    {
        for (int i = 1; i < _tempo.Length; i++) if (_tempo[i].Bar == bar) return true;
        return false;
    }

    // ---------------------------------------------------------------- harmony

    private int Semi(int degree)
    {
        int m = ((degree % 7) + 7) % 7;
        return _style.Scale[m] + 12 * (int)Math.Floor(degree / 7.0);
    }

    private int ChordRoot(int bar) => _style.Progression[bar % _style.Progression.Length];

    private int[] ChordDegrees(int bar)
    {
        int r = ChordRoot(bar);
        return _style.Sevenths ? [r, r + 2, r + 4, r + 6] : [r, r + 2, r + 4];
    }

    /// <summary>Chord tones folded into one octave around the key so the pad moves smoothly.</summary>
    private int[] PadVoicing(int bar)
    {
        var notes = ChordDegrees(bar).Select(d =>
        {
            int m = KeyRoot + Semi(d);
            while (m >= KeyRoot + 9) m -= 12;
            while (m < KeyRoot - 3) m += 12;
            return m;
        }).ToArray();
        Array.Sort(notes);
        return notes;
    }

    private int BassNote(int bar)
    {
        int m = KeyRoot - 24 + ((Semi(ChordRoot(bar)) % 12) + 12) % 12;
        if (m > KeyRoot - 24 + 7) m -= 12;
        return m;
    }

    // ---------------------------------------------------------------- melody

    private void ComposeMelody()
    {
        int firstBar = 1;                          // one bar of groove before anyone sings
        int lastBar = Loop ? _bars : _bars - 1;    // keep a closing bar free
        int phraseIndex = 0;
        List<(int Slot, int Len, int Degree)>? call = null;

        for (int bar = firstBar; bar + 2 <= lastBar; bar += 2, phraseIndex++)
        {
            var singer = phraseIndex % 2 == 0 ? Singer.Opponent : Singer.Player;
            var rng = Rng.Derive(Seed, 1000 + phraseIndex);
            // The player answers the opponent's phrase: same rhythm, a varied tune.
            var phrase = singer == Singer.Player && call != null ? Answer(call, bar, rng) : Invent(bar, rng);
            if (singer == Singer.Opponent) call = phrase;

            int octave = singer == Singer.Opponent ? -12 : 0;
            int prevMidi = int.MinValue, prevLane = -1;
            for (int i = 0; i < phrase.Count; i++)
            {
                var (slot, len, degree) = phrase[i];
                int midi = KeyRoot + octave + Semi(degree);
                int noteBar = bar + slot / 8;
                double eighth = BeatAt(noteBar) / 2;
                double t = BarStart(noteBar) + (slot % 8) * eighth;
                // Short gap between notes so each one is articulated; the last one rings longer.
                double sound = len * eighth - (i == phrase.Count - 1 ? 0.02 : 0.06);
                int lane = LaneFor(midi, prevMidi, prevLane, degree);
                _melody.Add(new MelodyNote(t, sound, midi, lane, singer));
                prevMidi = midi;
                prevLane = lane;
            }
        }
    }

    /// <summary>
    /// Arrow from the melodic contour: big leaps up/down map to UP/DOWN, steps to RIGHT/LEFT,
    /// repeated pitches keep the lane. Charts then "feel" like the tune.
    /// </summary>
    private static int LaneFor(int midi, int prevMidi, int prevLane, int degree)
    {
        if (prevMidi == int.MinValue) return ((degree % 4) + 4) % 4;
        int diff = midi - prevMidi;
        if (diff == 0) return prevLane;
        if (diff >= 3) return 2;
        if (diff > 0) return 3;
        if (diff <= -3) return 1;
        return 0;
    }

    /// <summary>A two-bar phrase in eighth-note slots (16 per phrase), leaving at least two slots of rest.</summary>
    private List<(int Slot, int Len, int Degree)> Invent(int bar, Rng rng)
    {
        var notes = new List<(int, int, int)>();
        int target = 10 + rng.Next(3);             // where the last note starts
        int pos = rng.Chance(0.3) ? 1 : 0;          // sometimes a pickup on the off-beat
        var tones = ChordDegrees(bar);
        int degree = tones[rng.Next(tones.Length)] % 7;
        if (degree < 0) degree += 7;
        while (pos < target)
        {
            int len = pos % 2 == 1 ? 1 : (rng.Chance(0.55) ? 2 : 1);
            if (pos + len > target) len = target - pos;
            int b = bar + pos / 8;
            if (notes.Count > 0)
            {
                int step = rng.Pick<int>([-2, -1, -1, 0, 1, 1, 2, 3]);
                degree = Math.Clamp(degree + step, -1, 9);
                if (pos % 2 == 0 && rng.Chance(0.6)) degree = Nearest(ChordDegrees(b), degree);
            }
            notes.Add((pos, len, degree));
            pos += len;
        }
        // Land on the root or third of the chord under the last note, held for a quarter or more.
        int lastBar = bar + pos / 8;
        var cd = ChordDegrees(lastBar);
        degree = Nearest([cd[0], cd[1], cd[0] + 7, cd[1] + 7, cd[0] - 7], degree);
        int tail = Math.Min(2 + rng.Next(2), 14 - pos);
        notes.Add((pos, tail, degree));
        return notes;
    }

    private List<(int Slot, int Len, int Degree)> Answer(List<(int Slot, int Len, int Degree)> call, int bar, Rng rng)
    {
        var notes = new List<(int, int, int)>();
        for (int i = 0; i < call.Count; i++)
        {
            var (slot, len, degree) = call[i];
            int b = bar + slot / 8;
            if (i == call.Count - 1) degree = Nearest(ChordDegrees(b), degree + 2);
            else if (rng.Chance(0.35)) degree = Math.Clamp(degree + rng.Pick<int>([-2, -1, 1, 2]), -1, 9);
            notes.Add((slot, len, degree));
        }
        return notes;
    }

    private static int Nearest(IReadOnlyList<int> chordDegrees, int degree)
    {
        int best = degree, bestD = int.MaxValue;
        foreach (int c in chordDegrees)
            for (int o = -14; o <= 14; o += 7)
            {
                int cand = c + o;
                if (cand < -1 || cand > 9) continue;
                int d = Math.Abs(cand - degree);
                if (d < bestD) { bestD = d; best = cand; }
            }
        return best;
    }

    // ---------------------------------------------------------------- instrumental

    public float[] RenderMusic()
    {
        int tail = 3 * SampleRate;
        var buf = new float[_totalSamples + tail];
        var noise = Rng.Derive(Seed, 1);
        bool ending = !Loop;

        for (int bar = 0; bar < _bars; bar++)
        {
            double t0 = BarStart(bar);
            double barLen = BarLength(bar);
            double step = BeatAt(bar) / 4;
            var pad = PadVoicing(bar);
            if (ending && bar == _bars - 1)
            {
                // Closing hit: one chord left to ring out over a kick and a cymbal.
                AddKick(buf, t0, 0.9);
                AddCymbal(buf, t0, 0.35, noise);
                foreach (int m in pad) AddPad(buf, t0, barLen * 0.6, m, 0.14);
                AddBass(buf, t0, barLen * 0.5, BassNote(bar), 0.4);
                continue;
            }

            bool fill = bar % 4 == 3;
            for (int s = 0; s < 16; s++)
            {
                double t = t0 + s * step;
                if (_style.Kick[s] == 'x') AddKick(buf, t, 0.9);
                if (fill && s >= 12) AddSnare(buf, t, 0.25 + 0.08 * (s - 12), noise);
                else if (_style.Snare[s] == 'x') AddSnare(buf, t, 0.55, noise);
                char h = _style.Hat[s];
                if (h == 'x') AddHat(buf, t, s % 4 == 0 ? 0.2 : 0.13, false, noise);
                else if (h == 'o') AddHat(buf, t, 0.14, true, noise);

                char bch = _style.Bass[s];
                if (bch != '.')
                {
                    int len = 1;
                    while (s + len < 16 && _style.Bass[s + len] == '.' && len < 4) len++;
                    int root = BassNote(bar);
                    int m = bch switch { 'O' => root + 12, 'F' => root + 7, _ => root };
                    AddBass(buf, t, len * step * 0.9, m, 0.38);
                }

                char a = _style.Arp[s];
                if (a != '.')
                {
                    int idx = a - '0';
                    int m = pad[idx % pad.Length] + 12 * (1 + idx / pad.Length);
                    AddPluck(buf, t, m, 0.13);
                }
                if (_style.Stabs && s % 4 == 2)
                    foreach (int m in pad) AddStab(buf, t, m + 12, 0.06);
            }
            foreach (int m in pad) AddPad(buf, t0, barLen - 0.05, m, _style.Stabs ? 0.05 : 0.1);
            if (bar == 0 || bar % 8 == 0 || StartsTempo(bar)) AddCymbal(buf, t0, StartsTempo(bar) ? 0.3 : 0.18, noise);
        }
        if (HasLead)
            foreach (var n in _melody) AddLead(buf, n);

        var o = new float[_totalSamples];
        Array.Copy(buf, o, _totalSamples);
        if (Loop)
        {
            for (int i = _totalSamples; i < buf.Length; i++) o[(i - _totalSamples) % _totalSamples] += buf[i];
        }
        else
        {
            int fade = (int)(0.4 * SampleRate);
            for (int i = 0; i < fade && i < o.Length; i++) o[o.Length - 1 - i] *= (float)i / fade;
        }
        Dsp.Normalize(o, 0.85f);
        return o;
    }

    private static void Render(float[] buf, double at, double dur, Func<double, double> sample)
    {
        int start = (int)Math.Round(at * SampleRate);
        int n = (int)(dur * SampleRate);
        for (int i = 0; i < n && start + i < buf.Length; i++)
            buf[start + i] += (float)sample((double)i / SampleRate);
    }

    private static void AddKick(float[] buf, double at, double gain)
    {
        double phase = 0;
        Render(buf, at, 0.4, t =>
        {
            double f = 45 + 115 * DetMath.Exp(-t * 35);
            phase += f / SampleRate;
            double click = t < 0.002 ? 0.3 * (1 - t / 0.002) : 0;
            return gain * (DetMath.Sin(2 * Math.PI * phase) * DetMath.Exp(-t * 7) + click) * Math.Min(1, (0.4 - t) / 0.02);
        });
    }

    private static void AddSnare(float[] buf, double at, double gain, Rng noise)
    {
        var hp = new Svf(SampleRate, 1200);
        var lp = new Svf(SampleRate, 8000);
        double phase = 0;
        Render(buf, at, 0.25, t =>
        {
            hp.Process(noise.NextSigned());
            double n = lp.Process(hp.High) * DetMath.Exp(-t * 16);
            phase += 190.0 / SampleRate;
            double tone = DetMath.Sin(2 * Math.PI * phase) * DetMath.Exp(-t * 28) * 0.6;
            return gain * (n * 1.4 + tone) * Math.Min(1, (0.25 - t) / 0.02);
        });
    }

    private static void AddHat(float[] buf, double at, double gain, bool open, Rng noise)
    {
        var hp = new Svf(SampleRate, 7000);
        double dur = open ? 0.22 : 0.06, decay = open ? 14 : 65;
        Render(buf, at, dur, t =>
        {
            hp.Process(noise.NextSigned());
            return gain * hp.High * DetMath.Exp(-t * decay) * Math.Min(1, (dur - t) / 0.01);
        });
    }

    private static void AddCymbal(float[] buf, double at, double gain, Rng noise)
    {
        var hp = new Svf(SampleRate, 4500);
        Render(buf, at, 1.6, t =>
        {
            hp.Process(noise.NextSigned());
            return gain * hp.High * DetMath.Exp(-t * 2.8) * Math.Min(1, (1.6 - t) / 0.1);
        });
    }

    private static void AddBass(float[] buf, double at, double hold, int midi, double gain)
    {
        double f = Dsp.MidiToHz(midi), dt = f / SampleRate, phase = 0;
        var lp = new Svf(SampleRate, 900, 1.1);
        Render(buf, at, hold + 0.05, t =>
        {
            lp.Set(250 + 900 * DetMath.Exp(-t * 12), 1.1);
            double v = 0.6 * Dsp.Saw(phase, dt) + 0.4 * Dsp.Square(phase, dt);
            phase += dt; if (phase >= 1) phase -= 1;
            return gain * lp.Process(v) * Dsp.Adsr(t, hold, 0.005, 0.12, 0.7, 0.04);
        });
    }

    private void AddPad(float[] buf, double at, double hold, int midi, double gain)
    {
        double f = Dsp.MidiToHz(midi);
        double d1 = f * 1.0035 / SampleRate, d2 = f * 0.9965 / SampleRate, d3 = f / 2 / SampleRate;
        double p1 = 0, p2 = 0.37, p3 = 0;
        var lp = new Svf(SampleRate, _style.PadCutoff);
        Render(buf, at, hold + 0.4, t =>
        {
            double v = Dsp.Saw(p1, d1) + Dsp.Saw(p2, d2) + 0.6 * Dsp.Triangle(p3);
            p1 += d1; if (p1 >= 1) p1 -= 1;
            p2 += d2; if (p2 >= 1) p2 -= 1;
            p3 += d3; if (p3 >= 1) p3 -= 1;
            return gain * lp.Process(v) * Dsp.Adsr(t, hold, 0.08, 0.3, 0.8, 0.35);
        });
    }

    private static void AddPluck(float[] buf, double at, int midi, double gain)
    {
        double f = Dsp.MidiToHz(midi), dt = f / SampleRate, phase = 0;
        Render(buf, at, 0.5, t =>
        {
            double v = Dsp.Triangle(phase) + 0.3 * DetMath.Sin(4 * Math.PI * phase);
            phase += dt; if (phase >= 1) phase -= 1;
            return gain * v * DetMath.Exp(-t * 7) * Math.Min(1, t / 0.002) * Math.Min(1, (0.5 - t) / 0.03);
        });
    }

    /// <summary>The melody's voice in songs without a singer: a soft square lead an octave above the sung pitch.</summary>
    private static void AddLead(float[] buf, MelodyNote n)
    {
        int midi = n.Midi + (n.Singer == Singer.Opponent ? 12 : 0);
        double f = Dsp.MidiToHz(midi), dt = f / SampleRate, phase = 0;
        var lp = new Svf(SampleRate, 2400);
        double gain = n.Singer == Singer.Player ? 0.16 : 0.13;
        Render(buf, n.Time, n.Length + 0.08, t =>
        {
            double v = 0.7 * Dsp.Square(phase, dt) + 0.3 * Dsp.Saw(phase, dt);
            phase += dt; if (phase >= 1) phase -= 1;
            return gain * lp.Process(v) * Dsp.Adsr(t, n.Length, 0.01, 0.1, 0.75, 0.06);
        });
    }

    private static void AddStab(float[] buf, double at, int midi, double gain)
    {
        double f = Dsp.MidiToHz(midi), dt = f / SampleRate, phase = 0;
        var lp = new Svf(SampleRate, 2000);
        Render(buf, at, 0.2, t =>
        {
            lp.Set(500 + 2500 * DetMath.Exp(-t * 20));
            double v = Dsp.Saw(phase, dt);
            phase += dt; if (phase >= 1) phase -= 1;
            return gain * lp.Process(v) * DetMath.Exp(-t * 12) * Math.Min(1, (0.2 - t) / 0.02);
        });
    }

    // ---------------------------------------------------------------- voice

    // Rough formant centres (Hz) for a few vowels: F1, F2, F3.
    private static readonly double[][] Vowels =
    [
        [730, 1090, 2440], // "ah"
        [570, 840, 2410],  // "oh"
        [530, 1840, 2480], // "eh"
        [300, 870, 2240],  // "oo"
        [390, 1990, 2550], // "ee"-ish
    ];

    private static readonly double[] FormantGain = [1.0, 0.55, 0.28];
    private static readonly double[] FormantWidth = [90, 120, 170];

    /// <summary>
    /// Additive "singer": harmonics of a vibrato-modulated pitch weighted by vowel formants,
    /// with a short breathy consonant at some onsets. Silent between phrases.
    /// </summary>
    public float[] RenderVocals()
    {
        var buf = new float[_totalSamples + SampleRate];
        var rng = Rng.Derive(Seed, 2);
        var noise = Rng.Derive(Seed, 3);
        MelodyNote? prev = null;
        int prevVowel = 0;
        foreach (var n in _melody)
        {
            bool legato = prev != null && prev.Singer == n.Singer && n.Time - (prev.Time + prev.Length) < 0.1;
            int vowel = legato && rng.Chance(0.5) ? prevVowel : rng.Next(Vowels.Length);
            double formantScale = n.Singer == Singer.Player ? 1.12 : 0.9;
            double glideFrom = legato ? prev!.Midi : n.Midi;
            bool consonant = !legato || rng.Chance(0.4);
            RenderVoiceNote(buf, n, glideFrom, legato ? prevVowel : vowel, vowel, formantScale, consonant, noise);
            prev = n;
            prevVowel = vowel;
        }
        var o = new float[_totalSamples];
        Array.Copy(buf, o, _totalSamples);
        Dsp.Normalize(o, 0.8f);
        return o;
    }

    private static void RenderVoiceNote(float[] buf, MelodyNote n, double glideFrom, int vowelFrom, int vowelTo,
        double formantScale, bool consonant, Rng noise)
    {
        const double release = 0.07, glide = 0.05, vowelBlend = 0.06;
        int start = (int)Math.Round(n.Time * SampleRate);
        int len = (int)((n.Length + release) * SampleRate);
        double phase = 0;
        var amps = new double[64];
        int harmonics = 0;
        var hp = new Svf(SampleRate, 2500);
        var lp = new Svf(SampleRate, 7000);

        for (int i = 0; i < len && start + i < buf.Length; i++)
        {
            double t = (double)i / SampleRate;
            double g = Math.Min(1, t / glide);
            double pitch = glideFrom + (n.Midi - glideFrom) * (g * g * (3 - 2 * g));
            double depth = 0.3 * Math.Clamp((t - 0.12) / 0.2, 0, 1);
            double vib = DetMath.Sin(2 * Math.PI * 5.6 * t);
            double f0 = Dsp.MidiToHz(pitch + depth * vib);

            if (i % 32 == 0)
            {
                // Formant weights change slowly; refresh them every 32 samples.
                double vb = Math.Min(1, t / vowelBlend);
                harmonics = Math.Min(amps.Length, (int)(Math.Min(5500, SampleRate * 0.45) / f0));
                for (int k = 1; k <= harmonics; k++)
                {
                    double fk = k * f0, a = 0.015;
                    for (int j = 0; j < 3; j++)
                    {
                        double fc = (Vowels[vowelFrom][j] + (Vowels[vowelTo][j] - Vowels[vowelFrom][j]) * vb) * formantScale;
                        double x = (fk - fc) / FormantWidth[j];
                        a += FormantGain[j] / (1 + x * x);
                    }
                    amps[k - 1] = a / Math.Sqrt(k);
                }
            }

            phase += f0 / SampleRate;
            if (phase >= 1) phase -= 1;
            double v = 0;
            for (int k = 1; k <= harmonics; k++) v += amps[k - 1] * DetMath.Sin(2 * Math.PI * k * phase);

            double env = Math.Min(1, t / 0.03) * (t > n.Length ? Math.Max(0, 1 - (t - n.Length) / release) : 1);
            env *= 1 + 0.03 * vib;
            double s = v * env * 0.35;
            if (consonant && t < 0.035)
            {
                hp.Process(noise.NextSigned());
                s += 0.12 * lp.Process(hp.High) * (1 - t / 0.035);
            }
            buf[start + i] += (float)s;
        }
    }

    // ---------------------------------------------------------------- chart hints

    /// <summary>
    /// The sung notes as JSON: time, lane and length in seconds, plus who sings it and the pitch;
    /// also the tempo map and whether the song has a voices track (format in tools/README.md).
    /// </summary>
    public string OnsetsJson(string songName)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"song\": \"").Append(songName).Append("\",\n");
        sb.Append("  \"bpm\": ").Append(Bpm.ToString("0.###", ic)).Append(",\n");
        sb.Append("  \"tempo\": [");
        var map = TempoMap;
        for (int i = 0; i < map.Count; i++)
            sb.Append(i == 0 ? "" : ", ").Append("{ \"time\": ").Append(map[i].Time.ToString("0.0###", ic))
              .Append(", \"bpm\": ").Append(map[i].Bpm.ToString("0.###", ic)).Append(" }");
        sb.Append("],\n");
        sb.Append("  \"lengthSeconds\": ").Append(Seconds.ToString("0.###", ic)).Append(",\n");
        sb.Append("  \"hasVocal\": ").Append(HasVocals ? "true" : "false").Append(",\n");
        sb.Append("  \"lanes\": [\"left\", \"down\", \"up\", \"right\"],\n");
        sb.Append("  \"notes\": [\n");
        for (int i = 0; i < _melody.Count; i++)
        {
            var n = _melody[i];
            sb.Append("    { \"time\": ").Append(n.Time.ToString("0.0###", ic))
              .Append(", \"lane\": ").Append(n.Lane.ToString(ic))
              .Append(", \"length\": ").Append(n.Length.ToString("0.0###", ic))
              .Append(", \"singer\": \"").Append(n.Singer == Singer.Player ? "player" : "opponent")
              .Append("\", \"midi\": ").Append(n.Midi.ToString(ic))
              .Append(i == _melody.Count - 1 ? " }\n" : " },\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
