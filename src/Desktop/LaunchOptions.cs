using System.Globalization;

namespace BeatDuel.Desktop;

/// <summary>The program's command line, parsed. Pure: no console, no files.</summary>
public sealed class LaunchOptions
{
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Stop after this many frames (null: run until the game quits or the window closes).</summary>
    public int? Frames { get; private set; }
    public string? Scene { get; private set; }
    public string? Song { get; private set; }
    /// <summary>An audio file of the player's own to play as a song.</summary>
    public string? CustomSong { get; private set; }
    /// <summary>"easy", "normal" or "hard" (lower case), or null.</summary>
    public string? Difficulty { get; private set; }
    public bool Autoplay { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>A second PNG of the screenshot's frame, drawn whole (to compare with the first, drawn as it would be shown).</summary>
    public string? ScreenshotWhole { get; private set; }
    /// <summary>Every changed frame drawn whole, never only its changed part.</summary>
    public bool WholeFrames { get; private set; }
    public string? LogFile { get; private set; }
    /// <summary>File the on-screen rectangles of the buttons are written to whenever they change (null: none).</summary>
    public string? UiMap { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Milliseconds from the sound device's stream clock to the sound heard (null: the measured default).</summary>
    public double? AudioLatencyMs { get; private set; }

    /// <summary>Frame after which a screenshot is taken when --frames is not given.</summary>
    public const int DefaultScreenshotFrame = 120;

    /// <summary>The frame at whose end the screenshot is taken (null when none was asked for).</summary>
    public int? ScreenshotFrame => Screenshot is null ? null : Frames ?? DefaultScreenshotFrame;

    public const string Usage =
        "Usage: BeatDuel [options]\n" +
        "  --data-dir DIR        folder for saves and preferences\n" +
        "  --headless            no window: fixed 60 fps steps on a fake clock, silent audio\n" +
        "  --frames N            stop after N frames and exit 0\n" +
        "  --scene NAME          first scene to load\n" +
        "  --song ID             song to open\n" +
        "  --custom-song FILE    play an MP3 file of your own (its notes found in its sound)\n" +
        "  --difficulty LEVEL    easy, normal or hard\n" +
        "  --autoplay            the game plays the notes by itself\n" +
        "  --screenshot FILE     save a PNG of the window at the last frame (or frame 120)\n" +
        "  --screenshot-whole FILE  with --screenshot: the same frame drawn whole, saved to FILE\n" +
        "  --whole-frames        draw every changed frame whole, not only its changed part\n" +
        "  --log FILE            append every log line to FILE too\n" +
        "  --ui-map FILE         write the buttons' window rectangles to FILE whenever they change\n" +
        "  --audio-latency MS    time from the sound device's clock to the sound heard (0-500; default 34)\n" +
        "  --help                show this text\n" +
        "Values go as '--flag value' or '--flag=value'.";

    static readonly string[] ValueFlags = { "--data-dir", "--frames", "--scene", "--song", "--custom-song", "--difficulty", "--screenshot", "--screenshot-whole", "--log", "--ui-map", "--audio-latency" };
    static readonly string[] SwitchFlags = { "--headless", "--autoplay", "--whole-frames", "--help" };

    /// <summary>Parses <paramref name="args"/>. False with a one-line <paramref name="error"/> for a bad command line.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (flag == "-h") flag = "--help";

            if (Array.IndexOf(SwitchFlags, flag) >= 0)
            {
                if (inlineValue is not null) { error = flag + " takes no value"; return false; }
                switch (flag)
                {
                    case "--headless": options.Headless = true; break;
                    case "--autoplay": options.Autoplay = true; break;
                    case "--whole-frames": options.WholeFrames = true; break;
                    default: options.Help = true; break;
                }
                continue;
            }
            if (Array.IndexOf(ValueFlags, flag) < 0)
            {
                error = arg.StartsWith('-') ? "unknown option " + flag : "unexpected argument '" + arg + "'";
                return false;
            }

            string value;
            if (inlineValue is not null) value = inlineValue;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else { error = flag + " needs a value"; return false; }
            if (value.Length == 0) { error = flag + " needs a value"; return false; }

            switch (flag)
            {
                case "--data-dir": options.DataDir = value; break;
                case "--scene": options.Scene = value; break;
                case "--song": options.Song = value; break;
                case "--custom-song": options.CustomSong = value; break;
                case "--screenshot": options.Screenshot = value; break;
                case "--screenshot-whole": options.ScreenshotWhole = value; break;
                case "--log": options.LogFile = value; break;
                case "--ui-map": options.UiMap = value; break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = "--frames needs a whole number of at least 1, not '" + value + "'";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--audio-latency":
                    // The parser takes "NaN" and "Infinity" whatever the number style: only a finite value is a latency.
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double ms)
                        || !double.IsFinite(ms) || ms < 0 || ms > 500)
                    {
                        error = "--audio-latency needs milliseconds from 0 to 500, not '" + value + "'";
                        return false;
                    }
                    options.AudioLatencyMs = ms;
                    break;
                case "--difficulty":
                    string d = value.ToLowerInvariant();
                    if (d != "easy" && d != "normal" && d != "hard")
                    {
                        error = "--difficulty must be easy, normal or hard, not '" + value + "'";
                        return false;
                    }
                    options.Difficulty = d;
                    break;
            }
        }
        if (options.ScreenshotWhole is not null && options.Screenshot is null)
        {
            error = "--screenshot-whole needs --screenshot";
            return false;
        }
        if (options.Song is not null && options.CustomSong is not null)
        {
            error = "--song and --custom-song cannot be given together";
            return false;
        }
        return true;
    }
}
