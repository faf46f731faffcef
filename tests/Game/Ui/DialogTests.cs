/*
 * Drives the dialog box through typing, tapping, auto-run, portraits, voice blips and closing, and
 * tests the rich-text prefix helper by itself. Make wires a hidden box to stand-alone portraits
 * and a text asset, Load starts it with a callback that counts closings, and Tap plays the user.
 * Time moves only through w.Step, so a test picks the exact frame at which it looks at the text.
 * Several tests check Closed to prove that the caller is told exactly once per showing.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Ui;

namespace BeatDuel.Tests.Game.Ui;

public sealed class DialogTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    sealed class Box
    {
        public Dialog D = null!;
        public GameObject Me = null!, Op = null!;
        public Text Text = null!;
        /// <summary>
        /// Counts calls of the close callback, so a repeated call shows up as 2 and not just as
        /// true.
        /// </summary>
        public int Closed;
    }

    Box Make(string text, bool autoRun = false, bool custom = false)
    {
        var b = new Box();
        var go = new GameObject("Dialog", typeof(RectTransform));
        go.SetActive(false);
        b.Me = new GameObject("Me");
        b.Op = new GameObject("Op");
        b.Text = new GameObject("Line", typeof(RectTransform)).AddComponent<Text>();
        b.D = go.AddComponent<Dialog>();
        b.D.myPlayer = b.Me;
        b.D.opPlayer = b.Op;
        b.D.dialogText = b.Text;
        b.D.dialogTextAsset = new TextAsset("d", text);
        b.D.autoRun = autoRun;
        b.D.isUseCustomCharacter = custom;
        b.D.myPlayerSound = new AudioClip("blip", 0.2f, 44100, 1, null);
        b.D.opPlayerSound = b.D.myPlayerSound;
        return b;
    }

    /// <summary>
    /// In the test without an asset, loading this path fails with a logged error, so the text of
    /// the other tests can only come from the asset set in Make.
    /// </summary>
    void Load(Box b) => b.D.Load("maps/none", () => b.Closed++);

    /// <summary>
    /// Press and release come with no frame between them, so typing makes no progress during a tap.
    /// </summary>
    void Tap(Box b)
    {
        b.D.OnPointerDown(new PointerEventData());
        b.D.OnPointerUp(new PointerEventData());
    }

    [Fact]
    public void Lines_type_at_twenty_characters_a_second_and_taps_complete_then_advance_then_close()
    {
        // "Hi" (3 characters with its marker: passed over), then two lines; a carriage return stays in the text.
        var b = Make(":op:Hello there\n:hi\n\n:hero:Yes: me\r\n:op:Bye");
        Load(b);
        Assert.True(b.D.gameObject.activeSelf);
        Assert.True(b.Op.activeSelf);
        Assert.False(b.Me.activeSelf);
        w.Step(12);
        Assert.Equal("Hello", b.Text.text.Substring(0, 5));
        Assert.True(b.Text.text.Length < "Hello there".Length);
        w.Step(30);
        Assert.Equal("Hello there", b.Text.text);

        // The line is fully typed, so one tap advances. Split at line feeds, the text has pieces 0
        // to 4; piece 1 is too short and piece 2 is empty, so the index goes from 0 to 3.
        Tap(b);
        Assert.Equal(3, b.D.currentIndex);
        Assert.True(b.Me.activeSelf && !b.Op.activeSelf);
        // No frame has passed since this line began, so the tap completes it and the index stays.
        // Only the first two colons delimit the speaker, which keeps the one in "Yes: me".
        Tap(b);
        Assert.Equal("Yes: me\r", b.Text.text);
        Assert.Equal(3, b.D.currentIndex);
        Tap(b);
        Assert.Equal(4, b.D.currentIndex);
        // On the last line a single tap closes the box even while it types, so "Bye" is never
        // completed.
        Tap(b);
        Assert.False(b.D.gameObject.activeSelf);
        Assert.NotEqual("Bye", b.Text.text);
        Assert.Equal(1, b.Closed);
        w.Step(60);
        Assert.Equal(1, b.Closed);
        Assert.False(Tweens.IsTweening(b.Text));
    }

    /// <summary>
    /// The log covers the whole test, so the counts are running totals and comparisons must use
    /// earlier totals.
    /// </summary>
    int Blips(string clip) => ((SilentAudioBackend)w.World.Audio).OneShotLog.Count(n => n == clip);

    [Fact]
    public void The_voice_blip_of_the_speaker_sounds_once_per_clip_length_while_the_line_types_and_stops_with_it()
    {
        // Twenty characters type in one second; the opponent's blip lasts 0.2 s, the hero's 0.3 s.
        var b = Make(":op:abcdefghijklmnopqrst\n:hero:abcdefghijklmnopqrst\n:op:The end");
        b.D.opPlayerSound = new AudioClip("opBlip", 0.2f, 44100, 1, null);
        b.D.myPlayerSound = new AudioClip("heroBlip", 0.3f, 44100, 1, null);
        Load(b);
        // The first blip comes one clip length after the line starts, not at once: 0.2 s lies
        // between the 10th and the 14th frame.
        w.Step(10);
        Assert.Equal(0, Blips("opBlip"));
        w.Step(4);
        Assert.Equal(1, Blips("opBlip"));
        w.Step(16);
        Assert.Equal(2, Blips("opBlip"));
        w.Step(24);
        Assert.Equal(4, Blips("opBlip"));
        // Typed out: the loop ends with the line, and the hero's clip never played for it.
        w.Step(120);
        int atEnd = Blips("opBlip");
        // Blips fall due at 0.2, 0.4, 0.6 and 0.8 s; a fifth would coincide with the end of typing
        // at 1 s, so either count is accepted.
        Assert.InRange(atEnd, 4, 5);
        Assert.Equal(0, Blips("heroBlip"));

        // The hero's line has the hero's clip at its own interval; a tap that completes the line stops the blip at once.
        Tap(b);
        w.Step(20);
        Assert.Equal(1, Blips("heroBlip"));
        Tap(b);
        w.Step();
        Assert.Equal("abcdefghijklmnopqrst", b.Text.text);
        // Completing the line may finish the blip under way, and no blip comes after it.
        int atTap = Blips("heroBlip");
        Assert.InRange(atTap, 1, 2);
        w.Step(120);
        Assert.Equal(atTap, Blips("heroBlip"));
        Assert.Equal(atEnd, Blips("opBlip"));
    }

    [Fact]
    public void The_json_form_becomes_lines_and_auto_run_moves_on_a_second_after_each_line()
    {
        var b = Make("""{ "dialogue": [ { "portrait": "hero", "text": "One" }, { "portrait": "Hero", "text": "Two" }, { "text": "x" } ] }""", autoRun: true);
        Load(b);
        // Each entry turns into the plain marker form, and a missing portrait leaves the speaker
        // empty. "::x" has only three characters, so it is passed over and the box closes after
        // "Two".
        Assert.Equal(new[] { ":hero:One", ":Hero:Two", "::x" }, b.D.dialogLines);
        Assert.True(b.Me.activeSelf);
        w.Step(15);
        Assert.Equal("One", b.Text.text);
        w.Step(50);
        // Three characters take 0.15 s and the pause one second more, so the change falls between
        // the 65th and the 85th frame.
        Assert.Equal(0, b.D.currentIndex);
        w.Step(20);
        Assert.Equal(1, b.D.currentIndex);
        Assert.True(b.Op.activeSelf, "capital letters make an opponent's line");
        w.Step(200);
        Assert.False(b.D.gameObject.activeSelf);
        Assert.Equal(1, b.Closed);
    }

    [Fact]
    public void Without_any_text_the_box_logs_hides_and_still_lets_its_caller_go_on()
    {
        var b = Make("");
        b.D.dialogTextAsset = null;
        // Shown first, so that finding it hidden afterwards proves that Load hid it.
        b.D.gameObject.SetActive(true);
        Load(b);
        Assert.False(b.D.gameObject.activeSelf);
        Assert.Equal(1, b.Closed);
        Assert.Contains(Debug.History, l => l.Message == "Error load text assets maps/none");
    }

    [Fact]
    public void A_second_load_starts_again_from_the_first_line()
    {
        var b = Make(":op:One\n:op:Two");
        Load(b);
        // The taps complete "One", advance to "Two" and close the box; the fourth lands on a
        // closed box and must not count a second closing.
        Tap(b); Tap(b); Tap(b); Tap(b);
        Assert.False(b.D.gameObject.activeSelf);
        Load(b);
        Assert.True(b.D.gameObject.activeSelf);
        Assert.Equal(0, b.D.currentIndex);
        Assert.Equal(1, b.Closed);
    }

    /// <summary>
    /// The first row is JSON cut off in the middle, the second has only empty or too short pieces.
    /// Neither gives a line to show, yet the callback must still run.
    /// </summary>
    [Theory]
    [InlineData("{ \"dialogue\": [ { \"portrait\": ")]
    [InlineData("\n\n:a\n")]
    public void A_text_with_nothing_to_show_closes_the_box_and_lets_the_caller_go_on(string text)
    {
        var b = Make(text);
        Load(b);
        Assert.False(b.D.gameObject.activeSelf);
        Assert.Equal(1, b.Closed);
    }

    [Fact]
    public void A_piece_without_a_speaker_is_an_opponent_line_of_all_its_text()
    {
        // There is no colon to mark a speaker; the first character is dropped and the rest is
        // typed as the opponent's line.
        var b = Make("xJust words");
        Load(b);
        Assert.True(b.Op.activeSelf);
        w.Step(60);
        Assert.Equal("Just words", b.Text.text);
    }

    [Fact]
    public void Custom_portraits_are_picked_by_their_lower_cased_names()
    {
        // Only the object names are lower-cased, not the markers: ":boss:" finds the object
        // "Boss", while ":BOSS:" finds nothing and hides both portraits.
        var b = Make(":rival:Hey\n:BOSS:No one\n:boss:Me");
        var rival = new GameObject("Rival");
        var boss = new GameObject("Boss");
        b.D.listCustomPlayer = new[] { rival, boss };
        b.D.isUseCustomCharacter = true;
        Load(b);
        Assert.True(rival.activeSelf && !boss.activeSelf);
        // The chosen portrait also takes the place of myPlayer.
        Assert.Same(rival, b.D.myPlayer);
        Tap(b); Tap(b);
        Assert.False(rival.activeSelf || boss.activeSelf);
        Tap(b); Tap(b);
        Assert.True(boss.activeSelf);
    }

    [Fact]
    public void Hiding_the_box_mid_line_closes_it_once()
    {
        var b = Make(":op:A long line that types for a while");
        Load(b);
        w.Step(5);
        b.D.gameObject.SetActive(false);
        Assert.Equal(1, b.Closed);
        Assert.False(Tweens.IsTweening(b.Text));
        // Destroying a box that is already closed must not run the callback again.
        EngineObject.Destroy(b.D.gameObject);
        w.Step();
        Assert.Equal(1, b.Closed);
    }

    /// <summary>
    /// The number counts visible characters only. In "&lt;b&gt;Hi&lt;/b&gt; you", 4 covers H, i,
    /// the space and y, and an open tag is closed early, as in "&lt;b&gt;H&lt;/b&gt;". A "&lt;"
    /// that starts no tag counts as an ordinary character.
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b> you", 0, "</b>")]
    [InlineData("<b>Hi</b> you", 1, "<b>H</b>")]
    [InlineData("<b>Hi</b> you", 4, "<b>Hi</b> y")]
    [InlineData("<color=#ff0000>R</color>", 1, "<color=#ff0000>R</color>")]
    [InlineData("a < b", 3, "a <")]
    public void Rich_text_types_its_characters_and_keeps_its_tags(string text, int visible, string shown)
    {
        Assert.Equal(shown, TextTweens.Prefix(text, visible));
    }
}
