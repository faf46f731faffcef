/*
 * Plays songs in a test world, frame by frame, and checks what follows their end: the result
 * report, a loss with its revival offer, pausing, and the scene that loads next. A test adds a
 * song, plays it until a state is reached, then calls the screen's button handlers directly and
 * steps on to see the effect. The settings, the current controller, the launch arguments and the
 * analytics list are static, so they must be set before the song starts. Tests with ads step
 * through the local Step, which also waits for the ad networks' events; the others may step the
 * world itself. The second test class covers the stage animations that run before the result or
 * the revival offer.
 */
using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game;
using BeatDuel.Tests.Game.Ads;
using Xunit;
using static BeatDuel.Tests.Game.Gameplay.Charts;
using BeatDuel.Game.Ads;
using BeatDuel.Game.Core;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// The end of a play in the Game scene: the result report, losses with the revival offer and the
/// game-over screen, and the moves to another song or home.
/// </summary>
public class SongEndTests : IDisposable
{
    /// <summary>
    /// Turns counted frames into seconds and serves as the tolerance where a time can only be seen
    /// at a frame boundary.
    /// </summary>
    const float Frame = ControllerWorld.Dt;
    readonly ControllerWorld w = new();
    /// <summary>
    /// Stays null until StartAds runs. While it is null, the local Step does nothing more than step
    /// the world.
    /// </summary>
    AdsManager? ads;
    readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    public SongEndTests()
    {
        // Both are static and outlive a test, so a manager or events left by an earlier test would
        // otherwise be found here.
        AdsManager.ins = null;
        Analytics.Clear();
    }

    public void Dispose()
    {
        // Some tests switch the culture of the running thread. It is put back so that a later test
        // on the same thread does not format its numbers in German or French.
        CultureInfo.CurrentCulture = savedCulture;
        w.Dispose();
    }

    /// <summary>
    /// Reads the music's own clock, which stands still while the song is paused or waiting, unlike
    /// a count of frames.
    /// </summary>
    static float SongTime(GameController gc) => gc.musicController!.GetCurrentTimePlay();

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>The stand-in ad networks with fast ads whose rewarded video ends as asked (or never loads).</summary>
    void StartAds(StandInShowOutcome rewarded = StandInShowOutcome.Complete, bool rewardedLoads = true, bool rewardedInterstitial = false)
    {
        // The templates and the script come before the manager, since the manager needs both as
        // soon as it becomes active.
        AdsTemplates.Register(w.World);
        var s = AdsWorld.FastScript();
        foreach (var name in new[] { AdsManager.PrimaryNetworkName, AdsManager.SecondaryNetworkName })
        {
            var n = s.Network(name);
            // Only the rewarded video can pay; the fallbacks are off so the outcome is the script's.
            n.interstitial.loadSucceeds = false;
            // Only the primary network can have this ad, and only when a test asks for it. With it
            // off, the self-running revival offer has no ad to use.
            n.rewardedInterstitial.loadSucceeds = rewardedInterstitial && name == AdsManager.PrimaryNetworkName;
            n.rewardedInterstitial.show = rewarded;
            n.rewarded.loadSucceeds = rewardedLoads && name == AdsManager.PrimaryNetworkName;
            n.rewarded.show = rewarded;
        }
        var go = new GameObject(AdsManager.ObjectName);
        // The object is inactive while the component is added, so the script is already assigned
        // when activation brings the manager to life.
        go.SetActive(false);
        ads = go.AddComponent<AdsManager>();
        ads.script = s;
        go.SetActive(true);
        // Gives the manager some frames to load its ads, so a test can lose the song right away
        // and find them ready.
        Step(12);
    }

    /// <summary>
    /// Waits for ad events before each frame, so that the frame can handle them, and once more
    /// after the last frame, so that what it set off has arrived before the caller asserts. Without
    /// the waits the outcome would depend on thread timing.
    /// </summary>
    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            WaitForAdWorkers();
            w.Step();
        }
        WaitForAdWorkers();
    }

    /// <summary>
    /// Has the same shape as the world's own StepUntil but goes through the local Step. Use this
    /// one in any test that has called StartAds and expects an ad to load, show or close.
    /// </summary>
    void StepUntil(Func<bool> condition, int maxFrames) => TestWorld.Until(() => Step(), condition, maxFrames);

    void WaitForAdWorkers()
    {
        // Tests without ads share the stepping helpers, so having no manager is a normal case.
        if (ads == null) return;
        ads.Primary?.WaitForEvents(TestWorld.OffThreadMilliseconds);
        ads.Secondary?.WaitForEvents(TestWorld.OffThreadMilliseconds);
    }

    static GameUI Ui(GameController gc) => (GameUI)gc.gameUI!;

    /// <summary>A long song that plays itself; misses take no health, so only a scripted loss ends it early.</summary>
    GameController PlayLong(string id = "long", float length = 30f)
    {
        // Set before the song starts, so the notes are played from the first one on.
        StaticGameConfig.isTestMode = true;
        w.AddSong(id, Alternating(40, first: 2f), length: length);
        var gc = w.Play(id);
        w.StepUntilPlaying(gc);
        // Stops at 1.5 s of song time while the first note is due at 2 s, so a loss made straight
        // after this comes before any note has been played.
        StepUntil(() => SongTime(gc) > 1.5f, 400);
        return gc;
    }

    /// <summary>Empties the health bar, as a run of misses would.</summary>
    static void Lose(GameController gc) => gc.healthBar!.Decrease(100000);

    // ---- the report --------------------------------------------------------------------------------

    [Theory]
    [InlineData(100f, 100f, 1, true)]
    [InlineData(95.5f, 80.25f, 24, true)]
    [InlineData(60f, 40f, 99, false)]
    [InlineData(70f, 40f, 90, true)]
    [InlineData(69f, 40f, 91, false)]
    public void The_top_percentage_is_cut_toward_zero_kept_within_1_to_99_and_shown_up_to_90(float accuracy, float perfect, int top, bool shown)
    {
        // The expected values fit 200 minus both percentages: 95.5 and 80.25 leave 24.25, cut to
        // 24. 100 and 100 leave 0, raised to 1, and 60 and 40 leave 100, lowered to 99. At 90 the
        // line is still shown and at 91 it is dropped, which leaves three lines instead of four.
        var r = ResultText.Build("S", "N", Difficulty.normal, 10, 0, accuracy, perfect, 1, 2, 3, 4, 5);
        Assert.Equal(top, r.topPercent);
        Assert.Equal(shown, r.ShowsTop);
        Assert.Equal(shown ? 4 : 3, r.Lines.Count);
    }

    /// <summary>
    /// A name that is null, empty or only spaces drops out together with its separator. The
    /// difficulty always remains, so with both names missing the line is just "hard".
    /// </summary>
    [Theory]
    [InlineData("Mai", "City Lights", "Mai - City Lights - hard")]
    [InlineData("", "City Lights", "City Lights - hard")]
    [InlineData(null, "City Lights", "City Lights - hard")]
    [InlineData("Mai", "  ", "Mai - hard")]
    [InlineData(null, null, "hard")]
    public void The_song_line_of_the_report_has_no_separator_without_its_neighbour(string? singer, string? song, string expected) =>
        Assert.Equal(expected, ResultText.Build(singer, song, Difficulty.hard, 0, 0, 100f, 100f, 1, 0, 0, 0, 0).txtInfo);

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void The_report_lines_follow_their_formats_in_any_culture(string culture)
    {
        // German groups thousands with a dot and writes a decimal comma, and French differs again,
        // yet the expected strings are the same for each culture.
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var r = ResultText.Build("Mai", "City Lights", Difficulty.hard, 0, 1500, 97.5f, 80f, 7, 6, 5, 4, 3);
        Assert.Equal("Mai - City Lights - hard", r.txtInfo);
        Assert.Equal("\nScore:0 - <color=#FBEF73>High score: 1,500</color>", r.txtScore);
        // The counts in their order: cool after "Cool:", bad after "Bad:".
        Assert.Equal("\n<color=#43FFED>Perfect:7</color> - <color=#44FF46>Good:6</color> - Cool:5 - <color=#B3B3B3>Bad:4</color> - <color=#FF5F5F>Misses:3</color> - Accuracy:97.5%", r.txtPerform);
        // 97.5 and 80 taken from 200 leave 22.5, which is cut to 22 rather than rounded up.
        Assert.Equal("\n<color=#4BCEFF>Top 22% player</color>", r.txtTop);

        // The score passed in beats the stored high score of 1500, so the line shows the new score
        // in both places. An accuracy of 100 is written without decimals.
        var better = ResultText.Build("Mai", "City Lights", Difficulty.easy, 2345678, 1500, 100f, 100f, 9, 0, 0, 0, 0);
        Assert.Equal("\nScore:2,345,678 - <color=#FBEF73>High score: 2,345,678</color>", better.txtScore);
        Assert.EndsWith("Accuracy:100%", better.txtPerform);
    }

    [Fact]
    public void A_headless_autoplay_run_prints_its_result_line_and_the_four_report_lines_then_ends_with_code_0()
    {
        // A culture with other separators shows that the printed lines do not depend on the
        // machine's settings.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        // Test mode is off, so the perfect hits below can only come from the autoplay launch
        // argument.
        StaticGameConfig.isTestMode = false;
        w.AddSong("cli", Alternating(4), length: 5f);
        w.Level();
        // The launch arguments must be filled in before SongRunner.Apply reads them, and Apply
        // must run before the first scene loads.
        LaunchArgs.Song = "cli";
        LaunchArgs.Difficulty = "hard";
        LaunchArgs.Autoplay = true;
        SongRunner.Apply();
        w.World.Scenes.LoadScene(GameBootstrap.FirstScene);
        // Nothing is pressed here: the run has to go through the song and the report and then ask
        // to quit by itself.
        w.StepUntil(() => w.World.QuitRequested, 1500);
        Assert.Equal(0, w.World.ExitCode);

        Assert.Equal(1, ControllerWorld.Lines("result: song=cli difficulty=hard score="));
        // Keeps only the report's log lines and strips their prefix, leaving the same text that
        // the screen shows.
        var lines = Debug.History.Where(e => e.Message.StartsWith(ResultText.LogPrefix, StringComparison.Ordinal))
            .Select(e => e.Message[ResultText.LogPrefix.Length..]).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal("Singer - Song cli - hard", lines[0]);
        Assert.Matches(@"^Score:\d{1,3}(,\d{3})* - <color=#FBEF73>High score: \d{1,3}(,\d{3})*</color>$", lines[1]);
        // The chart gives two judged notes, and autoplay hits both perfectly, so every other count
        // is 0.
        Assert.Matches(@"^<color=#43FFED>Perfect:2</color> - <color=#44FF46>Good:0</color> - Cool:0 - <color=#B3B3B3>Bad:0</color> - <color=#FF5F5F>Misses:0</color> - Accuracy:100%$", lines[2]);
        // Full accuracy with only perfect hits leaves 0, which is raised to the lowest allowed
        // value, 1.
        Assert.Equal("<color=#4BCEFF>Top 1% player</color>", lines[3]);

        // The lines came one second apart, each with its sound, and the screen shows all of them.
        var report = GameController.THIS!.gGameResult()!.GetComponent<GameResultPanel>()!;
        Assert.True(report.isResultShown);
        // Where a line wraps, a line break stands in for its separator.
        Assert.Equal(string.Join(ResultText.InfoSeparator, lines), report.txtResult!.text.Replace("\n", ResultText.InfoSeparator));
    }

    /// <summary>
    /// Follows the report through two things that must grow together: the number of report lines in
    /// the log and the text on the screen.
    /// </summary>
    [Fact]
    public void The_report_is_written_one_line_a_second_and_a_second_showing_leaves_it_as_it_is()
    {
        StaticGameConfig.isTestMode = true;
        w.AddSong("lines", Alternating(4), length: 5f);
        var gc = w.Play("lines");
        w.StepUntil(() => gc.isResultShown, 900);
        var screen = gc.gGameResult()!;
        var report = screen.GetComponent<GameResultPanel>()!;
        // The result screen is up before its first line is written, so the text starts empty.
        Assert.Equal("", report.txtResult!.text);
        var seen = new List<int>();
        var shown = new List<string>();
        // The count is sampled before each step, and the loop ends once the report is complete.
        // Seeing 4 therefore also proves that the report is marked complete at least one frame
        // after its last line.
        for (int f = 0; f < 330 && !report.isResultShown; f++)
        {
            int n = ControllerWorld.Lines(ResultText.LogPrefix);
            // Notes the text only when the count has changed, so each entry is the screen as it
            // was when a line arrived.
            if (seen.Count == 0 || seen[^1] != n)
            {
                seen.Add(n);
                shown.Add(report.txtResult.text);
            }
            w.Step();
        }
        // The counts rise one at a time, so no two lines arrived in the same frame and none was
        // skipped.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
        // Each second's line is on screen with the ones before it.
        for (int i = 1; i < shown.Count; i++) Assert.StartsWith(shown[i - 1], shown[i], StringComparison.Ordinal);
        string done = report.txtResult.text;
        // Hiding and showing the screen activates the panel again. The 120 frames that follow
        // would be enough for a restarted report to add text or log lines.
        screen.SetActive(false);
        screen.SetActive(true);
        w.Step(120);
        Assert.Equal(done, report.txtResult.text);
        Assert.Equal(4, ControllerWorld.Lines(ResultText.LogPrefix));
    }

    /// <summary>
    /// Runs the score three times on the same panel: a small score, a big one hidden half-way, and
    /// a showing after the report is complete, which must not run at all.
    /// </summary>
    [Fact]
    public void The_score_runs_up_from_0_a_fixed_step_a_frame_to_the_score_and_arrives_once_with_its_sound()
    {
        StaticGameConfig.isTestMode = true;
        w.AddSong("run", Alternating(8), length: 5f);
        var gc = w.Play("run");
        w.StepUntil(() => gc.isResultShown, 900);
        var screen = gc.gGameResult()!;
        var panel = screen.GetComponent<GameResultPanel>()!;
        var text = panel.scoreRun!.text!;
        // Counts the arrival sound in the audio log since the world began, so the expected number
        // grows over the test: 1 after the first run, 2 after the second.
        int Coins() => ((SilentAudioBackend)w.World.Audio).OneShotLog.Count(s => s == GameResultPanel.ScoreArrivedSound);
        // Reads the number back from the label. Thousands separators have to be allowed, because
        // big scores are shown grouped.
        int Shown() => int.Parse(text.text[GameResultPanel.ScorePrefix.Length..], NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        // Steps until the panel has counted the given total of arrivals and returns the number
        // shown after each frame. The total covers the whole life of the panel, so the second run
        // waits for 2. The limit of 200 frames turns a score that never arrives into a failure
        // instead of an endless loop.
        List<int> RunToArrival(int arrivals)
        {
            var seen = new List<int>();
            for (int f = 0; panel.ScoreArrivals < arrivals; f++)
            {
                Assert.True(f < 200, "the score never arrived: " + text.text);
                w.Step();
                seen.Add(Shown());
            }
            return seen;
        }

        // A score smaller than the frames of a second and a half runs up one a frame.
        int small = gc.score;
        // Guards the case being tested: with at most 80 points, fewer than the 90 frames of a full
        // run, the step has to be one.
        Assert.InRange(small, 2, 80);
        var seen = RunToArrival(1);
        // Expects each whole number from the first one seen up to the score, without gaps or
        // repeats. If the first is 1 and the score is 40, that is the 40 numbers from 1 to 40. The
        // first may be 0 to 2, since the run can begin a little before the sampling does.
        Assert.Equal(Enumerable.Range(seen[0], small - seen[0] + 1), seen);
        Assert.InRange(seen[0], 0, 2);
        Assert.Equal(1, Coins());

        // Shown again before the report is complete, for a big score: it runs afresh from 0 in about 90 frames,
        // up only, and writes the score exactly on the frame it arrives; hidden half-way, it starts over.
        gc.score = 12345;
        // The run takes its target when the screen is shown, so the new score must be set before
        // this hide and show.
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal(GameResultPanel.ScorePrefix + "0", text.text);
        w.Step(30);
        // At 12345 points over about 90 frames the number grows by some 137 a frame, so after 30
        // frames it is near 4100: well on its way but not there.
        Assert.InRange(Shown(), 1000, 12344);
        screen.SetActive(false);
        screen.SetActive(true);
        Assert.Equal(GameResultPanel.ScorePrefix + "0", text.text);
        // The run that was hidden half-way never arrived, so this is the second arrival and not
        // the third.
        seen = RunToArrival(2);
        Assert.InRange(seen.Count, 85, 96);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], "the number went from " + seen[i - 1] + " to " + seen[i]);
        string target = GameResultPanel.ScorePrefix + StringUtils.getNumberDot(12345);
        Assert.Equal(target, text.text);
        Assert.Equal(2, panel.ScoreArrivals);
        Assert.Equal(2, Coins());

        // Once the report is complete a showing leaves the score as it is.
        w.StepUntil(() => panel.isResultShown, 400);
        screen.SetActive(false);
        screen.SetActive(true);
        // 120 frames are longer than a whole run of about 90, so a restarted run would have
        // arrived and added a third sound.
        w.Step(120);
        Assert.Equal(target, text.text);
        Assert.Equal(2, Coins());
    }

    /// <summary>
    /// Covers a wide, a squarer and a tall screen, which wrap the line at different places.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void A_wrapped_judgement_line_never_ends_with_a_dangling_separator(int width, int height)
    {
        // The size is set before the song is played, so the result screen is laid out for it from
        // the start.
        w.World.ScreenWidth = width;
        w.World.ScreenHeight = height;
        StaticGameConfig.isTestMode = true;
        w.AddSong("wrap", Alternating(4), length: 5f);
        var gc = w.Play("wrap");
        w.StepUntil(() => gc.isResultShown, 900);
        var report = gc.gGameResult()!.GetComponent<GameResultPanel>()!;
        w.StepUntil(() => report.isResultShown, 400);
        var layout = report.txtResult!.GetLayout();
        // Puts each visible line together from its text runs, since one line can hold several
        // coloured pieces. Trailing spaces are cut so that a separator in front of them is still
        // found at the end.
        var shownLines = layout.lines.Select(l => string.Concat(Enumerable.Range(l.firstRun, l.runCount).Select(r => layout.runs[r].text)).TrimEnd()).ToList();
        // The report has four lines of its own, so more than four visible ones prove that
        // something wrapped. Without this check the test could pass on a screen where nothing
        // does.
        Assert.True(shownLines.Count > 4, "the judgement line does not wrap here, so this shows nothing: " + string.Join(" | ", shownLines));
        foreach (var line in shownLines) Assert.False(line.EndsWith('-'), "a line ends with its separator: '" + line + "'");
        foreach (var line in shownLines) Assert.False(line.StartsWith('-'), "a line starts with a separator: '" + line + "'");
    }

    // ---- losses, revivals and the game over ------------------------------------------------------

    [Fact]
    public void Scripted_losses_go_through_a_revival_a_second_revival_and_then_the_game_over()
    {
        StartAds(StandInShowOutcome.Complete);
        var gc = PlayLong();
        var ui = Ui(gc);
        var lc = w.Lc!;

        // Both rounds run the same checks, so the second revival must refill the health, count
        // down and restart the music just as the first did.
        for (int revival = 1; revival <= 2; revival++)
        {
            Lose(gc);
            Assert.Equal(GameState.GAME_OVER, gc.gameState);
            Assert.True(gc.isRevivalOffered);
            Assert.True(ui.gReplayScreen!.activeSelf);
            ui.ShowAdsRewardToRevival();
            Assert.False(ui.gReplayScreen.activeSelf);
            // The revival waits for the ad to complete and then goes to PREPARING, not straight
            // back into play.
            StepUntil(() => gc.gameState == GameState.PREPARING, 200);
            Assert.Equal(revival, lc.numRevival);
            Assert.Equal(gc.healthBar!.maxHealth, gc.healthBar.health);
            int frames = 0;
            while (gc.gameState != GameState.PLAYING) { Step(); frames++; Assert.True(frames < 400); }
            // The count-down should last three seconds. Counting starts after the frame on which
            // PREPARING was noticed, so the result may be up to two frames short or three frames
            // over.
            Assert.InRange(frames * Frame, 3f - 2 * Frame, 3f + 3 * Frame);
            float t = SongTime(gc);
            Step(30);
            Assert.True(SongTime(gc) > t, "the music plays again");
        }

        // After two revivals the third loss makes no offer and shows the game-over screen within
        // the same call, so no frame is stepped before the checks.
        Lose(gc);
        Assert.False(gc.isRevivalOffered);
        Assert.True(gc.isGameOverShown);
        Assert.False(ui.gReplayScreen!.activeSelf);
        Assert.True(ui.gGameOver!.activeSelf);
        Assert.True(ui.textInfo!.gameObject.activeSelf, "the score line stays over the game-over screen");
        Assert.Equal(2, lc.numRevival);
        // The result line is logged once for the whole play, although a fail event is sent for
        // each of the three losses.
        Assert.Equal(1, ControllerWorld.Lines("result: song=long "));
        // The points before each loss are counted once: the running score is this play's score.
        Assert.True(gc.score > 0);
        Assert.Equal(gc.score, lc.currentScore);
        Assert.Equal(3, Analytics.Events.Count(e => e.Name.Contains("song_index_0", StringComparison.Ordinal) && e.Name.Contains("Fail", StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// The last case asks for a completed ad but lets none load, so it covers the press of revive
    /// when there is nothing to show.
    /// </summary>
    [Theory]
    [InlineData(StandInShowOutcome.FailToPresent, true)]
    [InlineData(StandInShowOutcome.CloseEarly, true)]
    [InlineData(StandInShowOutcome.Complete, false)]
    public void A_failed_skipped_or_missing_ad_ends_the_song_in_the_game_over_screen(StandInShowOutcome outcome, bool loads)
    {
        StartAds(outcome, loads);
        var gc = PlayLong();
        var ui = Ui(gc);
        Lose(gc);
        ui.ShowAdsRewardToRevival();
        StepUntil(() => gc.isGameOverShown, 200);
        Assert.Equal(0, w.Lc!.numRevival);
        Assert.Equal(GameState.GAME_OVER, gc.gameState);
        Assert.False(ui.gReplayScreen!.activeSelf);
        // Waits on to show that no late ad event revives the song after it has ended.
        Step(300);
        Assert.Equal(GameState.GAME_OVER, gc.gameState);
        Assert.False(AdsWorld.OverlayUp);
    }

    /// <summary>
    /// The ad is loaded in both cases, so only the configured dialog type decides: 0 brings the
    /// self-running offer and 1 the ordinary one.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_self_running_offer_is_used_only_when_configured_and_its_ad_is_loaded_and_it_revives_by_itself(int dialogType, bool auto)
    {
        StaticGameConfig.replayDialogType = dialogType;
        StartAds(StandInShowOutcome.Complete, rewardedInterstitial: true);
        // Checks the precondition first: without a loaded ad, case 0 would fail for a reason that
        // has nothing to do with the setting.
        Assert.True(ads!.IsRewardedInterstitialAdReady);
        var gc = PlayLong();
        var ui = Ui(gc);
        Lose(gc);
        Assert.Equal(auto, ui.gReplayAutoScreen!.activeSelf);
        Assert.Equal(!auto, ui.gReplayScreen!.activeSelf);
        if (!auto) return;
        // About three seconds of count, then the ad, then the revival.
        StepUntil(() => w.Lc!.numRevival == 1, 400);
        Assert.False(ui.gReplayAutoScreen.activeSelf);
        Assert.False(gc.isGameOverShown);
        w.StepUntilPlaying(gc);
    }

    /// <summary>
    /// No ads are started here and nothing is pressed, so the count alone must end the offer.
    /// </summary>
    [Fact]
    public void The_revival_offer_declines_by_itself_when_its_count_runs_out_and_never_shows_a_negative_number()
    {
        var gc = PlayLong();
        var ui = Ui(gc);
        Lose(gc);
        var countText = ui.reviveCount!.text!;
        Assert.Equal("5", countText.text);
        var shown = new HashSet<string>();
        // The text is noted before the end is tested, so what the count shows on the very last
        // frame is included.
        StepUntil(() =>
        {
            shown.Add(countText.text);
            return gc.isGameOverShown;
        }, 400);
        // Comparing the whole set rules out a "-1" as well as a skipped number. Sorting as text is
        // enough because every value is a single digit.
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5" }, shown.OrderBy(s => s));
        Assert.Equal(0, w.Lc!.numRevival);
    }

    /// <summary>
    /// While the first request is running, a second press and a decline must both be ignored. Once
    /// the song is revived, a direct Revival call and another press must change nothing either.
    /// </summary>
    [Fact]
    public void A_double_press_of_revive_asks_for_one_ad_and_revives_once()
    {
        StartAds(StandInShowOutcome.Complete);
        var gc = PlayLong();
        var ui = Ui(gc);
        Lose(gc);
        ui.ShowAdsRewardToRevival();
        ui.ShowAdsRewardToRevival();
        ui.DeclineRevival();
        Assert.Equal(1, ui.revivalAdRequests);
        StepUntil(() => gc.gameState == GameState.PREPARING, 200);
        gc.Revival();
        ui.ShowAdsRewardToRevival();
        Step(60);
        Assert.Equal(1, w.Lc!.numRevival);
        Assert.Equal(1, ui.revivalAdRequests);
        Assert.False(gc.isGameOverShown);
    }

    /// <summary>
    /// Calls every way into a loss or a revival after the song is over and counts log messages to
    /// show that none took effect.
    /// </summary>
    [Fact]
    public void A_loss_while_already_lost_or_after_the_song_ended_is_ignored()
    {
        w.AddSong("won", Alternating(4), length: 5f);
        var gc = PlayLong();
        Lose(gc);
        Ui(gc).DeclineRevival();
        Assert.True(gc.isGameOverShown);
        int before = ControllerWorld.Lines("PreGameOver");
        Lose(gc);
        gc.PreGameOver();
        gc.gameOver();
        gc.Revival();
        Assert.Equal(before, ControllerWorld.Lines("PreGameOver"));
        // Compares the whole message, so "PreGameOver" lines are not counted with it.
        Assert.Equal(1, Debug.History.Count(e => e.Message == "GameOver"));
        Assert.Equal(gc.score, w.Lc!.currentScore);

        var won = w.Play("won");
        w.StepUntil(() => won.isResultShown, 900);
        // A song that was played to its end stays in PRE_GAME_OVER: the late loss neither moves it
        // to GAME_OVER nor makes an offer.
        won.PreGameOver();
        Assert.Equal(GameState.PRE_GAME_OVER, won.gameState);
        Assert.False(won.isRevivalOffered);
    }

    [Fact]
    public void After_a_revival_the_notes_on_screen_meet_the_hit_line_in_time_with_the_music()
    {
        GameController.notDie = true;
        // Sixteen notes half a second apart, from 2.0 s to 9.5 s, all on the player's side. Box
        // ids count from 1, so box 5 belongs to starts[4], the note at 4.0 s.
        var starts = Enumerable.Range(0, 16).Select(i => 2f + i * 0.5f).ToArray();
        w.AddSong("revive-sync", Of(120, starts.Select((s, i) => new Note(s, i % 4, true))), length: 20f);
        var gc = w.Play("revive-sync");
        w.StepUntilPlaying(gc);
        // At 4.1 s the boxes of the first four notes have reached the line, while box 5 is due
        // there at 4.225 s and is still above it.
        w.StepUntil(() => SongTime(gc) > 4.1f, 600);
        Lose(gc);
        Assert.True(gc.isRevivalOffered);
        float line = gc.tTapArea!.position.Y;
        // Boxes come down towards the line, so those above it have yet to arrive. The rest are
        // kept apart, because they would otherwise be recorded with the time of the revival.
        var onScreen = LiveBoxes(gc).Where(b => b.transform.position.Y > line).Select(b => b.boxID).ToHashSet();
        var passed = LiveBoxes(gc).Where(b => b.transform.position.Y <= line).Select(b => b.boxID).ToHashSet();
        Assert.NotEmpty(onScreen);
        // Lets time go by under the offer. Boxes that kept moving, or a clock that kept running,
        // would show up as wrong arrival times below.
        w.Step(90);
        gc.Revival();

        var reached = new Dictionary<int, float>();
        w.StepUntil(() =>
        {
            foreach (var b in LiveBoxes(gc))
                if (!passed.Contains(b.boxID) && !reached.ContainsKey(b.boxID) && b.transform.position.Y <= line) reached[b.boxID] = SongTime(gc);
            // Waits for at least two boxes beyond those on screen at the loss, so boxes that
            // appear after the revival are checked as well.
            return onScreen.All(reached.ContainsKey) && reached.Count >= onScreen.Count + 2;
        }, 900);
        foreach (var (id, at) in reached)
            Assert.InRange(at, starts[id - 1] + 0.225f - Frame, starts[id - 1] + 0.225f + Frame);
    }

    /// <summary>
    /// Walks the square, long and special pools and yields the boxes that are in use and visible.
    /// The sequence is lazy, so go through it within one frame: stepping the world part-way could
    /// change the pools under the loop.
    /// </summary>
    static IEnumerable<BoxBase> LiveBoxes(GameController gc)
    {
        foreach (var pool in new[] { gc.boxSquarePool, gc.boxSquareLongPool }.Concat(gc.specialBoxPoolHash.Values))
            foreach (var go in pool.usedObjects)
                if (go != null && go.activeInHierarchy && go.GetComponent<BoxBase>() is { } b) yield return b;
    }

    // ---- pause and Escape --------------------------------------------------------------------------

    [Fact]
    public void Escape_during_the_count_down_pauses_and_the_song_waits_until_resumed()
    {
        // The first note is late, at 6 s, so no note is due while the count-down is being tested.
        w.AddSong("esc", Alternating(4, first: 6f), length: 20f);
        var gc = w.Play("esc");
        w.StepUntil(() => gc.isStarted, 60);
        w.Step(10);
        var ui = Ui(gc);
        PressEscape();
        Assert.Equal(GameState.PAUSE, gc.gameState);
        Assert.True(ui.gPauseScreen!.activeSelf);
        Assert.False(ui.gStartGameCountDown!.activeSelf);
        // Longer than the three-second count-down, so one that went on behind the pause screen
        // would have started the music by now.
        w.Step(400);
        Assert.Equal(GameState.PAUSE, gc.gameState);
        Assert.Equal(0f, SongTime(gc));

        ui.OnPauseScreenPlayButtonClick();
        // The second press finds the pause already lifted and must not disturb the count-down that
        // has begun again.
        ui.OnPauseScreenPlayButtonClick();
        Assert.False(ui.gPauseScreen.activeSelf);
        w.StepUntilPlaying(gc);
        w.StepUntil(() => SongTime(gc) > 0f, 300);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so that the next call counts as a new
    /// press. It steps the world directly, without waiting for ad events.
    /// </summary>
    void PressEscape()
    {
        w.World.Input.SetKey(KeyCode.Escape, true);
        w.Step();
        w.World.Input.SetKey(KeyCode.Escape, false);
        w.Step();
    }

    /// <summary>
    /// Escape depends on the state: it pauses a playing song, resumes a paused one by way of the
    /// count-down, declines a revival offer, and does nothing on the game-over screen.
    /// </summary>
    [Fact]
    public void Escape_resumes_from_the_pause_screen_declines_the_revival_offer_and_never_pauses_a_lost_song()
    {
        var gc = PlayLong();
        var ui = Ui(gc);
        PressEscape();
        Assert.Equal(GameState.PAUSE, gc.gameState);
        PressEscape();
        Assert.False(ui.gPauseScreen!.activeSelf);
        Assert.Equal(GameState.PREPARING, gc.gameState);
        w.StepUntilPlaying(gc);

        Lose(gc);
        Assert.True(gc.isRevivalOffered);
        // The pause button is tried while the offer is up and must be ignored; the Escape after it
        // then acts on the offer.
        ui.OnPauseButtonClick();
        Assert.False(ui.gPauseScreen.activeSelf);
        PressEscape();
        Assert.True(gc.isGameOverShown);
        Assert.False(ui.gPauseScreen.activeSelf);
        PressEscape();
        Assert.Equal(GameState.GAME_OVER, gc.gameState);
        Assert.False(ui.gPauseScreen.activeSelf);
    }

    [Fact]
    public void Escape_during_the_revival_ad_closes_the_ad_and_ends_the_song_without_pausing()
    {
        // With the Manual outcome the ad stays up until something closes it, so only the key press
        // can end it. Closed that way it earns no revival.
        StartAds(StandInShowOutcome.Manual);
        var gc = PlayLong();
        var ui = Ui(gc);
        Lose(gc);
        ui.ShowAdsRewardToRevival();
        Step(10);
        Assert.Equal(1, ads!.LiveShowCount);
        // The key is pressed by hand instead of through PressEscape, because these frames also
        // have to wait for the ad's events.
        w.World.Input.SetKey(KeyCode.Escape, true);
        Step();
        w.World.Input.SetKey(KeyCode.Escape, false);
        StepUntil(() => gc.isGameOverShown, 120);
        Assert.Equal(0, w.Lc!.numRevival);
        Assert.False(ui.gPauseScreen!.activeSelf);
        Assert.Equal(GameState.GAME_OVER, gc.gameState);
    }

    [Fact]
    public void The_pause_screen_exit_goes_home_once_with_the_boosts_off()
    {
        var gc = PlayLong();
        var ui = Ui(gc);
        // Set so that leaving the song has a boost to switch off.
        w.Lc!.isBoostHealth = true;
        ui.OnPauseButtonClick();
        ui.OnPauseScreenExitButtonClick();
        ui.OnPauseScreenExitButtonClick();
        Assert.False(w.Lc.isBoostHealth);
        int loads = 0;
        // The handler is added after the two presses and still sees the load, because the scene
        // only comes up on a later frame. The 30 extra frames below give a second load time to
        // appear.
        w.World.Scenes.sceneLoaded += (scene, _) => { if (scene.name == GameController.LevelSelectSceneName) loads++; };
        w.StepUntil(() => w.ActiveScene == GameController.LevelSelectSceneName, 200);
        w.Step(30);
        Assert.Equal(1, loads);
        Assert.False(SceneLoading.Instance.IsShown, "the loading overlay does not stay over the song list");
    }

    // ---- moves to another song ----------------------------------------------------------------------

    [Fact]
    public void Continuing_a_story_song_records_the_score_once_writes_the_next_song_s_unlock_key_and_plays_it()
    {
        StaticGameConfig.isTestMode = true;
        w.AddSong("first", Alternating(4), length: 5f);
        w.AddSong("second", Alternating(4), length: 5f);
        var lc = w.Level();
        // The level controller is started directly because the game mode matters here: in story
        // mode the next song is unlocked.
        Assert.True(lc.StartGame(GameMode.StoryMode, "first", false));
        w.World.Scenes.LoadScene(GameScene.Name);
        // Cleared so that the wait below ends on the new scene's controller and not on one left
        // over from before.
        GameController.THIS = null;
        w.StepUntil(() => GameController.THIS != null, 5);
        var gc = GameController.THIS!;
        w.StepUntil(() => gc.isResultShown, 900);
        // Showing the result does not unlock the next song yet; that happens on the press of
        // continue.
        Assert.False(PlayerPrefs.HasKey(GameStatic.UnlockSongKey + "second"));

        var ui = Ui(gc);
        // The first press decides. The second one and the replay must neither count the song again
        // nor change which song comes next.
        ui.OnResultContinueClick();
        ui.OnResultContinueClick();
        ui.OnResultReplayClick();
        Assert.Equal(1, PlayerPrefs.GetInt(GameStatic.UnlockSongKey + "second", 0));
        Assert.Equal(gc.score, lc.currentScore);
        Assert.Equal("second", lc.GetCurrentSong()!.id);
        // Waits for a different controller, which shows that the scene was really built anew for
        // the second song.
        w.StepUntil(() => GameController.THIS != gc && GameController.THIS != null, 300);
        Assert.Equal(GameScene.Name, w.ActiveScene);
        Assert.Equal("second", GameController.THIS!.songID);
        Assert.Equal(1, Analytics.Events.Count(e => e.Name.Contains("Complete", StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// The world holds a single song, so there is no next one. The expected isCallApi value is 1
    /// after story mode and stays 0 in free play.
    /// </summary>
    [Theory]
    [InlineData(GameMode.StoryMode, 1)]
    [InlineData(GameMode.FreePlay, 0)]
    public void Continuing_with_no_next_song_goes_home_and_story_mode_turns_the_backend_on(GameMode mode, int callApi)
    {
        StaticGameConfig.isTestMode = true;
        w.AddSong("last", Alternating(4), length: 5f);
        var lc = w.Level();
        Assert.True(lc.StartGame(mode, "last", false));
        w.World.Scenes.LoadScene(GameScene.Name);
        GameController.THIS = null;
        w.StepUntil(() => GameController.THIS != null, 5);
        var gc = GameController.THIS!;
        w.StepUntil(() => gc.isResultShown, 900);
        gc.NextLevel();
        Assert.Equal(callApi, StaticGameConfig.isCallApi);
        string target = mode == GameMode.StoryMode ? GameController.HomeSceneName : GameController.LevelSelectSceneName;
        // A target scene that this world has not registered cannot be loaded, and the move then
        // ends at the start scene.
        string expected = w.World.Scenes.IsRegistered(target) ? target : ControllerWorld.StartSceneName;
        w.StepUntil(() => w.ActiveScene == expected, 300);
        Assert.Equal(1, ControllerWorld.Lines("No next song to play"));
    }

    /// <summary>
    /// In an event the event's id is itself the name of the scene; in the other two modes the id is
    /// empty and plays no part.
    /// </summary>
    [Theory]
    [InlineData(GameMode.StoryMode, "", GameController.HomeSceneName)]
    [InlineData(GameMode.FreePlay, "", GameController.LevelSelectSceneName)]
    [InlineData(GameMode.EventMode, "summer-event", "summer-event")]
    public void Home_is_the_home_screen_in_story_mode_the_song_list_in_free_play_and_the_event_s_scene_in_an_event(GameMode mode, string eventId, string expected)
    {
        var lc = w.Level();
        lc.gameMode = mode;
        lc.eventId = eventId;
        Assert.Equal(expected, SongNavigation.HomeTarget(LevelController.ins));
    }

    [Fact]
    public void Home_loads_the_home_scene_once_it_exists_even_with_the_next_song_s_load_held()
    {
        // The song list is registered as a bare scene, so the move home has a real target to
        // reach.
        w.World.Scenes.Register(GameController.LevelSelectSceneName, _ => new GameObject("SongList"));
        StaticGameConfig.isTestMode = true;
        w.AddSong("home", Alternating(4), length: 5f);
        var gc = w.Play("home");
        w.StepUntil(() => gc.isResultShown, 900);
        // The result screen already holds a load for the next song. This confirms it, since going
        // home must get past that held load.
        Assert.NotNull(gc.nextSceneLoad);
        Ui(gc).OnResultHomeClick();
        w.StepUntil(() => w.ActiveScene == GameController.LevelSelectSceneName, 300);
        Assert.True(w.Lc!.currentScore > 0, "the finished song's score is kept");
    }

    [Fact]
    public void Replaying_from_the_game_over_screen_shows_the_boost_offer_first_and_its_play_button_replays()
    {
        var gc = PlayLong();
        Lose(gc);
        Ui(gc).DeclineRevival();
        var goc = gc.gGameOver!.GetComponent<GameOverController>()!;
        goc.OnBtnReplayClick();
        goc.OnBtnReplayClick();
        // The two clicks count as one replay, and after this wait the boost offer must be up
        // instead of a new song.
        w.Step(150);
        Assert.Equal(1, goc.replayCalls);
        var offer = goc.BoostOffer!;
        Assert.True(offer.activeSelf);
        Assert.Equal(3, offer.GetComponentsInChildren<BoostItem>(true).Length);
        Assert.Same(gc, GameController.THIS);
        // The offer does not run out by itself: 60 frames later the same controller is still
        // there, and only the play button starts the replay.
        w.Step(60);
        Assert.Same(gc, GameController.THIS);

        goc.OnBoostOfferPlay();
        goc.OnBoostOfferPlay();
        w.StepUntil(() => GameController.THIS != gc && GameController.THIS != null, 60);
        Assert.Equal("long", GameController.THIS!.songID);
    }

    /// <summary>
    /// Two separate ways past the boost offer: the health boost is already on, or the replay comes
    /// from the overlay's own button.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_replay_goes_straight_to_the_song_with_the_health_boost_or_from_the_overlay_s_own_button(bool boosted, bool overlayButton)
    {
        var gc = PlayLong();
        Lose(gc);
        Ui(gc).DeclineRevival();
        w.Lc!.isBoostHealth = boosted;
        var goc = gc.gGameOver!.GetComponent<GameOverController>()!;
        if (overlayButton) Ui(gc).OnBtnReplayClick();
        else goc.OnBtnReplayClick();
        w.StepUntil(() => GameController.THIS != gc && GameController.THIS != null, 200);
        // The game-over controller belongs to the scene that was just replaced, so it may be gone
        // by now. Its absence counts as no offer being shown.
        Assert.False(goc != null && goc.BoostOffer is { activeSelf: true });
    }

    /// <summary>
    /// A load with activation switched off waits until it is allowed or cancelled. Cancelling works
    /// once and returns false after that, marks the load with an error, and keeps the scene's
    /// factory from ever running.
    /// </summary>
    [Fact]
    public void The_held_load_is_dropped_before_another_scene_loads()
    {
        int built = 0;
        w.World.Scenes.Register("Other", _ => { built++; new GameObject("Other"); });
        var held = w.World.Scenes.LoadSceneAsync("Other");
        held.allowSceneActivation = false;
        w.World.Scenes.LoadScene(ControllerWorld.StartSceneName);
        Assert.True(w.World.Scenes.CancelLoad(held));
        Assert.False(w.World.Scenes.CancelLoad(held));
        Assert.NotNull(held.error);
        w.Step(3);
        Assert.Equal(ControllerWorld.StartSceneName, w.ActiveScene);
        Assert.Equal(0, built);
    }
}

internal static class SongEndTestExtensions
{
    /// <summary>
    /// Shortens the way to the result screen for the tests. The controller's gameUI must already be
    /// set, or this throws; the result itself may still be null.
    /// </summary>
    public static GameObject? gGameResult(this GameController gc) => ((GameUI)gc.gameUI!).gGameResult;
}

/// <summary>The stage's end and lose sequences and their skip.</summary>
public class SongEndSequenceTests : IDisposable
{
    readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>An object that plays for <paramref name="seconds"/> (a 12 fps clip).</summary>
    static GameObject Clip(MapData stage, string name, float seconds)
    {
        // The object is a child of the stage and starts inactive, so nothing plays until the
        // stage's sequence switches it on.
        var go = new GameObject(name);
        go.transform.SetParent(stage.transform, false);
        go.SetActive(false);
        var tex = Texture2D.Solid(2, 2, Color.white);
        var frame = Sprite.Create(tex, new BeatDuel.Engine.Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        // The length comes from repeating one picture: 5 seconds at 12 frames a second make 60
        // frames, and 1 second makes 12.
        var clip = new SpriteAnimationClip(name, Enumerable.Repeat(frame, (int)(seconds * 12)).ToArray(), 12f, false);
        var controller = new AnimatorController(name);
        controller.AddState(name, clip);
        controller.defaultState = name;
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        return go;
    }

    [Fact]
    public void Skipping_the_end_sequence_shows_the_result_at_once_with_the_play_controls_hidden()
    {
        StaticGameConfig.isTestMode = true;
        w.AddSong("ending", Alternating(4), length: 5f, stage: s => s.listEndAnimation.Add(Clip(s, "Outro", 5f)));
        var gc = w.Play("ending");
        // The song is over, but the five-second outro still stands between it and the result.
        w.StepUntil(() => gc.gameState == GameState.PRE_GAME_OVER, 900);
        var ui = (GameUI)gc.gameUI!;
        Assert.False(gc.isResultShown);
        w.Step(10);
        Assert.True(ui.gButtonSkip!.activeSelf);
        // The skip takes effect within the call, so the result, the hidden controls and the
        // stopped clip are all checked before another frame runs.
        gc.SkipAnimation();
        Assert.True(gc.isResultShown);
        Assert.True(ui.gGameResult!.activeSelf);
        Assert.False(ui.gButtonSkip.activeSelf);
        Assert.False(ui.textInfo!.gameObject.activeSelf);
        Assert.False(gc.mapData!.listEndAnimation[0]!.activeSelf);
        // Runs past the point where the outro would have ended by itself, so a result reported a
        // second time would show in the count.
        w.Step(400);
        Assert.Equal(1, ControllerWorld.Lines("result: song=ending "));
    }

    [Fact]
    public void The_lanes_show_at_their_place_through_the_count_down_and_never_move_when_play_begins()
    {
        w.AddSong("line", Alternating(40, first: 6f), length: 30f);
        var gc = w.Play("line");
        var ui = (GameUI)gc.gameUI!;
        w.StepUntil(() => ui.gStartGameCountDown != null && ui.gStartGameCountDown.activeSelf, 600);
        var tap = gc.tTapArea!;
        Assert.Equal(GameState.PREPARING, gc.gameState);
        Assert.True(tap.gameObject.activeInHierarchy, "the count-down runs without the lanes");
        // The height is compared exactly, not within a tolerance, so even the smallest shift in a
        // single frame fails the test.
        float h = tap.position.Y;
        // Frame by frame through the count-down into play: the lanes stay put.
        for (int i = 0; i < 400 && gc.gameState != GameState.PLAYING; i++)
        {
            w.Step();
            Assert.Equal(h, tap.position.Y);
        }
        Assert.Equal(GameState.PLAYING, gc.gameState);
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            Assert.True(tap.gameObject.activeInHierarchy);
            Assert.Equal(h, tap.position.Y);
        }

        // A stage animation hides them; play beginning again shows them at the same place, at once.
        ui.StartAnimation();
        Assert.False(tap.gameObject.activeSelf);
        ui.EndAnimation();
        Assert.True(tap.gameObject.activeSelf);
        Assert.Equal(h, tap.position.Y);
        w.Step(30);
        Assert.Equal(h, tap.position.Y);
    }

    [Fact]
    public void A_lost_song_plays_its_lose_sequence_before_the_revival_offer()
    {
        StaticGameConfig.isTestMode = true;
        w.AddSong("lose-seq", Alternating(40, first: 2f), length: 30f, stage: s => s.listLoseAnimation.Add(Clip(s, "Fall", 1f)));
        var gc = w.Play("lose-seq");
        w.StepUntilPlaying(gc);
        w.Step(30);
        // Empties the bar at once. The one-second clip must then play through, so the offer is
        // still absent right after this call and comes only once the animation is done.
        gc.healthBar!.Decrease(100000);
        var ui = (GameUI)gc.gameUI!;
        Assert.False(gc.isRevivalOffered);
        Assert.False(gc.isAnimationDone);
        w.StepUntil(() => gc.isRevivalOffered, 200);
        Assert.True(ui.gReplayScreen!.activeSelf);
        Assert.True(gc.isAnimationDone);
    }
}
