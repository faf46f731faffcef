/*
 * Tests the stage components that react to contacts, to being enabled and to played notes. Effects
 * are observed through recorders: RecordingTrigger adds its label to a list the test owns, and a
 * recording audio backend keeps the one-shot sounds, so the order and number of firings can be
 * compared. Contact tests place detectors and step the world before looking at the log, while the
 * sound and touch-effect calls are mostly checked straight after they are made.
 */
using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Audio;
using Xunit;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

/// <summary>A stage action that writes its name into a shared log when fired.</summary>
internal sealed class RecordingTrigger : DoTrigger
{
    public List<string>? log;
    public string label = "";
    public override void Trigger() => log?.Add(label);
}

public sealed class ColliderDetectorTests
{
    /// <summary>
    /// Builds an object with a 2D or 3D collider, a detector and two recorders. The recorders are
    /// labelled with the name plus 1 and 2, so a detector A that fires writes A1 and then A2. The
    /// tests place objects 0.5 apart for contact and 10 apart for none.
    /// </summary>
    static ColliderDetector Detector(string name, Vector3 at, string myId, string[] otherIds, List<string> log, bool threeD = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        if (threeD) go.AddComponent<Collider>();
        else go.AddComponent<BoxCollider2D>();
        var d = go.AddComponent<ColliderDetector>();
        d.myID = myId;
        d.otherIDs = otherIds;
        d.triggers = new DoTrigger?[]
        {
            Recorder(go, name + "1", log),
            Recorder(go, name + "2", log),
        };
        return d;
    }

    static RecordingTrigger Recorder(GameObject go, string label, List<string> log)
    {
        var t = go.AddComponent<RecordingTrigger>();
        t.label = label;
        t.log = log;
        return t;
    }

    /// <summary>
    /// B accepts no ids, so a B label in the log would fail the test, and A's pair can only come
    /// from B's id matching one of A's two entries. Each case runs for both collider kinds, in a
    /// fresh world with a fresh log.
    /// </summary>
    [Theory]
    [InlineData("second", true)]
    [InlineData("first", true)]
    [InlineData("Second", false)]  // case-sensitive
    [InlineData("second ", false)] // no trimming
    [InlineData("", false)]
    public void A_detector_fires_all_its_triggers_in_order_when_an_accepted_id_enters(string otherId, bool fires)
    {
        foreach (bool threeD in new[] { false, true })
        {
            using var w = new StageWorld();
            var log = new List<string>();
            Detector("A", Vector3.Zero, "a", new[] { "first", "second" }, log, threeD);
            Detector("B", new Vector3(0.5f, 0, 0), otherId, Array.Empty<string>(), log, threeD);
            w.Step(10);
            Assert.Equal(fires ? new[] { "A1", "A2" } : Array.Empty<string>(), log);
        }
    }

    /// <summary>
    /// Empty strings get no special treatment: B lists an empty entry and so accepts A, whose id is
    /// empty, while A accepts b. The log is sorted because the test does not fix which detector
    /// fires first.
    /// </summary>
    [Fact]
    public void An_empty_id_matches_an_empty_entry_and_detectors_listing_each_other_both_fire()
    {
        using var w = new StageWorld();
        var log = new List<string>();
        Detector("A", Vector3.Zero, "", new[] { "b" }, log);
        Detector("B", new Vector3(0.5f, 0, 0), "b", new[] { "" }, log);
        w.Step(10);
        Assert.Equal(new[] { "A1", "A2", "B1", "B2" }, log.OrderBy(s => s));
    }

    [Fact]
    public void Every_new_contact_start_fires_again_but_staying_in_contact_does_not()
    {
        using var w = new StageWorld();
        var log = new List<string>();
        Detector("A", Vector3.Zero, "a", new[] { "b" }, log);
        var b = Detector("B", new Vector3(0.5f, 0, 0), "b", Array.Empty<string>(), log);
        // Thirty frames of contact must give a single firing, which is two entries because A has
        // two triggers.
        w.Step(30);
        Assert.Equal(2, log.Count);
        b.transform.position = new Vector3(10, 0, 0);
        // These frames let the world see the separation; without them the next move would
        // overwrite this one and no new contact would start.
        w.Step(10);
        b.transform.position = new Vector3(0.2f, 0, 0);
        w.Step(10);
        Assert.Equal(new[] { "A1", "A2", "A1", "A2" }, log);
    }

    [Fact]
    public void A_contact_without_a_detector_on_the_other_object_itself_is_ignored()
    {
        using var w = new StageWorld();
        var log = new List<string>();
        Detector("A", Vector3.Zero, "a", new[] { "b" }, log);
        var parent = new GameObject("parent");
        // This id would match A's list, so the empty log shows that the detector is looked for on
        // the collider's own object and not on its parent.
        parent.AddComponent<ColliderDetector>().myID = "b"; // on the parent, not the collider's object
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        child.AddComponent<BoxCollider2D>();
        w.Step(10);
        Assert.Empty(log);
    }
}

public sealed class SoundTriggerTests
{
    sealed class SoundWorld : IDisposable
    {
        public readonly RecordingAudioBackend Audio = new();
        public readonly StageWorld W;
        public SoundWorld()
        {
            // The backend has to exist before the world that takes it, and the clock exists only
            // once the world does, so it is handed over afterwards.
            W = new StageWorld(Audio);
            Audio.UseClock(W.T.Clock);
        }
        public AudioClip Clip(string name) => Resources.Load<AudioClip>("Audio/" + name)!;
        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_sound_action_plays_every_clip_at_once_at_the_stored_effects_volume_skipping_empty_ones()
    {
        using var s = new SoundWorld();
        float volume = AudioManager2.Instance.sfxVolume;
        var t = new GameObject("t").AddComponent<PlaySoundTrigger>();
        t.listAudioClip.Add(s.Clip("hitNote"));
        // The empty entry sits between real clips to show that the later ones still play. No frame
        // runs between Trigger and the check, so all three sounds must start within that call.
        t.listAudioClip.Add(null);
        t.listAudioClip.Add(s.Clip("missNote"));
        t.listAudioClip.Add(s.Clip("coin"));
        t.Trigger();
        Assert.Equal(new[] { ("hitNote", volume), ("missNote", volume), ("coin", volume) }, s.Audio.OneShots);
        Assert.True(Debug.HistoryContains("Not found"));
    }

    [Fact]
    public void Sounds_on_enable_play_at_creation_and_again_each_time_the_object_comes_back()
    {
        using var s = new SoundWorld();
        var go = new GameObject("on");
        // Kept inactive during setup, so that the components are not enabled before their clips
        // are assigned. The two activations then give coin and hitNote twice, and one particle
        // burst each.
        go.SetActive(false);
        go.AddComponent<PlaySoundOnEnable>().listAudioClip.Add(s.Clip("coin"));
        var fx = go.AddComponent<PlayOnEnable>();
        fx.soundFx = "hitNote";
        var particles = go.AddComponent<ParticleEmitter>();
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "coin", "hitNote", "coin", "hitNote" }, s.Audio.OneShots.Select(o => o.Name));
        Assert.Equal(2, particles.burstsPlayed);
    }

    [Fact]
    public void Play_on_enable_with_no_sound_and_no_particles_does_nothing()
    {
        using var s = new SoundWorld();
        new GameObject("quiet").AddComponent<PlayOnEnable>();
        s.W.Step();
        Assert.Empty(s.Audio.OneShots);
        Assert.DoesNotContain(Debug.History, e => e.Level == LogLevel.Error || e.Message == "Not found");
    }
}

public sealed class TouchEffectTests
{
    static readonly Color[] Four = { Color.red, Color.green, Color.blue, Color.yellow };

    /// <summary>
    /// The colour and trigger counts are independent, so either list can be too short for a lane.
    /// With withParticle false the emitter still exists but is not linked, which lets a test prove
    /// that it stayed idle.
    /// </summary>
    static (TouchEffect effect, ParticleEmitter emitter, List<string> fired) Effect(StageWorld w, int colours, int triggers, bool withParticle = true)
    {
        var go = new GameObject("effect");
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.startColor = Color.white;
        var effect = go.AddComponent<TouchEffect>();
        effect.particle = withParticle ? emitter : null;
        effect.colorLane = Four.Take(colours).ToArray();
        var fired = new List<string>();
        effect.listTrigger = Enumerable.Range(0, triggers).Select(i =>
        {
            var t = go.AddComponent<RecordingTrigger>();
            t.label = "lane" + i;
            t.log = fired;
            return (DoTrigger?)t;
        }).ToArray();
        return (effect, emitter, fired);
    }

    /// <summary>
    /// A colourIndex of -1 means the emitter keeps the cyan set below. With 2 colours, 3 triggers
    /// and lane 2, the index lies past the colours but inside the triggers, so the burst stays cyan
    /// and lane2 fires. Lane -1 picks neither, yet the burst still plays once.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 3, 3, null)]      // fourth colour, no trigger for lane 3
    [InlineData(4, 2, 1, 1, "lane1")]
    [InlineData(2, 3, 2, -1, "lane2")]  // no colour for lane 2: the previous one stays
    [InlineData(0, 0, 0, -1, null)]     // both lists empty: the burst in the template's colour
    [InlineData(4, 4, -1, -1, null)]    // no lane
    public void A_play_tints_the_burst_by_lane_and_fires_that_lane_s_trigger(int colours, int triggers, int lane, int colourIndex, string? trigger)
    {
        using var w = new StageWorld();
        var (effect, emitter, fired) = Effect(w, colours, triggers);
        emitter.startColor = Color.cyan; // left from an earlier play of the pooled copy
        effect.Play(lane);
        Assert.Equal(colourIndex >= 0 ? Four[colourIndex] : Color.cyan, emitter.startColor);
        Assert.Equal(1, emitter.burstsPlayed);
        Assert.True(emitter.particleCount > 0);
        Assert.Equal(trigger is null ? Array.Empty<string>() : new[] { trigger }, fired);
    }

    [Fact]
    public void Without_a_particle_system_only_the_trigger_fires()
    {
        using var w = new StageWorld();
        var (effect, emitter, fired) = Effect(w, 4, 4, withParticle: false);
        effect.Play(2);
        Assert.Equal(0, emitter.burstsPlayed);
        Assert.Equal(Color.white, emitter.startColor);
        Assert.Equal(new[] { "lane2" }, fired);
    }

    [Fact]
    public void The_burst_flies_out_fades_and_is_gone_after_its_lifetime_then_reuses_its_particles()
    {
        using var w = new StageWorld();
        var go = new GameObject("burst");
        var e = go.AddComponent<ParticleEmitter>();
        e.burstCount = 6;
        e.startLifetime = 0.2f;
        e.startColor = Color.red;
        e.Play();
        Assert.Equal(6, e.particleCount);
        // Three frames must fall inside the 0.2 second lifetime and the eighteen in total beyond
        // it, so the test needs a frame length between about 0.011 and 0.067 seconds.
        w.Step(3);
        var particle = go.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!;
        Assert.True(particle.transform.localPosition.Length() > 0);
        Assert.True(particle.color.a < 1f && particle.color.r == 1f);
        w.Step(15);
        Assert.Equal(0, e.particleCount);
        Assert.False(particle.gameObject.activeSelf);
        e.Play();
        // Still six children and not twelve, because the second burst takes the deactivated
        // particles again.
        Assert.Equal(6, go.transform.childCount);
    }

    [Fact]
    public void The_stage_tap_effect_has_a_colour_for_each_of_the_four_lanes()
    {
        using var w = new StageWorld();
        var copy = EngineObject.Instantiate(Resources.Load<GameObject>(StageTemplates.TouchEffectPath)!);
        var effect = copy.GetComponent<TouchEffect>()!;
        Assert.Equal(4, effect.colorLane.Length);
        // The copy must point at its own emitter; a reference left on the template would tint and
        // play the wrong object.
        Assert.Same(copy.GetComponent<ParticleEmitter>(), effect.particle);
        effect.Play(3);
        Assert.Equal(effect.colorLane[3], effect.particle!.startColor);
        Assert.True(effect.particle.particleCount > 0);
    }
}
