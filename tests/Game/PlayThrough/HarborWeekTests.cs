using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;
using System.Globalization;
using BeatDuel.Sync;
using Xunit;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The harbour festival (story week 3) played through the real Game scene on the shipped content: what the
/// player sees and hears of each stage's scripted moments, its word game, its second bar, its own health bar
/// and game-over picture, its music video, the time bar, and the tutorial's skip button.
/// </summary>
public sealed class HarborWeekTests : IDisposable
{
    readonly ControllerWorld w = new();
    GameController? gc;

    public HarborWeekTests()
    {
        // The tracks are read at once: a bounded number of frames never waits on a worker of a busy machine.
        w.World.Scenes.sceneLoaded += (scene, _) =>
        {
            foreach (var root in scene.GetRootGameObjects())
                if (root.GetComponentInChildren<MusicPlayer>(true) is { } p) TracksAtOnce.Use(p);
        };
    }

    public void Dispose() => w.Dispose();

    IReadOnlyList<string> Sounds => ((SilentAudioBackend)w.World.Audio).OneShotLog;

    GameController Start(string id, GameMode mode = GameMode.FreePlay, bool autoplay = true, ILaneInput? input = null)
    {
        StaticGameConfig.isTestMode = autoplay;
        var lc = LevelController.EnsureExists();
        lc.gameDifficultMode = Difficulty.normal;
        if (mode == GameMode.StoryMode) lc.currentWeek = lc.listSong.First(s => s.id == id).week;
        Assert.True(lc.StartGame(mode, id, false), id + " did not start");
        GameController.THIS = null;
        w.World.Scenes.LoadScene(GameScene.Name);
        Step(() => GameController.THIS != null, 50);
        gc = GameController.THIS!;
        if (input != null) gc.laneInput = input;
        return gc;
    }

    /// <summary>Steps frames until the condition holds, running <paramref name="each"/> after every frame.</summary>
    void Step(Func<bool> condition, int maxFrames, Action? each = null)
    {
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < maxFrames, "gave up after " + i + " frames (" + gc?.gameState + ", song time " + gc?.GetCurrentTimePlay() + ")");
            var player = gc?.musicController?.musicPlayer;
            if (player != null && !player.isLoadCompleted && player.loadError is null) Thread.Sleep(1);
            w.World.Step(ControllerWorld.Dt);
            each?.Invoke();
        }
    }

    void UntilSongTime(float t, Action? each = null) =>
        Step(() => gc!.gameState == GameState.PLAYING && gc.GetCurrentTimePlay() >= t, 6000, each);

    bool Reported() => Debug.History.Any(e => e.Message.StartsWith("result: ", StringComparison.Ordinal));

    string ResultLine() => Debug.History.Last(e => e.Message.StartsWith("result: ", StringComparison.Ordinal)).Message;

    Transform Stage(string path) => gc!.mapData!.transform.Find(path) ?? throw new InvalidOperationException("no " + path + " on the stage");

    static GameObject? Root(string name) =>
        SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(r => r.name == name);

    static string StateOf(Animator a) => a.GetCurrentState().name;

    GameUI Ui => (GameUI)gc!.gameUI!;

    static float Bar(float bpm, int bar) => HarborTemplates.BarStart(bpm, bar);

    // ---- lantern-tide ------------------------------------------------------------------------

    [Fact]
    public void Lantern_tide_opens_with_its_curtain_and_talk_then_its_layers_pan_the_wheel_turns_and_its_moments_fire_on_their_bars()
    {
        Start(HarborTemplates.LanternSongId);
        // Before the song: the curtain, then the opening talk, with the skip button up and the heads-up display down.
        var curtain = Stage("CurtainOpen").gameObject;
        Step(() => curtain.activeSelf, 300);
        Assert.True(Ui.gButtonSkip!.activeSelf);
        Step(() => Root("OpeningTalk") is { activeSelf: true }, 300);
        Assert.False(curtain.activeSelf);
        var talk = Root("OpeningTalk")!.GetComponent<Dialog>()!;
        Step(() => talk.dialogText!.text.Length >= 22, 300);
        Assert.True(talk.dialogText!.text.StartsWith("Welcome to the harbour", StringComparison.Ordinal), talk.dialogText.text);
        Assert.Equal(3, talk.dialogLines.Count(l => l.Trim().Length > 0));
        Assert.True(Ui.gButtonSkip!.activeSelf);
        // The tutorial's skip button is the tutorial's alone.
        Assert.False(Ui.gButtonSkipTutorial!.activeSelf);
        // A play that plays itself moves the talk on by itself.
        Step(() => gc!.gameState == GameState.PLAYING, 3000);
        Assert.False(talk.gameObject.activeSelf);
        Assert.False(Ui.gButtonSkip!.activeSelf);

        var background = gc!.background!.transform;
        var sky = Stage("Sky");
        var shore = Stage("Shore");
        var quay = Stage("Quay");
        var wheel = Stage("LanternWheel");
        Vector3 bg0 = background.position, sky0 = sky.position, shore0 = shore.position, quay0 = quay.position;
        float turn0 = wheel.localEulerAngles.Z;
        int watched = 0;
        int pans = 0, still = 0;
        Vector3 lastBg = bg0;
        var boat = Stage(HarborTemplates.BoatName).gameObject;
        var buoy = Stage("Buoy").GetComponent<Animator>()!;
        bool rang = false;
        float? turnedAt6 = null;
        var crowd0 = Stage("Crowd0").GetComponent<Animator>()!;
        float lastIdle = -1f;
        int bobs = 0;
        void Watch()
        {
            var bg = background.position;
            still = bg == lastBg ? still + 1 : 0;
            lastBg = bg;
            var d = bg - bg0;
            // Once the background has rested two frames (the layers follow one frame behind), each layer has
            // moved by its share of the background's move: the sky 30%, the shore 60%, the quay all of it.
            if (still >= 2 && d.Length() > 0.5f)
            {
                pans++;
                AssertNear(d * 0.3f, sky.position - sky0);
                AssertNear(d * 0.6f, shore.position - shore0);
                AssertNear(d, quay.position - quay0);
            }
            if (StateOf(buoy) == "Ring") rang = true;
            // The crowd's idle starts over on each beat.
            if (StateOf(crowd0) == "idle")
            {
                float n = crowd0.GetCurrentState().normalizedTime;
                if (lastIdle >= 0f && n < lastIdle - 0.2f) bobs++;
                lastIdle = n;
            }
            else lastIdle = -1f;
            if (++watched == 360) turnedAt6 = wheel.localEulerAngles.Z;
        }

        // Bar 3: the boat is launched, with a splash and its sound.
        float bpm = 104f;
        Assert.False(boat.activeSelf);
        UntilSongTime(Bar(bpm, 3) + 0.05f, Watch);
        Assert.True(boat.activeSelf);
        Assert.Equal(1, boat.GetComponent<ParticleEmitter>()!.burstsPlayed);
        Assert.Equal(1, Sounds.Count(s => s == "boatSplash"));
        // It sails on and rings the buoy's bell as it reaches it, once.
        Assert.Equal(0, Sounds.Count(s => s == "harborBell"));
        UntilSongTime(Bar(bpm, 7) + 0.05f, Watch);
        Assert.True(rang, "the buoy never rang");
        Assert.Equal(1, Sounds.Count(s => s == "harborBell"));
        // Bar 7: two of the three fireworks go up, with their pop.
        var fireworks = Enumerable.Range(0, 3).Select(i => Stage("Firework" + i).GetComponent<ClipPlayer>()!).ToList();
        Assert.Equal(2, fireworks.Count(f => f.playCount == 1));
        Assert.Equal(1, fireworks.Count(f => f.playCount == 0));
        Assert.Equal(1, Sounds.Count(s => s == "fireworkPop"));
        // Bar 11: the lantern crowd cheers and the banner comes up with its fanfare.
        Assert.False(Stage(HarborTemplates.BannerName).gameObject.activeSelf);
        UntilSongTime(Bar(bpm, 11) + 0.05f, Watch);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("Cheer", StateOf(Stage("Crowd" + i).GetComponent<Animator>()!)));
        Assert.True(Stage(HarborTemplates.BannerName).gameObject.activeSelf);
        Assert.Equal(1, Sounds.Count(s => s == "victory"));

        // The wheel makes a full turn in 12 s: half a turn in 360 frames.
        Assert.NotNull(turnedAt6);
        Assert.InRange(Mod360(turnedAt6!.Value - turn0), 176f, 184f);
        Assert.True(pans > 0, "the stage never panned");
        // 104 beats a minute for the ~19 s from the start of play to bar 11: the crowd bobbed on nearly every one.
        Assert.True(bobs >= 25, bobs + " bobs");

        // The end: the director's bow (skip button up), then the result, every note perfect.
        var bow = Stage("DirectorBow").gameObject;
        bool bowed = false;
        Step(Reported, 3000, () => bowed |= bow.activeSelf && Ui.gButtonSkip!.activeSelf);
        Assert.True(bowed);
        Assert.Contains("accuracy=100.00", ResultLine());
        // Out of story mode the bow leaves the week as it is.
        Assert.Equal(new[] { "lantern-tide", "letter-market", "film-reel" }, Week3());
    }

    [Fact]
    public void On_lantern_tide_the_buoy_rocks_after_the_same_rest_each_time_and_the_banner_swings_about_the_middle_once_it_is_up()
    {
        Start(HarborTemplates.LanternSongId);
        var buoy = Stage("Buoy");
        var rock = buoy.GetComponent<ShakeRandom>()!;
        // Tilt of the buoy, -180 to 180 degrees.
        float Tilt() => Mod360(buoy.localEulerAngles.Z + 180f) - 180f;
        var shakeStarts = new List<float>();
        var shakeEnds = new List<float>();
        float maxTilt = 0f;
        bool shaking = false;
        void WatchBuoy()
        {
            float tilt = MathF.Abs(Tilt());
            maxTilt = MathF.Max(maxTilt, tilt);
            bool now = tilt > 0.01f;
            if (now && !shaking) shakeStarts.Add(Time.time);
            if (!now && shaking) shakeEnds.Add(Time.time);
            shaking = now;
        }
        float bpm = 104f;
        UntilSongTime(Bar(bpm, 11) + 0.05f, WatchBuoy);

        // One rest drawn from 3 to 6 s; the buoy tilts for 1.2 s after each, never past its largest tilt.
        Assert.InRange(rock.WaitTime, 3f, 6f);
        Assert.InRange(maxTilt, HarborTemplates.BuoyRockDegrees * 0.3f, HarborTemplates.BuoyRockDegrees);
        Assert.True(shakeStarts.Count >= 3, shakeStarts.Count + " shakes");
        // A shake passes through the rest tilt between its turns: a new round starts only after a rest.
        var rounds = shakeStarts.Where((t, i) => i == 0 || t - shakeStarts[i - 1] > 1.3f).ToList();
        for (int i = 1; i < rounds.Count; i++)
            Assert.InRange(rounds[i] - rounds[i - 1], rock.WaitTime + 1.2f - 0.05f, rock.WaitTime + 1.2f + 0.05f);

        // Bar 11: the banner is up and swings either side of the middle of the stage, only sideways.
        var banner = Stage(HarborTemplates.BannerName);
        Assert.True(banner.gameObject.activeSelf);
        var sway = banner.GetComponent<MovingLoop>()!;
        var stage = gc!.mapData!.transform;
        float y0 = banner.position.Y, z0 = banner.position.Z;
        float minX = float.MaxValue, maxX = float.MinValue;
        Vector3 stageBefore = stage.position;
        // A full swing takes 2π / 1.4 s, about 4.5 s.
        UntilSongTime(Bar(bpm, 11) + 5f, () =>
        {
            var p = banner.position;
            minX = MathF.Min(minX, sway.CurrentX);
            maxX = MathF.Max(maxX, sway.CurrentX);
            // Where it is drawn: its swing, carried at most by the stage's own pan in the same frame.
            float pan = MathF.Abs(stage.position.X - stageBefore.X);
            Assert.True(MathF.Abs(p.X - sway.CurrentX) <= pan + 1e-4f, "banner at " + p.X + ", swing " + sway.CurrentX + ", pan " + pan);
            stageBefore = stage.position;
            Assert.Equal(y0, p.Y, 3);
            Assert.Equal(z0, p.Z, 4);
        });
        float range = HarborTemplates.BannerSwing;
        Assert.InRange(minX, -range - 0.001f, -range + 0.02f);
        Assert.InRange(maxX, range - 0.02f, range + 0.001f);
        Assert.Equal(GameState.PLAYING, gc!.gameState);
    }

    static float Mod360(float a) => ((a % 360f) + 360f) % 360f;

    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        float tolerance = 0.01f + 0.01f * expected.Length();
        Assert.True((expected - actual).Length() <= tolerance, "expected " + expected + ", got " + actual);
    }

    static IEnumerable<string> Week3()
    {
        var lc = LevelController.ins!;
        return lc.listSong.Where(s => s.weekId == "week3").Select(s => s.id!);
    }

    [Fact]
    public void In_story_mode_the_closing_bow_of_lantern_tide_puts_the_film_show_next_in_the_week()
    {
        Start(HarborTemplates.LanternSongId, GameMode.StoryMode);
        Step(Reported, 6000);
        Assert.Equal(new[] { "lantern-tide", "film-reel", "letter-market" }, Week3());
        var lc = LevelController.ins!;
        Assert.Equal("film-reel", lc.NextSong()!.id);
    }

    [Fact]
    public void The_skip_button_pressed_during_the_opening_talk_ends_the_opening_and_the_count_down_starts()
    {
        // A player's play: the talk waits for them.
        Start(HarborTemplates.LanternSongId, autoplay: false, input: new ScriptedLaneInput());
        Step(() => Root("OpeningTalk") is { activeSelf: true }, 600);
        var talk = Root("OpeningTalk")!;
        w.T.Step(120);
        Assert.True(talk.activeSelf);
        Assert.Equal(GameState.PREPARING, gc!.gameState);
        Click(Ui.gButtonSkip!);
        Assert.False(talk.activeSelf);
        Assert.False(Ui.gButtonSkip!.activeSelf);
        Step(() => gc.gameState == GameState.PLAYING, 600);
    }

    void Click(GameObject button)
    {
        var rt = (RectTransform)button.transform;
        w.World.Input.SetMousePosition(rt.WorldRect.center);
        w.World.Input.SetMouseButton(0, true);
        w.T.Step();
        w.World.Input.SetMouseButton(0, false);
        w.T.Step();
    }

    // ---- letter-market -----------------------------------------------------------------------

    TextGameController OpenWordGame()
    {
        var director = Stage("Director").GetComponent<Animator>()!;
        bool cued = false;
        // The timed chart's first moment (bar 6) cues the director, whose clip opens the word game.
        Step(() => TextGameController.ins is { } g && g.transform.GetChild(0).gameObject.activeSelf, 6000,
            () => cued |= StateOf(director) == "Cue");
        Assert.True(cued, "the director was never cued");
        Assert.InRange(gc!.GetCurrentTimePlay(), Bar(116f, 6), Bar(116f, 6) + 1f);
        return TextGameController.ins!;
    }

    List<Text> Cards(TextGameController game) => game.textList.Where(t => t != null && t.gameObject.activeSelf).Select(t => t!).ToList();

    void Tap(Text card)
    {
        var cam = Camera.main!;
        var p = cam.WorldToScreenPoint(card.transform.position);
        var input = w.World.Input;
        input.AddTouch(new Touch { fingerId = 7, phase = TouchPhase.Began, position = new Vector2(p.X, p.Y) });
        w.T.Step();
        input.AddTouch(new Touch { fingerId = 7, phase = TouchPhase.Ended, position = new Vector2(p.X, p.Y) });
        w.T.Step();
    }

    static string GaugeState() => StateOf(Root("MarketHud")!.transform.Find("LampGauge")!.GetComponent<Animator>()!);

    [Fact]
    public void The_market_word_game_opens_on_its_cue_and_a_word_tapped_in_order_wins_back_health_and_lamps()
    {
        Start(HarborTemplates.MarketSongId);
        var game = OpenWordGame();
        string word = game.currentText;
        var eligible = HarborTemplates.Words.Where(e => e.time <= HarborTemplates.WordGameSeconds).SelectMany(e => e.listText).ToList();
        Assert.Contains(word, eligible);
        Assert.Equal(HarborTemplates.WordGameSeconds, game.countDownTime);
        Assert.Equal(HarborTemplates.WordGameSeconds.ToString(CultureInfo.InvariantCulture), game.timeCountDown!.text!.text);
        var cards = Cards(game);
        Assert.Equal(word.OrderBy(c => c), cards.Select(c => c.text[0]).OrderBy(c => c));
        Assert.Equal(word.Length, game.missingTextList.Count(s => s != null && s.gameObject.activeSelf));

        // Lamps and health down a little first, so the win shows.
        var lamps = PlayerHealth2.ins!;
        lamps.SetHP(9);
        w.T.Step();
        Assert.Equal("L2", GaugeState());
        gc!.healthBar!.Decrease(10);
        int health = gc.healthBar.health;
        int clicks = Sounds.Count(s => s == "uiClick");
        for (int i = 0; i < word.Length; i++)
        {
            var card = Cards(game).First(c => c.text == word[i].ToString());
            Tap(card);
            // The slot of that letter is uncovered.
            Assert.False(game.missingTextList[i]!.transform.GetChild(0).gameObject.activeSelf);
        }
        Assert.Equal(word.Length, Sounds.Count(s => s == "uiClick") - clicks);
        Assert.False(game.transform.GetChild(0).gameObject.activeSelf);
        // The director cheers: health and lamps back, and the bell.
        int bells = Sounds.Count(s => s == "harborBell");
        w.T.Step(70);
        // The win heals as much as that much damage would take (the bar's own scaling), notes hit meanwhile a point each.
        int healed = PlayHealth.HealthAfterLoss(health, gc.healthBar.maxHealth, -HarborTemplates.WordWonHealth, StaticGameConfig.healthDecreaseRate);
        Assert.True(healed > health);
        Assert.InRange(gc.healthBar.health, healed, healed + 4);
        Assert.InRange(lamps.currentHealth, 9 + HarborTemplates.WordWonLamp, 20);
        Assert.Equal("L0", GaugeState());
        Assert.Equal(bells + 1, Sounds.Count(s => s == "harborBell"));
        // A press on a card never reached the lanes: nothing was judged a miss.
        Assert.Equal(0, gc.missCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wrong_card_or_the_count_down_running_out_closes_the_word_game_and_puts_lamps_out(bool wrongCard)
    {
        Start(HarborTemplates.MarketSongId);
        var game = OpenWordGame();
        var lamps = PlayerHealth2.ins!;
        int before = lamps.currentHealth;
        if (wrongCard)
        {
            var wrong = Cards(game).First(c => c.text != game.currentText[0].ToString());
            Tap(wrong);
            Assert.False(game.transform.GetChild(0).gameObject.activeSelf);
        }
        else
        {
            // Shown second by second, then gone when it runs out.
            w.T.Step(90);
            Assert.Equal((HarborTemplates.WordGameSeconds - 1).ToString(CultureInfo.InvariantCulture), game.timeCountDown!.text!.text);
            Step(() => !game.transform.GetChild(0).gameObject.activeSelf, 60 * (HarborTemplates.WordGameSeconds + 2));
        }
        // Up arrows may light a lamp meanwhile; the outcome puts four out.
        Assert.InRange(lamps.currentHealth, before + HarborTemplates.WordLostLamp, before + HarborTemplates.WordLostLamp + 3);
        Assert.Contains(Debug.History, e => e.Message == "ChangePlayerHealth2 " + HarborTemplates.WordLostLamp);
    }

    [Fact]
    public void The_market_answers_the_note_offers_and_fires_every_timed_moment_once()
    {
        Start(HarborTemplates.MarketSongId);
        var fireworks = Enumerable.Range(0, 2).Select(i => Stage("Firework" + i).GetComponent<ClipPlayer>()!).ToList();
        var crowd = Stage("Crowd0").GetComponent<Animator>()!;
        var touchedUps = new HashSet<int>();
        int opponentLeft = 0, cheers = 0;
        string last = "";
        Step(Reported, 6000, () =>
        {
            foreach (var pool in new[] { gc!.boxSquarePool, gc.boxSquareLongPool })
                foreach (var go in pool.usedObjects)
                {
                    if (go == null || !go.activeInHierarchy || go.GetComponent<BoxBase>() is not { } b) continue;
                    if (b.isOpponent && b.lane == 0) opponentLeft++;
                    if (!b.isOpponent && b.animIndex == 2 && b.isTouched) touchedUps.Add(b.boxID);
                }
            string now = StateOf(crowd);
            if (now == "Cheer" && last != "Cheer") cheers++;
            last = now;
        });
        Assert.Contains("accuracy=100.00", ResultLine());
        // The opponent's left arrows never come down: they go up as fireworks instead.
        Assert.Equal(0, opponentLeft);
        int leftGroups = gc!.musicController!.levelData!.segments.SelectMany(seg => seg.notes).SelectMany(row => row)
            .Count(g => !g.playerSection && g.noteId == 0);
        Assert.True(leftGroups > 0);
        Assert.True(fireworks.Sum(f => f.playCount) >= leftGroups, fireworks.Sum(f => f.playCount) + " fireworks for " + leftGroups + " left arrows");
        // Every up arrow of the player lit a lamp.
        Assert.NotEmpty(touchedUps);
        Assert.Equal(touchedUps.Count, Debug.History.Count(e => e.Message == "ChangePlayerHealth2 " + HarborTemplates.UpArrowLamp));
        // The lanterns waved: on the chart's "lamps" moment and with the opponent's right arrows.
        Assert.True(cheers >= 2, cheers + " cheers");
        // The word game came once, and ran out of time (nobody tapped).
        Assert.Equal(1, Debug.History.Count(e => e.Message == "ChangePlayerHealth2 " + HarborTemplates.WordLostLamp));
        Assert.Equal(3, DataEventHandler.ins!.chartEvents.Count(e => e.fired));
    }

    [Fact]
    public void A_dropped_down_arrow_on_the_market_puts_lamps_out_and_still_counts_as_a_miss()
    {
        StaticGameConfig.isTestMode = false;
        var r = new LanePlayer(null, skipEvery: 4).Play(w.World, HarborTemplates.MarketSongId, Difficulty.normal);
        Assert.Null(r.Fault);
        int downMisses = Debug.History.Count(e => e.Message == "ChangePlayerHealth2 " + HarborTemplates.DownMissLamp);
        Assert.True(downMisses > 0, "no down arrow was let pass");
        Assert.True(r.Misses >= r.Skipped, r.Misses + " misses for " + r.Skipped + " notes let pass");
    }

    [Fact]
    public void Losing_on_the_market_closes_the_curtain_then_shows_its_sinking_boat_on_the_game_over_screen_with_its_own_health_bar_burning_down()
    {
        // Nobody presses anything.
        Start(HarborTemplates.MarketSongId, autoplay: false, input: new ScriptedLaneInput());
        Step(() => gc!.gameState == GameState.PLAYING, 3000);
        var bar = gc!.healthBar!;
        Assert.Equal("HarborHealthBar(Clone)", bar.gameObject.name);
        Assert.True(bar.gameObject.activeInHierarchy);
        var flame = bar.transform.Find("Flame")!.GetComponent<Image>()!;
        var full = flame.sprite;
        var curtain = Stage("CurtainClose").gameObject;
        bool curtainShown = false;
        Step(() => gc.gameState == GameState.GAME_OVER, 6000, () => curtainShown |= curtain.activeSelf && Ui.gButtonSkip!.activeSelf);
        Assert.NotSame(full, flame.sprite);
        Step(() => gc.isRevivalOffered || gc.isGameOverShown, 600, () => curtainShown |= curtain.activeSelf && Ui.gButtonSkip!.activeSelf);
        Assert.True(curtainShown, "the lose curtain never showed with the skip button");
        // The revival offer declines by itself; then the game over, with the stage's picture in place of its words.
        Step(() => gc.isGameOverShown, 1200);
        var sinking = Root("MarketHud")!.transform.Find("SinkingBoat")!.gameObject;
        Assert.True(sinking.activeSelf);
        var goc = Ui.gGameOver!.GetComponent<GameOverController>()!;
        Assert.Same(sinking.GetComponent<Animator>(), goc.animator);
        Assert.All(goc.listGameOverObject, o => Assert.False(o!.activeSelf));
    }

    // ---- film-reel and the time bar ----------------------------------------------------------

    [Fact]
    public void The_film_show_plays_its_video_in_step_with_the_song_under_a_time_bar_that_runs_down()
    {
        Start(HarborTemplates.FilmSongId);
        var clap = Stage("DirectorClap").gameObject;
        Step(() => clap.activeSelf, 300);
        // The director pops up from nothing to full size in half a second, growing all the way.
        float full = HarborTemplates.DirectorScale;
        var sizes = new List<float> { clap.transform.localScale.X };
        for (int i = 0; i < 40; i++)
        {
            w.World.Step(ControllerWorld.Dt);
            sizes.Add(clap.transform.localScale.X);
        }
        Assert.InRange(sizes[0], 0f, full * 0.2f);
        for (int i = 1; i < sizes.Count; i++) Assert.True(sizes[i] >= sizes[i - 1], "it shrank at frame " + i);
        int grown = sizes.FindIndex(x => MathF.Abs(x - full) < 1e-3f);
        Assert.InRange(grown, 20, 32);
        var video = (FrameVideoPlayer)gc!.mapData!.videoPlayer!;
        Assert.False(video.gameObject.activeSelf);
        Assert.True(Ui.gButtonSkip!.activeSelf);
        Assert.IsType<MusicVideoPlayer>(gc.musicController!.musicPlayer);
        var audience = Stage("Crowd0").GetComponent<Animator>()!;
        bool cheered = false;
        void Look() => cheered |= StateOf(audience) == "Cheer";
        Step(() => gc.gameState == GameState.PLAYING && gc.GetCurrentTimePlay() > 1f, 3000, Look);
        Assert.True(video.gameObject.activeSelf);
        // Its frames are read off the main thread: a busy machine gets real time for that.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!video.isPrepared && video.error is null && wall.Elapsed < TestWorld.OffThreadAllowance)
        {
            Thread.Sleep(2);
            w.T.Step();
            Look();
        }
        Assert.True(video.isPrepared, video.error ?? "the video was not read in time");
        // It covers the view of the camera that shows the stage, and the audience cheered as it started.
        Assert.Same(Camera.main, video.targetCamera);
        Step(() => cheered, 120, Look);
        var timeBar = EngineObject.FindObjectsOfType<MusicTimeBar>().Single();
        var frames = new HashSet<int>();
        float lastSlider = -1f;
        int lastLeft = int.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            w.T.Step();
            var t = video.time;
            Assert.InRange(video.frame, (int)(t * HarborArtFps) % 16 - 1, (int)(t * HarborArtFps) % 16 + 1);
            frames.Add(video.frame);
            float v = timeBar.sliderTime!.value;
            Assert.True(v >= lastSlider);
            lastSlider = v;
            int left = int.Parse(timeBar.txtTimeLeft!.text.Replace(":", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
            Assert.True(left <= lastLeft);
            lastLeft = left;
        }
        Assert.True(frames.Count >= 8, frames.Count + " video frames in 4 s");
        Assert.InRange(lastSlider, 0.1f, 0.5f);
        Assert.InRange(Math.Abs(video.time - gc.GetCurrentTimePlay()), 0, 0.05);
        var curtain = Stage("CurtainClose").gameObject;
        bool closed = false;
        Step(Reported, 6000, () => closed |= curtain.activeSelf);
        Assert.True(closed);
        Assert.Contains("accuracy=100.00", ResultLine());
    }

    const int HarborArtFps = 8;

    // ---- the tutorial's skip button and the way to week 3 ------------------------------------

    [Theory]
    [InlineData(GameMode.StoryMode, true)]
    [InlineData(GameMode.FreePlay, false)]
    public void The_tutorial_skip_button_shows_on_the_story_tutorial_only_and_goes_on_to_the_first_week(GameMode mode, bool shown)
    {
        Start("tutorial", mode);
        w.T.Step(5);
        Assert.Equal(shown, Ui.gButtonSkipTutorial!.activeSelf);
        if (!shown) return;
        Click(Ui.gButtonSkipTutorial!);
        Step(() => GameController.THIS != gc && GameController.THIS != null, 600);
        Assert.Equal("morning-beat", LevelController.ins!.GetCurrentSong()!.id);
        Assert.True(PlayerPrefs.GetInt(LevelController.CurrentWeekUnlockKey, 0) >= 1);
    }

    [Fact]
    public void Finishing_the_second_week_in_story_mode_unlocks_the_harbour_festival_and_goes_on_to_its_first_song()
    {
        var lc = LevelController.EnsureExists();
        PlayerPrefs.SetInt(LevelController.CurrentWeekUnlockKey, 2);
        lc.currentWeek = 2;
        Assert.True(lc.StartGame(GameMode.StoryMode, null, false));
        lc.currentSongId = lc.listSong.FindIndex(s => s.id == "final-duel");
        var next = lc.NextSong();
        Assert.Equal(HarborTemplates.LanternSongId, next!.id);
        Assert.Equal(3, PlayerPrefs.GetInt(LevelController.CurrentWeekUnlockKey, 0));
        Assert.Equal(3, next.week);
        Assert.Equal(new[] { "lantern-tide", "letter-market", "film-reel" }, lc.GetWeekSong(3).Select(s => s.id));
    }
}
