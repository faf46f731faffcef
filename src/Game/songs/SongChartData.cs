using System.Text.Json;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// A song's chart: root values and the timeline (segments of rows of note groups of notes), in file order.
/// The loading constructor does all the work and never throws; afterwards this is a plain data holder whose
/// only changing state is the notes' fetch flags.
///
/// A chart that could not be read, or that holds nothing to play, is a failed chart
/// (<see cref="isFailed"/>): the game must not start it, since an empty song would end in a win.
/// </summary>
public sealed class SongChartData
{
    public const string PackagePrefix = "Level/";
    public const string DataFileSuffix = ".json";

    public List<ChartSegment> segments = new();
    public int maxLength;
    /// <summary>Added to the configuration's base note speed.</summary>
    public float speedOffset;
    /// <summary>Given to a spawned note in place of a group length of 0.</summary>
    public int minLength;
    /// <summary>How many note groups the song spawns.</summary>
    public int numNote;
    public int scoreStar1, scoreStar2, scoreStar3;
    public int noteThreshold1, noteThreshold2, noteThreshold3;
    /// <summary>Beats per minute; the beat lasts 60 / bpm seconds.</summary>
    public int bpm;
    public string? songName;
    public string? singer;
    public string? songId;

    /// <summary>Why loading stopped (the text was missing, unreadable or of the wrong shape); null when it was read to the end.</summary>
    public string? loadError;
    public ChartSource source;
    /// <summary>The note groups the timeline holds after the shape checks.</summary>
    public int groupCount;

    /// <summary>At least one note group survived loading.</summary>
    public bool hasNotes => groupCount > 0;

    /// <summary>
    /// Not playable: loading failed midway or entirely, nothing is left to spawn, or "num_note" is 0 or less
    /// (the game controller would spawn nothing).
    /// </summary>
    public bool isFailed => loadError is not null || !hasNotes || numNote <= 0;

    /// <summary>An empty chart: no segments, numbers 0, texts absent.</summary>
    public SongChartData() { }

    /// <summary>
    /// Loads <paramref name="chartName"/> from the first source that applies: the stage's chart list when it
    /// is not empty (its entry at the current difficulty, and nothing else); else chartName + ".json" in the
    /// data folder; else the packaged text asset "Level/" + chartName. Never throws.
    /// </summary>
    public SongChartData(string? songId, string? chartName, SongStage? stage)
    {
        this.songId = songId;
        Load(chartName, stage != null ? stage.noteDatas : null);
    }

    /// <summary>The same with the stage's chart list (<see cref="SongStage.noteDatas"/>) given directly.</summary>
    public SongChartData(string? songId, string? chartName, IReadOnlyList<TextAsset?>? stageCharts)
    {
        this.songId = songId;
        Load(chartName, stageCharts);
    }

    /// <summary>The same for a play whose difficulty is fixed already (it picks the stage list's entry).</summary>
    public SongChartData(string? songId, string? chartName, IReadOnlyList<TextAsset?>? stageCharts, Difficulty difficulty)
    {
        this.songId = songId;
        stageDifficulty = difficulty;
        Load(chartName, stageCharts);
    }

    // The difficulty that picks the stage list's entry; none: the play state's.
    readonly Difficulty? stageDifficulty;

    /// <summary>The same without a stage (the song list reads names this way): the data folder, then the package.</summary>
    public SongChartData(string? songId, string? chartName)
    {
        this.songId = songId;
        Load(chartName, null);
    }

    void Load(string? chartName, IReadOnlyList<TextAsset?>? stageCharts)
    {
        Debug.Log("Load file name " + chartName);
        try
        {
            if (!SelectText(chartName, stageCharts, out var bytes, out var text)) return;
            if (bytes is not null && NotUtf8(bytes) is { } bad)
            {
                Fail(chartName, bad);
                return;
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            ReadAndCheck(bytes is not null ? StripBom(bytes).Span : System.Text.Encoding.UTF8.GetBytes(text!), chartName);
            // Benches read the first load's cost in a fresh process off this line.
            Debug.Log("Chart " + chartName + ": " + groupCount + " note groups read in " +
                      System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }
        catch (Exception ex) when (ex is JsonException or ChartFormatException)
        {
            Fail(chartName, ex.Message);
        }
        catch (Exception ex)
        {
            // Never into the caller's frame: anything unexpected is a failed chart too.
            Fail(chartName, ex.ToString());
        }
        finally
        {
            Check(chartName);
        }
    }

    /// <summary>Reads a chart from its UTF-8 text (the same reading, expansion and checks as loading). Never throws.</summary>
    public static SongChartData Parse(string? songId, string? chartName, byte[]? utf8)
    {
        var chart = new SongChartData { songId = songId, source = ChartSource.Text };
        try
        {
            if (utf8 is null) chart.Fail(chartName, "there is no text");
            else if (NotUtf8(utf8) is { } bad) chart.Fail(chartName, bad);
            else chart.ReadAndCheck(StripBom(utf8).Span, chartName);
        }
        catch (Exception ex) when (ex is JsonException or ChartFormatException)
        {
            chart.Fail(chartName, LogText.Cut(ex.Message));
        }
        catch (Exception ex)
        {
            // A text from a download or a file is never trusted: anything unexpected is a failed chart too.
            chart.Fail(chartName, ex.GetType().Name + ": " + LogText.Cut(ex.Message));
        }
        chart.Check(chartName);
        return chart;
    }

    /// <summary>
    /// Reads a small chart of its own once, keeping and logging nothing, outside any world: the start-up's
    /// warm-up readies the reader for the first song. True when it was read whole.
    /// </summary>
    public static bool WarmUpReader() => ChartFastReader.WarmUp();

    /// <summary>Why some bytes are not UTF-8 text (with the offset of the first bad byte), or none.</summary>
    public static string? NotUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        int at = 0;
        while (at < bytes.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes[at..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) break;
            at += used;
        }
        return "the text is not UTF-8 (bad byte at offset " + at + ")";
    }

    /// <summary><see cref="Parse(string, string, byte[])"/> for a text.</summary>
    public static SongChartData Parse(string? songId, string? chartName, string text) =>
        Parse(songId, chartName, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Clears the fetch flags of every note of both lists of every group, before a song or a revival.</summary>
    public void ResetFetchFlags()
    {
        for (int s = 0; s < segments.Count; s++)
        {
            var rows = segments[s].notes;
            for (int r = 0; r < rows.Count; r++)
            {
                var row = rows[r];
                for (int g = 0; g < row.Count; g++) row[g].ResetFetchFlags();
            }
        }
    }

    /// <summary>
    /// The tempo at a song time (seconds): the "bpm" of the last segment whose first row is due by then and
    /// that names one, else the chart's <see cref="bpm"/>. For a song that changes tempo part of the way in.
    /// </summary>
    public int BpmAt(float time)
    {
        int result = bpm;
        for (int s = 0; s < segments.Count; s++)
        {
            var seg = segments[s];
            if (seg.notes.Count == 0 || seg.notes[0].Count == 0) continue;
            if (seg.notes[0][0].startTime > time) break;
            if (seg.bpm > 0) result = seg.bpm;
        }
        return result;
    }

    /// <summary>The number of groups of one side (playerSection true or false as read).</summary>
    public int CountGroups(bool playerSection)
    {
        int n = 0;
        foreach (var seg in segments)
            foreach (var row in seg.notes)
                foreach (var g in row)
                    if (g.playerSection == playerSection) n++;
        return n;
    }

    bool SelectText(string? chartName, IReadOnlyList<TextAsset?>? stageCharts, out byte[]? bytes, out string? text)
    {
        bytes = null;
        text = null;
        if (stageCharts is { Count: > 0 })
        {
            // The stage's list decides alone: a missing entry is a failure, not a reason to look elsewhere.
            int d = (int)(stageDifficulty ?? LevelController.ins?.gameDifficultMode ?? Difficulty.normal);
            var asset = d >= 0 && d < stageCharts.Count ? stageCharts[d] : null;
            if (asset is null)
            {
                Fail(chartName, "the stage has no chart for difficulty " + (Difficulty)d);
                return false;
            }
            source = ChartSource.Stage;
            bytes = asset.bytes;
            return true;
        }
        // The name becomes part of a file path: only plain ids (no "/", "..", ...) get that far.
        if (!SafeId.IsValid(chartName))
        {
            Fail(chartName, "the chart name is not a safe id");
            return false;
        }
        string file = chartName + DataFileSuffix;
        if (ImageDownloader.isFileExist(file))
        {
            source = ChartSource.DataFolder;
            text = ImageDownloader.loadText(file);
            return true;
        }
        // Read for this load only: the chart keeps what it needs, not the text.
        var packaged = Resources.LoadUncached<TextAsset>(PackagePrefix + chartName);
        if (packaged is null)
        {
            Fail(chartName, "there is no text asset " + PackagePrefix + chartName);
            return false;
        }
        source = ChartSource.Package;
        bytes = packaged.bytes;
        return true;
    }

    void ReadAndCheck(ReadOnlySpan<byte> utf8, string? chartName)
    {
        rangeReport = new ChartLimits.Report();
        try
        {
            ChartStreamReader.Read(this, utf8);
        }
        finally
        {
            // What was read before a failure is kept, and must be safe to walk all the same.
            ChartShape.DropEmpty(this, chartName);
            WarnUnreadableFlags(chartName);
            ChartLimits.Apply(this, chartName, rangeReport);
            rangeReport = null;
        }
    }

    /// <summary>The values found out of range or not numbers while this chart is read; none outside a load.</summary>
    internal ChartLimits.Report? rangeReport;

    // "playerSection" values that are neither yes/no, true/false nor 1/0: read as false, told once per load.
    int unreadableFlags;
    string? firstUnreadableFlag;

    /// <summary>How many "playerSection" values of the chart could not be read (and were taken as false).</summary>
    public int unreadableFlagCount => unreadableFlags;

    internal void NoteUnreadableFlag(string rawText)
    {
        if (unreadableFlags++ == 0) firstUnreadableFlag = rawText;
    }

    void WarnUnreadableFlags(string? chartName)
    {
        if (unreadableFlags == 0) return;
        Debug.LogWarning("Chart " + chartName + ": " + unreadableFlags + (unreadableFlags == 1 ? " playerSection value is" : " playerSection values are") +
                         " not yes/no, true/false or 1/0 (the first: " + Shorten(firstUnreadableFlag) + "); read as false, the opponent's");
    }

    static string Shorten(string? text) =>
        text is null ? "" : text.Length <= 40 ? text : text.Substring(0, 40) + "...";

    void Fail(string? chartName, string reason)
    {
        loadError = reason;
        Debug.LogError("Chart " + chartName + " failed to load: " + reason);
    }

    // One line about a chart that loaded but cannot be played.
    void Check(string? chartName)
    {
        if (loadError is not null) return;
        if (!hasNotes) Debug.LogError("Chart " + chartName + " has no notes; it cannot be played");
        else if (numNote <= 0) Debug.LogError("Chart " + chartName + " has num_note " + numNote + "; no note would spawn, it cannot be played");
        else if (numNote != groupCount) Debug.LogWarning("Chart " + chartName + " has num_note " + numNote + " but " + groupCount + " note groups");
    }

    static ReadOnlyMemory<byte> StripBom(byte[] d) =>
        d.Length >= 3 && d[0] == 0xEF && d[1] == 0xBB && d[2] == 0xBF ? d.AsMemory(3) : d;
}
