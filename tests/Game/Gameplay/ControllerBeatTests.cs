/*
 * Checks the timing of BPMTick, which ticks on the scene clock, and of the conductor
 * MusicController, which follows the song's time once there is one. Frames last 1/64 s, so a frame
 * can end exactly on a beat and expected ticks can be given as exact frame numbers. Ticker and
 * ScriptedConductor.Make build their objects inactive, fill in the settings and then activate
 * them. Ticks are heard through the onTick and onBPMTick events, or by receivers on listed
 * objects.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>A beat receiver that counts its ticks.</summary>
internal sealed class CountingReceiver : Behaviour, BeatTickReceiver
{
    public int ticks;
    public int lastBpm;
    public void Tick(int bpm) { ticks++; lastBpm = bpm; }
}

/// <summary>
/// A second receiver type, so that one object can carry two and show that only the first is ticked.
/// </summary>
internal sealed class SecondReceiver : Behaviour, BeatTickReceiver
{
    public int ticks;
    public void Tick(int bpm) => ticks++;
}

/// <summary>A conductor whose song time the test sets; its player only gives the track length.</summary>
internal sealed class ScriptedConductor : MusicController
{
    public float songTime;
    /// <summary>
    /// Replaces the clock read from the audio, so a test can place the song at any moment or hold
    /// it still.
    /// </summary>
    public override float GetCurrentTimePlay() => songTime;

    public static ScriptedConductor Make(float trackLength, int bpm)
    {
        var go = new GameObject("Conductor");
        // Inactive until the player and tempo are set, so whatever runs on activation already
        // finds them.
        go.SetActive(false);
        var mc = go.AddComponent<ScriptedConductor>();
        var player = go.AddComponent<MusicPlayer>();
        mc.musicPlayer = player;
        mc.bpm = bpm;
        go.SetActive(true);
        player.instSource.clip = new AudioClip("track", trackLength, 44100, 2, null);
        return mc;
    }
}

/// <summary>The beat ticker's own clock, and the conductor's beat on the song and scene clocks.</summary>
public class ControllerBeatTests : IDisposable
{
    // 1/64 s frames add up exactly, so "exactly on a beat" is a real case.
    const double Dt = 1.0 / 64.0;
    readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The list is filled before activation because the ticker looks up its receivers at start;
    /// null entries are allowed.
    /// </summary>
    BPMTick Ticker(int bpm, params GameObject?[] list)
    {
        var go = new GameObject("Ticker");
        go.SetActive(false);
        var b = go.AddComponent<BPMTick>();
        b.bpm = bpm;
        b.listTick.AddRange(list);
        go.SetActive(true);
        return b;
    }

    /// <summary>Steps <paramref name="frames"/> frames and returns the 1-based frames on which a tick came.</summary>
    List<int> TickFrames(BPMTick ticker, int frames, double dt = Dt, Action<int>? beforeFrame = null)
    {
        var hits = new List<int>();
        int frame = 0;
        // The handler captures the loop variable, so each tick is noted under the frame being
        // stepped. Two ticks in one frame would appear as the same number twice.
        ticker.onTick += _ => hits.Add(frame);
        for (frame = 1; frame <= frames; frame++)
        {
            // Runs before the step, so a change made here already applies to that frame.
            beforeFrame?.Invoke(frame);
            t.Step(1, dt);
        }
        return hits;
    }

    [Fact]
    public void Ticks_on_the_first_frame_then_on_the_first_frame_past_each_beat_never_on_it()
    {
        // 120 bpm: beats at 0, 0.5, 1.0, 1.5 s; frame 32 ends exactly at 0.5 s and must not tick.
        var hits = TickFrames(Ticker(120), 100);
        // Beat n ends frame 32n, and its tick comes one frame later: 33, 65, 97.
        Assert.Equal(new[] { 1, 33, 65, 97 }, hits);
    }

    [Fact]
    public void A_long_frame_ticks_once_and_the_grid_goes_on_without_a_burst()
    {
        // Raised so that the 1.3 s frame below is not cut short.
        t.World.Time.maximumDeltaTime = 5f;
        var ticker = Ticker(120);
        var hits = new List<double>();
        ticker.onTick += _ => hits.Add(t.World.Time.timeAsDouble);
        t.Step(1, Dt);
        // Jumps from about 0.016 s to 1.316 s, over the beats at 0.5 and 1.0 s, yet gives one
        // tick. The 20 short frames then reach about 1.63 s and cross just the beat at 1.5 s.
        t.Step(1, 1.3);
        Assert.Equal(2, hits.Count);
        for (int i = 0; i < 20; i++) t.Step(1, Dt);
        Assert.Equal(3, hits.Count);
        Assert.True(hits[2] > 1.5 && hits[2] - Dt <= 1.5, "third tick on the first frame past 1.5 s, at " + hits[2]);
    }

    /// <summary>
    /// The ticker keeps its beat number when the tempo changes. Five beats have passed, so beat 5
    /// now lies at 5.0 s, the end of frame 320, and ticks on 321; at 120 bpm it would have come on
    /// 161.
    /// </summary>
    [Fact]
    public void A_lower_tempo_waits_for_the_new_grid()
    {
        var ticker = Ticker(120);
        // Beat 4 (2.0 s) fires on frame 129; then 60 bpm: the next tick passes 5 × 1.0 s.
        var hits = TickFrames(ticker, 330, Dt, frame => { if (frame == 130) ticker.bpm = 60; });
        Assert.Equal(new[] { 1, 33, 65, 97, 129, 321 }, hits);
    }

    /// <summary>
    /// A tempo of zero or below suppresses even the tick that normally comes on the first frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-60)]
    public void No_tempo_never_ticks(int bpm) => Assert.Empty(TickFrames(Ticker(bpm), 200));

    [Fact]
    public void Listed_receivers_are_the_first_receiver_of_each_present_object_at_start()
    {
        var plain = new GameObject("Plain");
        var both = new GameObject("Both");
        var first = both.AddComponent<CountingReceiver>();
        var second = both.AddComponent<SecondReceiver>();
        var gone = new GameObject("Gone");
        gone.AddComponent<CountingReceiver>();
        EngineObject.DestroyImmediate(gone);
        // The null, the object without a receiver and the destroyed one are passed over without
        // stopping the receiver after them.
        var ticker = Ticker(120, null, plain, gone, both);
        t.Step(1, Dt);
        var late = new GameObject("Late").AddComponent<CountingReceiver>();
        // Added after the start, so it is in the list but gets no tick.
        ticker.listTick.Add(late.gameObject);
        t.Step(40, Dt);
        // Frames 1 and 33 of the 41 stepped.
        Assert.Equal(2, first.ticks);
        Assert.Equal(120, first.lastBpm);
        Assert.Equal(0, second.ticks);
        Assert.Equal(0, late.ticks);
    }

    [Fact]
    public void A_handler_subscribed_twice_runs_twice_until_unsubscribed_once()
    {
        var ticker = Ticker(120);
        int calls = 0;
        BeatTickHandler h = _ => calls++;
        ticker.onTick += h;
        ticker.onTick += h;
        t.Step(1, Dt);
        Assert.Equal(2, calls);
        ticker.onTick -= h;
        t.Step(40, Dt);
        // Two calls on the first frame and one at 0.5 s, since -= removes a single subscription.
        Assert.Equal(3, calls);
    }

    [Fact]
    public void One_handler_serves_the_conductor_beat_and_the_ticker_tick()
    {
        var mc = ScriptedConductor.Make(60f, 120);
        mc.canStartGame = true;
        var heard = new List<string>();
        BeatTickHandler h = bpm => heard.Add(bpm.ToString(System.Globalization.CultureInfo.InvariantCulture));
        mc.onBPMTick += h;
        mc.onTick += h;
        // Song time runs from about 0.11 to 0.30 s and crosses one beat at 0.225 s, which the
        // handler hears once from each event.
        for (int k = 7; k < 20; k++)
        {
            mc.songTime = (float)(k * Dt);
            t.Step(1, Dt);
        }
        Assert.Equal(new[] { "120", "120" }, heard);
        mc.onBPMTick -= h;
        mc.onTick -= h;
        // Runs on to about 1.31 s, past the beats at 0.725 and 1.225 s, so a subscription left
        // behind would add to the list.
        for (int k = 20; k < 85; k++)
        {
            mc.songTime = (float)(k * Dt);
            t.Step(1, Dt);
        }
        Assert.Equal(2, heard.Count);
    }

    // ---- the conductor ----

    [Fact]
    public void The_conductor_ticks_at_each_beat_plus_the_two_delays_on_the_song_clock()
    {
        var mc = ScriptedConductor.Make(60f, 120);
        mc.canStartGame = true;
        var times = new List<float>();
        var order = new List<string>();
        mc.onBPMTick += bpm => { times.Add(mc.songTime); order.Add("own"); };
        mc.onTick += bpm => order.Add("base");
        for (int k = 7; k < 85; k++)
        {
            mc.songTime = (float)(k * Dt);
            t.Step(1, Dt);
        }
        // n × 0.5 + 0.05 + 0.175: the first frames above 0.225, 0.725 and 1.225 s.
        Assert.Equal(new[] { 0.234375f, 0.734375f, 1.234375f }, times);
        // On each beat onBPMTick is raised before onTick.
        Assert.Equal(new[] { "own", "base", "own", "base", "own", "base" }, order);
    }

    [Fact]
    public void Before_the_music_the_conductor_follows_the_scene_clock_and_a_paused_song_never_ticks()
    {
        var mc = ScriptedConductor.Make(60f, 120);
        mc.canStartGame = true;
        var sceneTimes = new List<double>();
        double start = t.World.Time.timeAsDouble;
        mc.onBPMTick += _ => sceneTimes.Add(t.World.Time.timeAsDouble - start);
        t.Step(50, Dt);
        // The song time is still 0 here, so the beats fall on the scene clock with the same
        // delays: 15/64 s is the first frame past 0.225 s, 47/64 s the first past 0.725 s.
        Assert.Equal(new[] { 15 * Dt, 47 * Dt }, sceneTimes);

        // Paused mid-song: the song time stands still, so no beat falls.
        mc.songTime = 10.3f;
        // The jump to 10.3 s may itself cause a tick, so the count is taken after this step.
        t.Step(1, Dt);
        int before = sceneTimes.Count;
        t.Step(200, Dt);
        Assert.Equal(before, sceneTimes.Count);
    }

    /// <summary>
    /// canStartGame is not set here, unlike in the other conductor tests, so no beat comes even
    /// though the song time is already at 5 s.
    /// </summary>
    [Fact]
    public void A_song_without_audio_loaded_does_not_tick_on_the_song_clock()
    {
        var mc = ScriptedConductor.Make(60f, 120);
        mc.songTime = 5f;
        int ticks = 0;
        mc.onBPMTick += _ => ticks++;
        t.Step(100, Dt);
        Assert.Equal(0, ticks);
    }
}
