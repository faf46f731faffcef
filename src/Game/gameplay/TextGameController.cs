using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The spell-the-word mini-game some stages start mid-song: a word is drawn, its letters wait as
/// covered slots in order, the same letters lie shuffled on cards, and the player taps the cards in
/// the word's order before the countdown ends. The song plays on underneath; the stage reacts to
/// the five outcomes through its event lists.
/// </summary>
public class TextGameController : Behaviour
{
    public const string QuestionSprites = "1QUESTION";
    public const string FallbackWord = "HAHA";
    public const int FallbackSeconds = 12;

    /// <summary>The game started last; a destroyed one reads as absent.</summary>
    public static TextGameController? ins
    {
        get => GameplayState.Current.textGame is { } i && IsAlive(i) ? i : null;
        set => GameplayState.Current.textGame = value;
    }

    public List<TextGameTextList> dataConfig = new();
    public TimeCountDown? timeCountDown;
    public List<Sprite?> missingAlphaBet = new();
    public ImageAnimate?[] missingTextList = Array.Empty<ImageAnimate?>();
    public Text?[] textList = Array.Empty<Text?>();
    public UIEvent onTrueText = new();
    public UIEvent onWrongText = new();
    public UIEvent onCompleteText = new();
    public UIEvent onOutOfTime = new();
    public UIEvent onClose = new();

    [NotCopied] public string currentText = "TEST";
    [NotCopied] public int currentIndex;
    [NotCopied] public int countDownTime;

    // Made once, not in the frame a word starts: the letter pictures by the text they stand for, the draw's
    // scratch lists and the countdown's callback.
    [NotCopied] Dictionary<string, Sprite?[]>? framesFor;
    [NotCopied] readonly List<TextGameTextList> kept = new();
    [NotCopied] char[] shuffleBuffer = Array.Empty<char>();
    [NotCopied] Action<bool>? countDownEnd;

    GameObject? Panel => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    protected override void Start()
    {
        ins = this;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && Camera.main != null) canvas.worldCamera = Camera.main;
        var gc = RunningPlay.Controller;
        // Beside the controller (the scene's top level when it has no parent), out of the stage that pans.
        if (gc != null && transform.parent != gc.transform.parent) transform.SetParent(gc.transform.parent, true);
        transform.localScale = System.Numerics.Vector3.One;
        PrepareLetters();
    }

    /// <summary>The letter pictures for every letter a word can ask for (a word's letter may have none).</summary>
    public void PrepareLetters()
    {
        if (framesFor is not null) return;
        framesFor = new Dictionary<string, Sprite?[]>(StringComparer.Ordinal);
        foreach (var s in missingAlphaBet)
            if (s != null && s.name.Length > 0) FramesFor(s.name[0].ToString());
        FramesFor(QuestionSprites);
    }

    // The pictures whose name starts with the letter's text, in the alphabet's order.
    Sprite?[] FramesFor(string search)
    {
        framesFor ??= new Dictionary<string, Sprite?[]>(StringComparer.Ordinal);
        if (framesFor.TryGetValue(search, out var known)) return known;
        var frames = new List<Sprite?>();
        foreach (var s in missingAlphaBet)
            if (s != null && s.name.StartsWith(search, StringComparison.Ordinal)) frames.Add(s);
        var made = frames.Count == 0 ? Array.Empty<Sprite?>() : frames.ToArray();
        framesFor[search] = made;
        return made;
    }

    /// <summary>Starts a new game with a word whose time fits <paramref name="maxTime"/> seconds.</summary>
    public void Play(int maxTime)
    {
        currentText = RandomText(maxTime);
        var panel = Panel;
        if (panel != null) panel.SetActive(true);
        currentIndex = 0;
        if (timeCountDown != null) timeCountDown.StartRun(countDownTime, countDownEnd ??= OnCountDownEnd, NoTick);

        currentText = currentText.Replace(" ", "", StringComparison.Ordinal);
        int slots = missingTextList.Length;
        if (currentText.Length > slots) currentText = currentText.Substring(0, slots);

        for (int i = 0; i < slots; i++)
        {
            var slot = missingTextList[i];
            if (slot != null)
            {
                slot.gameObject.SetActive(false);
                var cover = Cover(slot);
                if (cover != null) cover.SetActive(true);
            }
            if (i < textList.Length && textList[i] != null) textList[i]!.gameObject.SetActive(false);
        }

        for (int i = 0; i < currentText.Length; i++)
        {
            var slot = missingTextList[i];
            if (slot != null)
            {
                string search = currentText[i] == '?' ? QuestionSprites : currentText[i].ToString();
                slot.gameObject.SetActive(true);
                var frames = FramesFor(search);
                slot.spriteList = frames;
                if (frames.Length == 0) Debug.LogWarning("Spell game: no letter picture for '" + search + "'");
                else FitWidth(slot, frames[0]!);
            }
            if (i < textList.Length && textList[i] != null) textList[i]!.gameObject.SetActive(true);
        }

        int n = Shuffle(currentText, ref shuffleBuffer);
        for (int i = 0; i < n && i < textList.Length; i++)
        {
            var card = textList[i];
            if (card == null) continue;
            card.text = shuffleBuffer[i].ToString();
            var tap = card.GetComponent<OnTapSprite>();
            if (tap != null) tap.messageObject = gameObject;
        }
    }

    static void NoTick(int second) { }

    static GameObject? Cover(ImageAnimate slot) => slot.transform.childCount > 0 ? slot.transform.GetChild(0).gameObject : null;

    static void FitWidth(ImageAnimate slot, Sprite frame)
    {
        if (slot.transform is not RectTransform rt) return;
        var size = frame.boundsSize;
        if (size.Y <= 0f) return;
        var d = rt.sizeDelta;
        rt.sizeDelta = new System.Numerics.Vector2(size.X * d.Y / size.Y, d.Y);
    }

    /// <summary>The word's letters in a random order into <paramref name="into"/> (grown when short); returns how many.</summary>
    static int Shuffle(string word, ref char[] into)
    {
        int n = word.Length;
        if (into.Length < n) into = new char[n];
        // Drawn one by one from the letters left, in place: the front of the buffer holds what was drawn.
        word.CopyTo(0, into, 0, n);
        for (int drawn = 0; drawn < n; drawn++)
        {
            int k = drawn + GameStatic.random.Next(n - drawn);
            char c = into[k];
            Array.Copy(into, drawn, into, drawn + 1, k - drawn);
            into[drawn] = c;
        }
        return n;
    }

    /// <summary>Draws a word among the entries whose time is at most <paramref name="maxTime"/>, by weight; sets <see cref="countDownTime"/>.</summary>
    public string RandomText(float maxTime)
    {
        kept.Clear();
        float total = 0f;
        foreach (var e in dataConfig)
            if (e is not null && e.time <= maxTime)
            {
                kept.Add(e);
                total += e.percent;
            }
        // r in [0, total): a draw at the very top (or rounding in the walk) falls to the last entry
        // that fits, never to a word outside the table.
        float r = (float)GameStatic.random.NextDouble() * total;
        TextGameTextList? chosen = null;
        foreach (var e in kept)
        {
            if (e.percent <= 0f) continue;
            chosen = e;
            if (r < e.percent) break;
            r -= e.percent;
        }
        if (chosen is not null && chosen.listText is { Length: > 0 })
        {
            countDownTime = (int)chosen.time;
            return chosen.listText[GameStatic.random.Next(chosen.listText.Length)] ?? "";
        }
        // Nothing fits (or an entry without words, outside what a stage may hold).
        countDownTime = FallbackSeconds;
        return FallbackWord;
    }

    /// <summary>Hides the game and stops its countdown, so a finished word never also runs out of time.</summary>
    public void Close()
    {
        if (timeCountDown != null) timeCountDown.Stop();
        var panel = Panel;
        if (panel != null) panel.SetActive(false);
        onClose.Invoke();
    }

    /// <summary>A card was pressed (sent by its tap component).</summary>
    public void OnTapSpriteDown(OnTapSprite tap)
    {
        // Presses only count while a game shows and letters are left to find.
        var panel = Panel;
        if ((panel != null && !panel.activeSelf) || currentIndex >= currentText.Length) return;
        var card = tap != null ? tap.GetComponent<Text>() : null;
        string pressed = card != null ? card.text : "";
        string expected = currentText[currentIndex].ToString();
        Debug.Log(" " + expected + " == " + pressed);
        if (string.Equals(pressed, expected, StringComparison.Ordinal))
        {
            var slot = currentIndex < missingTextList.Length ? missingTextList[currentIndex] : null;
            var cover = slot != null ? Cover(slot) : null;
            if (cover != null) cover.SetActive(false);
            currentIndex++;
            RunningPlay.Services.Audio.PlaySFX("uiClick", "", -1f);
            if (card != null) card.gameObject.SetActive(false);
            onTrueText.Invoke();
            if (currentIndex == currentText.Length)
            {
                Close();
                onCompleteText.Invoke();
            }
        }
        else
        {
            onWrongText.Invoke();
            Close();
        }
    }

    public void OnCountDownEnd(bool _)
    {
        // Only a game still showing can run out of time.
        var panel = Panel;
        if (panel != null && !panel.activeSelf) return;
        onOutOfTime.Invoke();
        Close();
    }

    public override string ToString() => "TextGameController " + currentText + " " + currentIndex.ToString(CultureInfo.InvariantCulture);
}
