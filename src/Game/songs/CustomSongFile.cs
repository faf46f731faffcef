using System.Buffers.Binary;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>A track decoded to one channel: <see cref="Count"/> samples (-1..1) of <see cref="Samples"/> at <see cref="Rate"/>.</summary>
public readonly record struct DecodedTrack(float[] Samples, int Count, int Rate);

/// <summary>Decodes a whole audio file; null with <paramref name="error"/> when it cannot. Runs on a worker.</summary>
public delegate DecodedTrack? TrackDecoder(byte[] data, string extension, out string? error);

/// <summary>
/// A song the player brings: an MP3 (or a WAV) from a path given on the command line or dropped on the
/// window. The path is only ever opened for reading: it must name an existing regular file of at most
/// <see cref="MaxBytes"/> (devices and pipes report no length and are refused before they are opened), it
/// is never put into a command, and the log names only its file name, cut short. What is read must be
/// audio (by its content, not its name) lasting <see cref="MinSeconds"/> to <see cref="MaxSeconds"/>.
/// </summary>
public static class CustomSongFile
{
    public const long MaxBytes = 64L * 1024 * 1024;
    public const double MinSeconds = 10;
    public const double MaxSeconds = 6 * 60;

    /// <summary>
    /// The decoder the program hands in (the window's, which reads every MP3 the game plays). Without one,
    /// 16-bit PCM WAV files are decoded here and MP3 files are refused with a message.
    /// </summary>
    public static TrackDecoder? Decoder { get => S.decoder; set => S.decoder = value; }

    sealed class State
    {
        public TrackDecoder? decoder;
    }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The file's name as the player sees it: no folder, no extension, no control characters, at most 40 characters.</summary>
    public static string DisplayName(string path)
    {
        string name;
        try { name = Path.GetFileNameWithoutExtension(path); }
        catch (ArgumentException) { name = ""; }
        var chars = name.Where(c => !char.IsControl(c)).Take(40).ToArray();
        string clean = new string(chars).Trim();
        return clean.Length == 0 ? "Custom song" : clean;
    }

    /// <summary>Reads the file when it is a regular file of a sensible size; false with a message for the player.</summary>
    public static bool TryRead(string? path, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0) { error = "No file was given."; return false; }
        FileInfo info;
        try { info = new FileInfo(Path.GetFullPath(path)); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            error = "That is not a file name the game can open.";
            return false;
        }
        try
        {
            if (!info.Exists) { error = "The file cannot be found."; return false; }
            // Devices and pipes report no length: refused here, before an open that could wait for ever.
            if (info.Length == 0) { error = "The file is empty (or not a regular file)."; return false; }
            if (info.Length > MaxBytes) { error = "The file is too big for a song (over " + MaxBytes / (1024 * 1024) + " MB)."; return false; }
            using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var buffer = new byte[info.Length];
            int read = 0;
            while (read < buffer.Length)
            {
                int n = fs.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read != buffer.Length) { error = "The file could not be read whole."; return false; }
            bytes = buffer;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "The file could not be read (" + ex.GetType().Name + ").";
            return false;
        }
    }

    /// <summary>"mp3" or "wav" by what the bytes hold, with the track's length; false with a message when it is not usable audio.</summary>
    public static bool TryCheck(byte[] bytes, out string extension, out double seconds, out string? error)
    {
        seconds = 0;
        error = null;
        extension = bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8) ? "wav" : "mp3";
        if (!AudioFileInfo.TryRead(bytes, extension, out var info, out _))
        {
            error = "The file is not audio the game can play (an MP3 file is needed).";
            return false;
        }
        seconds = info.Length;
        string len = TimeSpan.FromSeconds(Math.Round(seconds)).ToString(@"m\:ss", System.Globalization.CultureInfo.InvariantCulture);
        if (seconds < MinSeconds) { error = "The song is too short (" + len + "; at least " + MinSeconds + " s are needed)."; return false; }
        if (seconds > MaxSeconds) { error = "The song is too long (" + len + "; at most " + MaxSeconds / 60 + " minutes)."; return false; }
        return true;
    }

    /// <summary>The running world's decoder, or none (outside a world too).</summary>
    internal static TrackDecoder? DecoderIfAny => GameContext.CurrentIfAny?.Part<State>().decoder;

    /// <summary>Decodes with <see cref="Decoder"/>, or a 16-bit PCM WAV here without one.</summary>
    public static DecodedTrack? Decode(byte[] bytes, string extension, out string? error) => Decode(DecoderIfAny, bytes, extension, out error);

    /// <summary>The same with the decoder given: a worker decodes with the one its job took from its world when it started.</summary>
    public static DecodedTrack? Decode(TrackDecoder? decoder, byte[] bytes, string extension, out string? error)
    {
        if (decoder is not null) return decoder(bytes, extension, out error);
        if (extension == "wav") return DecodeWav16(bytes, out error);
        error = "this build of the game has no MP3 decoder";
        return null;
    }

    /// <summary>The mono samples of a 16-bit PCM WAV file; null when it is another kind.</summary>
    public static DecodedTrack? DecodeWav16(ReadOnlySpan<byte> file, out string? error)
    {
        error = null;
        int at = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= file.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format != 1 || bits != 16 || channels < 1 || channels > 8 || rate <= 0) { error = "only 16-bit PCM WAV files are read"; return null; }
                long len = Math.Min(size, (long)file.Length - body);
                int frames = (int)(len / (2 * channels));
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float s = 0;
                    for (int c = 0; c < channels; c++)
                        s += BinaryPrimitives.ReadInt16LittleEndian(file.Slice(body + (f * channels + c) * 2, 2)) / 32768f;
                    mono[f] = s / channels;
                }
                return new DecodedTrack(mono, frames, rate);
            }
            long next = (long)body + size + (size & 1);
            if (next > file.Length) break;
            at = (int)next;
        }
        error = "the WAV file has no sound data";
        return null;
    }
}

/// <summary>
/// One custom song being made ready on a worker: the file read and checked, decoded, its lead-in cut
/// (so its times are the track's own, as the music player plays it) and analysed. The main thread
/// polls <see cref="Progress"/> and <see cref="IsDone"/>; nothing of the game is touched off it.
/// </summary>
public sealed class CustomSongJob
{
    public string Name { get; }
    readonly CancellationTokenSource cancel = new();
    volatile float progress;
    volatile string stage = "Reading";

    public float Progress => progress;
    public string Stage => stage;
    public bool IsDone => task.IsCompleted;
    public string? Error { get; private set; }
    public byte[]? Bytes { get; private set; }
    public string Extension { get; private set; } = "mp3";
    public CustomSongAnalysisData? Analysis { get; private set; }
    readonly Task task;

    // Taken where the job starts, in its world: the worker touches nothing of the game.
    readonly TrackDecoder? decoder;

    CustomSongJob(string path, Func<Action, Task> run)
    {
        Name = CustomSongFile.DisplayName(path);
        decoder = CustomSongFile.DecoderIfAny;
        task = run(() => Work(path));
    }

    /// <summary>Starts the work on the thread pool.</summary>
    public static CustomSongJob Start(string path) => new(path, work => Task.Run(work));

    /// <summary>Does the work before it returns (tests).</summary>
    public static CustomSongJob RunNow(string path) => new(path, work => { work(); return Task.CompletedTask; });

    public void Cancel() => cancel.Cancel();

    /// <summary>The line the screen shows while the song is made ready.</summary>
    public string ProgressLine => Stage + " " + Name + "... " + ((int)(Progress * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    void Work(string path)
    {
        try
        {
            if (!CustomSongFile.TryRead(path, out var bytes, out var error)) { Error = error; return; }
            progress = 0.05f;
            if (!CustomSongFile.TryCheck(bytes, out string ext, out _, out error)) { Error = error; return; }
            stage = "Decoding";
            var decoded = CustomSongFile.Decode(decoder, bytes, ext, out error);
            if (decoded is not { } track || track.Count <= 0 || track.Rate <= 0)
            {
                Error = "The file could not be decoded" + (error is null ? "." : " (" + error + ").");
                return;
            }
            cancel.Token.ThrowIfCancellationRequested();
            progress = 0.3f;
            stage = "Analysing";
            int leadIn = 0;
            // The decoder may hand a lower rate than the file's: the lead-in is counted at the file's.
            if (ext == "mp3" && AudioFileInfo.TryReadMp3LeadIn(bytes, out int lead, out _, out int leadRate) && leadRate > 0)
                leadIn = (int)Math.Round(lead * (double)track.Rate / leadRate);
            leadIn = Math.Min(leadIn, track.Count);
            var samples = track.Samples;
            int count = track.Count - leadIn;
            if (leadIn > 0) Array.Copy(samples, leadIn, samples, 0, count);
            var analysis = CustomSongAnalyzer.Analyse(samples, count, track.Rate, p => progress = 0.3f + 0.7f * p, cancel.Token);
            if (analysis.OnsetCount == 0) { Error = "No notes could be found in the song."; return; }
            Bytes = bytes;
            Extension = ext;
            Analysis = analysis;
            progress = 1f;
        }
        catch (OperationCanceledException) { Error = "Cancelled."; }
        catch (Exception ex)
        {
            Error = "The file could not be analysed (" + ex.GetType().Name + ").";
        }
    }
}
