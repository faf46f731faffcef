using System.Globalization;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Runs a number in a UI text from one value to another, a fixed step per frame chosen so that the
/// run takes about <see cref="timeRun"/> at the frame rate of its start, with a prefix, a suffix and
/// optional thousands grouping; reports its arrival once.
/// </summary>
public sealed class NumberRunning : Behaviour
{
    public Text? text;
    public double numFrom;
    public double numTo;
    public string prefix = "";
    public string suffix = "";
    public float timeRun;
    public bool isDotFormat;
    [NotCopied] public Action? onComplete;
    public int step;
    public bool isRunning;

    protected override void Start()
    {
        if (text == null) text = GetComponent<Text>();
    }

    public void startRun(double from, double to, float duration, Action? complete)
    {
        numFrom = from;
        numTo = to;
        timeRun = duration;
        onComplete = complete;
        // The first frame of a scene (or a paused one) may last no time at all; a run sized on it
        // would crawl one unit per frame, so such a frame counts as one at the target frame rate.
        float frame = Time.deltaTime > 0 ? Time.deltaTime : 1f / Math.Max(1, Application.targetFrameRate);
        // Nothing to run, or no time to run it in: arrive at once, and report it once only.
        if (from == to || !(duration > 0) || double.IsNaN(from) || double.IsNaN(to))
        {
            step = 0;
            Finish();
            return;
        }
        double perFrame = (to - from) / (duration / frame);
        step = (int)Math.Clamp(Math.Truncate(perFrame), int.MinValue + 1, int.MaxValue);
        if (step == 0) step = from < to ? 1 : -1;
        isRunning = true;
    }

    public void setPrefix(string value) => prefix = value ?? "";
    public void setSuffic(string value) => suffix = value ?? "";

    public void setText(string value)
    {
        if (text != null) text.text = value;
    }

    protected override void Update()
    {
        if (!isRunning) return;
        if (step >= 1)
        {
            if (numFrom < numTo - step) numFrom += step;
            else { Finish(); return; }
        }
        else
        {
            if (numFrom > numTo - step) numFrom += step;
            else { Finish(); return; }
        }
        WriteText();
    }

    void Finish()
    {
        numFrom = numTo;
        isRunning = false;
        var done = onComplete;
        onComplete = null;
        done?.Invoke();
        // The completion may have started a new run, which writes its own values.
        if (!isRunning) WriteText();
    }

    void WriteText()
    {
        if (text == null) return;
        string number = isDotFormat ? StringUtils.getNumberDot(numFrom) : numFrom.ToString(CultureInfo.CurrentCulture);
        text.text = prefix + number + suffix;
    }
}
