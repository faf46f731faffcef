using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// A music video as a sequence of pictures, our own format (no video codec is needed): a folder
/// holding <c>video.json</c> <c>{"fps": 12, "frames": 24, "loop": true, "width": 64, "height": 64}</c>
/// and the frames <c>frame0000.png</c>, <c>frame0001.png</c>, ... The frame shown at time t is
/// floor(t × fps), wrapped when the video loops and held on the last one when it does not.
/// </summary>
public sealed class FrameVideo
{
    public const string InfoFileName = "video.json";
    public const int MaxFrames = 100_000;
    public const int MaxSide = 4096;

    public readonly int fps;
    public readonly int frameCount;
    public readonly bool loop;
    public readonly int width;
    public readonly int height;
    public readonly Texture2D[] frames;
    public readonly Sprite[] sprites;

    /// <summary>Length of one pass, seconds.</summary>
    public double length => frameCount / (double)fps;

    FrameVideo(FrameVideoFiles files, Texture2D[] frames, Sprite[] sprites)
    {
        fps = files.Fps;
        frameCount = files.FrameCount;
        loop = files.Loop;
        width = files.Width;
        height = files.Height;
        this.frames = frames;
        this.sprites = sprites;
    }

    /// <summary>"frame" + four-digit index + ".png".</summary>
    public static string FrameFileName(int index) => "frame" + index.ToString("D4", CultureInfo.InvariantCulture) + ".png";

    /// <summary>
    /// The frame index at <paramref name="time"/>: floor(time × fps); with looping wrapped into
    /// the video, <paramref name="passes"/> being how many whole passes lie before it; without,
    /// held on the last frame (<paramref name="passes"/> 1 once the end is reached). Negative times show frame 0.
    /// </summary>
    public static int FrameAt(double time, int fps, int frameCount, bool loop, out long passes)
    {
        passes = 0;
        if (fps <= 0 || frameCount <= 0 || !(time > 0)) return 0;
        double raw = Math.Floor(time * fps + 1e-9);
        if (raw >= long.MaxValue / 2) raw = long.MaxValue / 2;
        long index = (long)raw;
        if (loop)
        {
            passes = index / frameCount;
            return (int)(index % frameCount);
        }
        if (index >= frameCount)
        {
            passes = 1;
            return frameCount - 1;
        }
        return (int)index;
    }

    public int FrameAt(double time, out long passes) => FrameAt(time, fps, frameCount, loop, out passes);

    /// <summary>Reads and checks <c>video.json</c>.</summary>
    public static bool TryReadInfo(string json, out FrameVideoFiles info, out string? error)
    {
        info = new FrameVideoFiles();
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = InfoFileName + " is not an object"; return false; }
            if (!TryInt(root, "fps", out info.Fps) || info.Fps <= 0 || info.Fps > 240) { error = InfoFileName + ": \"fps\" must be a whole number from 1 to 240"; return false; }
            if (!TryInt(root, "frames", out info.FrameCount) || info.FrameCount <= 0 || info.FrameCount > MaxFrames) { error = InfoFileName + ": \"frames\" must be a whole number from 1 to " + MaxFrames; return false; }
            if (!TryInt(root, "width", out info.Width) || info.Width <= 0 || info.Width > MaxSide ||
                !TryInt(root, "height", out info.Height) || info.Height <= 0 || info.Height > MaxSide)
            { error = InfoFileName + ": \"width\" and \"height\" must be whole numbers from 1 to " + MaxSide; return false; }
            info.Loop = root.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
            return true;
        }
        catch (JsonException ex)
        {
            error = InfoFileName + " is not valid JSON: " + ex.Message;
            return false;
        }
    }

    static bool TryInt(JsonElement root, string key, out int value)
    {
        value = 0;
        return root.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    /// <summary>Reads the description and every frame's bytes. Safe off the main thread; never throws.</summary>
    public static FrameVideoFiles ReadFiles(string folder)
    {
        var files = new FrameVideoFiles { Folder = folder };
        try
        {
            if (!Directory.Exists(folder)) { files.Error = "no frame folder at '" + folder + "'"; return files; }
            string infoPath = Path.Combine(folder, InfoFileName);
            if (!File.Exists(infoPath)) { files.Error = "no " + InfoFileName + " in '" + folder + "'"; return files; }
            if (!TryReadInfo(File.ReadAllText(infoPath), out var info, out var err)) { files.Error = err; return files; }
            files.Fps = info.Fps;
            files.FrameCount = info.FrameCount;
            files.Loop = info.Loop;
            files.Width = info.Width;
            files.Height = info.Height;
            files.Frames = new byte[info.FrameCount][];
            for (int i = 0; i < info.FrameCount; i++)
            {
                string p = Path.Combine(folder, FrameFileName(i));
                if (!File.Exists(p)) { files.Error = "frame " + FrameFileName(i) + " is missing in '" + folder + "'"; return files; }
                files.Frames[i] = File.ReadAllBytes(p);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            files.Error = "reading '" + folder + "' failed: " + ex.Message;
        }
        return files;
    }

    /// <summary>Makes the frame textures from the read files (main thread: textures belong to the frame loop).</summary>
    public static FrameVideo? Build(FrameVideoFiles files, out string? error)
    {
        error = files.Error;
        if (error is not null || files.Frames is null) { error ??= "nothing was read"; return null; }
        var textures = new Texture2D[files.FrameCount];
        var sprites = new Sprite[files.FrameCount];
        for (int i = 0; i < files.FrameCount; i++)
        {
            var tex = new Texture2D(0, 0) { name = FrameFileName(i) };
            if (!tex.LoadImage(files.Frames[i]))
            {
                error = FrameFileName(i) + " in '" + files.Folder + "' is not a readable picture";
                return null;
            }
            if (tex.width != files.Width || tex.height != files.Height)
            {
                error = FrameFileName(i) + " is " + tex.width + "x" + tex.height + ", not " + files.Width + "x" + files.Height;
                return null;
            }
            textures[i] = tex;
            sprites[i] = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f));
        }
        return new FrameVideo(files, textures, sprites);
    }

    /// <summary>Releases the frame textures.</summary>
    public void Release()
    {
        for (int i = 0; i < frames.Length; i++) EngineObject.DestroyImmediate(frames[i]);
    }
}
