using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// A whole-second countdown in real time (the game's time scale does not slow it), written into a
/// UI text between a prefix and an end text, as a plain number or as a duration ("1m 15sec").
/// The owner passes the start value, an action for each new whole second and one for the end.
/// A positive <see cref="time"/> set in the scene starts the count when the component starts.
/// </summary>
public sealed class TimeCountDown : Behaviour
{
    public Text? text;
    public bool isTimeFormat;
    public string prefixTxt = "";
    public string endTxt = "";
    /// <summary>Remaining seconds.</summary>
    public float time;
    /// <summary>Least real time between two steps of the count.</summary>
    public float updateInterval = 1f;
    public bool isRunning;
    public bool updateTextFlag;
    public int lastWholeSecond;
    [NotCopied] public Action<bool>? onEnd;
    [NotCopied] public Action<int>? onTick;
    public float lastStepTime;

    static float Now => Time.realtimeSinceStartup;

    protected override void Start()
    {
        if (text == null) text = GetComponent<Text>();
        if (time > 0) StartRun((int)time, onEnd, onTick);
    }

    public void StartRun(int seconds, Action<bool>? end, Action<int>? tick)
    {
        if (text == null) text = GetComponent<Text>();
        time = seconds;
        lastStepTime = Now;
        isRunning = true;
        updateTextFlag = true;
        onEnd = end;
        onTick = tick;
        lastWholeSecond = seconds;
        WriteText();
    }

    /// <summary>Stops the count; no action runs afterwards and the text keeps its last value.</summary>
    public void Stop() => isRunning = false;

    public void setUpdateTextFlag(bool value) => updateTextFlag = value;

    public void setText(string value)
    {
        if (text != null) text.text = value;
    }

    public int GetTime() => (int)time;

    protected override void Update()
    {
        if (!isRunning) return;
        if (time < 0)
        {
            isRunning = false;
            onEnd?.Invoke(true);
            // The end action may start a new count; otherwise this count is over.
            if (!isRunning) return;
        }
        float now = Now;
        if (now < lastStepTime + updateInterval) return;
        time -= now - lastStepTime;
        // After a stall the remaining time may already be below zero; the count then ends on the
        // next frame, but neither the text nor the tick ever shows a negative second.
        int whole = Shown(time);
        if (whole < lastWholeSecond)
        {
            lastWholeSecond = whole;
            onTick?.Invoke(whole);
        }
        WriteText();
        lastStepTime = now;
    }

    // A hair of tolerance: the steps come from a float clock, and a count that has run a whole second
    // (7.000001 left of 8) shows the second it has reached.
    static int Shown(float t) => Math.Max(0, (int)MathF.Ceiling(t - 1e-3f));

    void WriteText()
    {
        if (!updateTextFlag || text == null) return;
        int n = Shown(time);
        string number = isTimeFormat ? GeneralUtils.FormatDuration(n) : NumberText.Of(n);
        text.text = prefixTxt.Length == 0 && endTxt.Length == 0 ? number : prefixTxt + number + endTxt;
    }
}
