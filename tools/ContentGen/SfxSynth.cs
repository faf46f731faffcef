/*
 * Synthesizes named sound effects as float sample buffers. All pairs each name with a delegate,
 * and nothing is rendered until that delegate is invoked. A recipe renders its layers with Tone
 * and Noise, then Mix adds them at their start times and sets the final level. The methods share
 * no mutable state: oscillator phase, filters and random generator are local to each call, so
 * effects can be rendered in any order and repeatedly with the same result.
 */
namespace BeatDuel.ContentGen;

/// <summary>
/// Tone's switch names the first three and sends everything else to Triangle, so a new member
/// sounds like a triangle until it gets its own case there.
/// </summary>
public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>Short UI and gameplay sound effects built from enveloped tones and noise.</summary>
public static class SfxSynth
{
    /// <summary>
    /// Tone, Noise and Mix all turn seconds into samples with this rate; they must agree, or layers
    /// would start at the wrong time and play at the wrong pitch.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Every effect, by file name (without extension), in a fixed order.</summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make)> All { get; } =
    [
        ("menuConfirm", MenuConfirm),
        ("uiClick", UiClick),
        ("gameOverRetry", GameOverRetry),
        ("missNote", MissNote),
        ("hitNote", HitNote),
        // Three slightly different wrong-tap thuds, picked at random so repeats don't drone.
        ("missSound1", () => MissVariant(44, 0.26, 51)),
        ("missSound2", () => MissVariant(38, 0.30, 52)),
        ("missSound3", () => MissVariant(50, 0.24, 53)),
        // The five steps of the count-in, in the order they sound: "3", "2", "1", "Go!", then the
        // panel closing as play begins.
        ("countdown1", () => CountBeep(72)),
        ("countdown2", () => CountBeep(74)),
        ("countdown3", () => CountBeep(76)),
        ("countdown4", CountdownGo),
        ("countdown5", CountdownClose),
        ("gameOver", GameOver),
        ("victory", Victory),
        ("unlock", Unlock),
        ("coin", Coin),
        ("back", Back),
        // Button presses: plain, confirming and cancelling; and the dialogue's voice blip.
        ("se_bt", () => Mix(0.5f, (0.0, 1.0f, Tone(1400, 1100, 0.05, Wave.Triangle, 0.001, 60)))),
        ("se_bt_ok", () => Mix(0.55f,
            (0.00, 0.8f, Tone(Hz(79), Hz(79), 0.06, Wave.Triangle, 0.001, 30)),
            (0.05, 0.8f, Tone(Hz(84), Hz(84), 0.10, Wave.Triangle, 0.001, 24)))),
        ("se_bt_cancel", () => Mix(0.5f,
            (0.00, 0.8f, Tone(Hz(72), Hz(72), 0.06, Wave.Triangle, 0.001, 30)),
            (0.05, 0.8f, Tone(Hz(67), Hz(67), 0.10, Wave.Triangle, 0.001, 24)))),
        ("typeBlip", () => Mix(0.35f, (0.0, 1.0f, Tone(Hz(81), Hz(79), 0.06, Wave.Square, 0.001, 40)))),
        // The harbour stages: the buoy's bell (two inharmonic partials ringing out), a firework's pop and crackle,
        // and the paper boat's launch splash.
        ("harborBell", () => Mix(0.6f,
            (0.0, 1.0f, Tone(Hz(84), Hz(84), 0.9, Wave.Sine, 0.001, 4)),
            (0.0, 0.45f, Tone(Hz(84) * 2.76, Hz(84) * 2.76, 0.5, Wave.Sine, 0.001, 9)))),
        ("fireworkPop", () => Mix(0.6f,
            (0.00, 1.0f, Noise(0.08, 40, 200, 3000, 31)),
            (0.10, 0.5f, Noise(0.25, 14, 2500, 9000, 32)))),
        ("boatSplash", () => Mix(0.5f, (0.0, 1.0f, Noise(0.35, 9, 300, 2500, 33)))),
    ];

    /// <summary>
    /// An oscillator gliding exponentially from f0 to f1, with a linear attack and an
    /// exponential decay (<paramref name="decay"/> in 1/s), faded out at the very end.
    /// </summary>
    public static float[] Tone(double f0, double f1, double dur, Wave wave, double attack = 0.003, double decay = 8)
    {
        int n = (int)(dur * SampleRate);
        var o = new float[n];
        // Phase counts cycles, not radians, and stays in [0, 1), the range the waveforms are read
        // over.
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // Interpolates the ratio, so pitch moves evenly to the ear: 2200 to 1500 Hz passes
            // about 1817 Hz halfway, not 1850. Equal ends hold a steady pitch. Both frequencies
            // must be above zero.
            double f = f0 * DetMath.Pow(f1 / f0, t / dur);
            double dt = f / SampleRate;
            double v = wave switch
            {
                Wave.Sine => DetMath.Sin(2 * Math.PI * phase),
                Wave.Square => Dsp.Square(phase, dt),
                Wave.Saw => Dsp.Saw(phase, dt),
                _ => Dsp.Triangle(phase),
            };
            // The decay runs from t = 0, through the attack as well. With decay 8 the level is
            // down to about 0.37 after 0.125 s. An attack of 0 skips the ramp, so it never divides
            // by zero.
            double env = (t < attack ? t / attack : 1.0) * DetMath.Exp(-decay * t);
            o[i] = (float)(v * env);
            // Adding up the step per sample keeps the wave continuous while f changes; computing f
            // * t instead would bend the pitch of a glide.
            phase += dt;
            if (phase >= 1) phase -= 1;
        }
        // The fade is 10 ms, but at most a quarter of the sound: a 0.012 s burst gets 3 ms, so it
        // isn't swallowed by its own fade.
        Dsp.Declick(o, SampleRate, 0, Math.Min(0.01, dur / 4));
        return o;
    }

    /// <summary>Filtered white noise burst; the seed keeps every run identical.</summary>
    public static float[] Noise(double dur, double decay, double lowCut, double highCut, int seed)
    {
        int n = (int)(dur * SampleRate);
        var o = new float[n];
        // A new generator per call restarts the sequence, so a burst doesn't depend on what was
        // rendered before it. Changing the seed changes the sound's exact samples.
        var rng = new Rng((ulong)seed);
        var hp = new Svf(SampleRate, lowCut);
        var lp = new Svf(SampleRate, highCut);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // Process must run before High is read, because it advances the filter by one sample.
            // The high-pass output then feeds the low-pass, leaving the band between lowCut and
            // highCut.
            hp.Process(rng.NextSigned());
            double v = lp.Process(hp.High);
            o[i] = (float)(v * DetMath.Exp(-decay * t));
        }
        Dsp.Declick(o, SampleRate, 0.001, Math.Min(0.01, dur / 4));
        return o;
    }

    /// <summary>Mixes layers at (start seconds, gain) into one buffer and normalizes it.</summary>
    public static float[] Mix(float peak, params (double At, float Gain, float[] Buf)[] layers)
    {
        // The buffer ends with the layer that finishes last. In fireworkPop the second burst
        // starts at sample 4410 and lasts 11025, giving 15435. At least one layer is required,
        // since Max throws on an empty sequence.
        int n = layers.Max(p => (int)(p.At * SampleRate) + p.Buf.Length);
        var o = new float[n];
        foreach (var (at, gain, buf) in layers)
        {
            // Must round exactly as in the length calculation above, or the last layer could run
            // past the end of the buffer.
            int off = (int)(at * SampleRate);
            // Overlapping layers simply add up, even beyond 1, because the level is set
            // afterwards. The gains therefore only balance layers against each other; peak decides
            // the loudness.
            for (int i = 0; i < buf.Length; i++) o[off + i] += buf[i] * gain;
        }
        Dsp.Normalize(o, peak);
        return o;
    }

    /// <summary>
    /// Notes are MIDI numbers, so adding 12 doubles the frequency and adding 7 raises it by a
    /// fifth.
    /// </summary>
    private static double Hz(int midi) => Dsp.MidiToHz(midi);

    /// <summary>
    /// Steps up a fifth, 81 to 88, with a sine an octave under the second note for body. The second
    /// note enters 10 ms before the first ends, which avoids a gap.
    /// </summary>
    private static float[] MenuConfirm() => Mix(0.8f,
        (0.00, 0.5f, Tone(Hz(81), Hz(81), 0.07, Wave.Square, decay: 10)),
        (0.06, 0.5f, Tone(Hz(88), Hz(88), 0.35, Wave.Square, decay: 9)),
        (0.06, 0.6f, Tone(Hz(76), Hz(76), 0.35, Wave.Sine, decay: 7)));

    private static float[] UiClick() => Mix(0.5f,
        (0.0, 1.0f, Tone(2200, 1500, 0.035, Wave.Sine, 0.0005, 90)),
        (0.0, 0.4f, Noise(0.012, 200, 3000, 9000, 11)));

    /// <summary>
    /// A rising major arpeggio, 72, 76, 79, 84. Notes start every 0.07 s but last 0.25 s or more,
    /// so they pile up into a chord.
    /// </summary>
    private static float[] GameOverRetry() => Mix(0.8f,
        (0.00, 0.5f, Tone(Hz(72), Hz(72), 0.25, Wave.Triangle, decay: 10)),
        (0.07, 0.5f, Tone(Hz(76), Hz(76), 0.25, Wave.Triangle, decay: 10)),
        (0.14, 0.5f, Tone(Hz(79), Hz(79), 0.25, Wave.Triangle, decay: 10)),
        (0.21, 0.6f, Tone(Hz(84), Hz(84), 0.70, Wave.Square, decay: 5)),
        (0.21, 0.5f, Tone(Hz(72), Hz(72), 0.70, Wave.Sine, decay: 4)));

    // A dull, low thump: falling sine plus muffled noise, no bright attack.
    private static float[] MissNote() => Mix(0.75f,
        (0.0, 1.0f, Tone(120, 42, 0.28, Wave.Sine, 0.004, 13)),
        (0.0, 0.6f, Noise(0.14, 30, 40, 320, 23)));

    /// <summary>
    /// Falls from 2.6 times low down to low, so 44 starts at 114.4 Hz. The noise lasts half as long
    /// as the tone, and each caller's own seed gives it a different texture.
    /// </summary>
    private static float[] MissVariant(double low, double dur, int seed) => Mix(0.7f,
        (0.0, 1.0f, Tone(low * 2.6, low, dur, Wave.Sine, 0.004, 14)),
        (0.0, 0.5f, Noise(dur * 0.5, 32, 60, 420, seed)));

    private static float[] HitNote() => Mix(0.6f,
        (0.0, 1.0f, Tone(Hz(91), Hz(91), 0.09, Wave.Sine, 0.001, 45)),
        (0.0, 0.35f, Tone(Hz(103), Hz(103), 0.05, Wave.Sine, 0.001, 70)),
        (0.0, 0.3f, Noise(0.01, 300, 4000, 10000, 31)));

    /// <summary>
    /// The octave above fades faster than the main note, so the beep starts bright and ends plain.
    /// </summary>
    private static float[] CountBeep(int midi) => Mix(0.75f,
        (0.0, 0.8f, Tone(Hz(midi), Hz(midi), 0.28, Wave.Triangle, 0.004, 9)),
        (0.0, 0.4f, Tone(Hz(midi + 12), Hz(midi + 12), 0.18, Wave.Sine, 0.004, 14)));

    /// <summary>
    /// All layers start together: a major chord, 84, 88, 91, over a root two octaves lower, which
    /// sets it apart from the single-pitch beeps before it.
    /// </summary>
    private static float[] CountdownGo() => Mix(0.85f,
        (0.0, 0.5f, Tone(Hz(84), Hz(84), 0.7, Wave.Square, 0.004, 4)),
        (0.0, 0.4f, Tone(Hz(88), Hz(88), 0.7, Wave.Triangle, 0.004, 4)),
        (0.0, 0.4f, Tone(Hz(91), Hz(91), 0.7, Wave.Triangle, 0.004, 4)),
        (0.0, 0.5f, Tone(Hz(60), Hz(60), 0.5, Wave.Sine, 0.004, 6)),
        (0.0, 0.3f, Noise(0.25, 14, 2000, 9000, 41)));

    // A short upward swish with a soft air tail: the count-in clears away.
    private static float[] CountdownClose() => Mix(0.55f,
        (0.0, 0.6f, Tone(Hz(79), Hz(96), 0.22, Wave.Triangle, 0.003, 10)),
        (0.0, 0.35f, Tone(Hz(91), Hz(108), 0.16, Wave.Sine, 0.003, 14)),
        (0.0, 0.4f, Noise(0.3, 11, 3000, 11000, 77)));

    // Slow descending minor line that sinks into a low drone.
    private static float[] GameOver() => Mix(0.8f,
        (0.00, 0.5f, Tone(Hz(67), Hz(67), 0.40, Wave.Saw, 0.01, 4)),
        (0.30, 0.5f, Tone(Hz(63), Hz(63), 0.40, Wave.Saw, 0.01, 4)),
        (0.60, 0.5f, Tone(Hz(60), Hz(60), 0.40, Wave.Saw, 0.01, 4)),
        (0.90, 0.6f, Tone(Hz(55), Hz(43), 0.90, Wave.Triangle, 0.01, 2.5)),
        (0.90, 0.5f, Tone(Hz(36), Hz(31), 0.90, Wave.Sine, 0.02, 2)));

    /// <summary>
    /// Three short notes climb 0.15 s apart, each 0.16 s long so they just touch. At 0.45 s the
    /// held chord and its bass enter together, and the whole lasts 1.55 s.
    /// </summary>
    private static float[] Victory() => Mix(0.85f,
        (0.00, 0.5f, Tone(Hz(72), Hz(72), 0.16, Wave.Square, decay: 8)),
        (0.15, 0.5f, Tone(Hz(76), Hz(76), 0.16, Wave.Square, decay: 8)),
        (0.30, 0.5f, Tone(Hz(79), Hz(79), 0.16, Wave.Square, decay: 8)),
        (0.45, 0.55f, Tone(Hz(84), Hz(84), 1.10, Wave.Square, decay: 2.5)),
        (0.45, 0.4f, Tone(Hz(76), Hz(76), 1.10, Wave.Triangle, decay: 2.5)),
        (0.45, 0.4f, Tone(Hz(79), Hz(79), 1.10, Wave.Triangle, decay: 2.5)),
        (0.45, 0.5f, Tone(Hz(48), Hz(48), 1.00, Wave.Sine, decay: 3)));

    /// <summary>
    /// The sweep climbs two octaves, 400 to 1600 Hz, and the first chime enters at 0.28 s, before
    /// it ends at 0.32 s. Later chimes follow every 0.08 s.
    /// </summary>
    private static float[] Unlock() => Mix(0.8f,
        (0.00, 0.6f, Tone(400, 1600, 0.32, Wave.Sine, 0.01, 3)),
        (0.28, 0.4f, Tone(Hz(88), Hz(88), 0.25, Wave.Triangle, decay: 10)),
        (0.36, 0.4f, Tone(Hz(91), Hz(91), 0.25, Wave.Triangle, decay: 10)),
        (0.44, 0.4f, Tone(Hz(95), Hz(95), 0.25, Wave.Triangle, decay: 10)),
        (0.52, 0.5f, Tone(Hz(100), Hz(100), 0.45, Wave.Sine, decay: 6)),
        (0.28, 0.15f, Noise(0.5, 6, 6000, 10000, 53)));

    /// <summary>
    /// The slow decay of 2 keeps the first note at about 85% until its end fade, so it reads as a
    /// quick step up into the ringing second note.
    /// </summary>
    private static float[] Coin() => Mix(0.7f,
        (0.00, 0.5f, Tone(Hz(83), Hz(83), 0.08, Wave.Square, 0.001, 2)),
        (0.07, 0.5f, Tone(Hz(88), Hz(88), 0.40, Wave.Square, 0.001, 8)));

    /// <summary>
    /// Drops a fifth, 76 to 69, the reverse of MenuConfirm's rise.
    /// </summary>
    private static float[] Back() => Mix(0.6f,
        (0.00, 0.7f, Tone(Hz(76), Hz(76), 0.09, Wave.Triangle, 0.002, 14)),
        (0.08, 0.7f, Tone(Hz(69), Hz(69), 0.16, Wave.Triangle, 0.002, 14)));
}
