using System.Collections;
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Plays a <see cref="FrameVideo"/> (a folder of PNG frames) into a sprite renderer, which it
/// stretches over <see cref="targetCamera"/>'s view when that is set, or into a raw image.
/// The time comes from <see cref="clock"/> when set (the song clock: the frame shown is
/// floor(song time × fps)), otherwise it runs with the frame time. Raises <see cref="started"/>
/// when playback begins from the start, <see cref="loopPointReached"/> at the end of each pass
/// (a video that does not loop then stops on its last frame), and <see cref="errorReceived"/>
/// when the frames cannot be loaded; a failed video only logs, the rest of the game goes on.
/// </summary>
public sealed class FrameVideoPlayer : Behaviour
{
    /// <summary>Drawn behind the stage.</summary>
    public const int BackgroundSortingOrder = -1000;

    /// <summary>The video's folder: relative to the packaged content ("videos/pulse") or a full path.</summary>
    public string url = "";
    /// <summary>Starts by itself once created. The music video player switches this off, so the video waits for the song.</summary>
    public bool playOnAwake = true;
    public Camera? targetCamera;
    public SpriteRenderer? targetRenderer;
    public RawImage? targetImage;
    /// <summary>When set, the video's time is read from here every frame.</summary>
    [NotCopied] public Func<double>? clock;

    public event Action<FrameVideoPlayer>? prepareCompleted;
    public event Action<FrameVideoPlayer>? started;
    public event Action<FrameVideoPlayer>? loopPointReached;
    public event Action<FrameVideoPlayer, string>? errorReceived;

    public FrameVideo? video { get; private set; }
    public bool isPrepared => video is not null;
    public bool isPlaying { get; private set; }
    /// <summary>Whether the video wraps at its end; taken from its description when it is loaded.</summary>
    public bool isLooping;
    /// <summary>The video's time, seconds.</summary>
    public double time { get; set; }
    /// <summary>The frame shown (-1 before the first).</summary>
    public int frame { get; private set; } = -1;
    /// <summary>Whole passes played so far.</summary>
    public long passes { get; private set; }
    /// <summary>Why the video could not be loaded, or null.</summary>
    public string? error { get; private set; }

    bool preparing, wantPlay, begun;
    // Asked to load while hidden (a stage hides its video during its animations): loads once shown.
    bool prepareWhenShown;

    bool targetChosen;

    protected override void Start()
    {
        EnsureTarget();
        if (playOnAwake) Play();
    }

    // Chosen late, not at creation: code that builds a player sets its targets after adding it.
    void EnsureTarget()
    {
        if (targetChosen) return;
        targetChosen = true;
        if (targetRenderer == null && targetImage == null)
            targetRenderer = GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        if (targetRenderer != null) targetRenderer.sortingOrder = BackgroundSortingOrder;
    }

    /// <summary>Loads the frames (read off the main thread); <see cref="prepareCompleted"/> or <see cref="errorReceived"/> follows.</summary>
    public void Prepare()
    {
        if (isPrepared || preparing || error is not null) return;
        // The frames are taken in by a routine, which a hidden object cannot run: it would wait for ever. The
        // files are read meanwhile all the same, so a screen shown mid-song does not read them during play.
        if (!isActiveAndEnabled)
        {
            prepareWhenShown = true;
            if (ResolveFolder(url) is { } ahead && (aheadRead is null || aheadFolder != ahead))
            {
                aheadFolder = ahead;
                aheadRead = Task.Run(() => FrameVideo.ReadFiles(ahead));
            }
            return;
        }
        string? folder = ResolveFolder(url);
        if (folder is null)
        {
            Fail("'" + url + "' is not a video folder name");
            return;
        }
        preparing = true;
        var read = aheadRead is not null && aheadFolder == folder ? aheadRead : Task.Run(() => FrameVideo.ReadFiles(folder));
        aheadRead = null;
        aheadFolder = null;
        StartCoroutine(PrepareRoutine(folder, read));
    }

    // The read started while the player was hidden, and the folder it reads.
    [NotCopied] Task<FrameVideoFiles>? aheadRead;
    [NotCopied] string? aheadFolder;

    static string? ResolveFolder(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Path.IsPathRooted(url)) return url;
        if (url.Contains("..", StringComparison.Ordinal) || url.IndexOf('\\') >= 0 || url.IndexOf('\0') >= 0) return null;
        return Path.Combine(Application.contentPath, url);
    }

    IEnumerator PrepareRoutine(string folder, Task<FrameVideoFiles> read)
    {
        while (!read.IsCompleted) yield return null;
        preparing = false;
        var files = read.IsCompletedSuccessfully ? read.Result : new FrameVideoFiles { Folder = folder, Error = read.Exception?.GetBaseException().Message ?? "cancelled" };
        var v = FrameVideo.Build(files, out var why);
        if (v is null)
        {
            Fail(why ?? "unknown error");
            yield break;
        }
        video = v;
        isLooping = v.loop;
        Show(FrameVideo.FrameAt(time, v.fps, v.frameCount, isLooping, out _));
        prepareCompleted?.Invoke(this);
        if (wantPlay) Begin();
    }

    void Fail(string why)
    {
        preparing = false;
        wantPlay = false;
        error = why;
        Debug.LogError("Video: cannot play '" + url + "': " + why);
        errorReceived?.Invoke(this, why);
    }

    /// <summary>Starts (loading first when needed) or resumes.</summary>
    public void Play()
    {
        if (error is not null) return;
        wantPlay = true;
        if (!isPrepared)
        {
            Prepare();
            return;
        }
        Begin();
    }

    void Begin()
    {
        wantPlay = false;
        if (isPlaying) return;
        isPlaying = true;
        if (!begun)
        {
            begun = true;
            started?.Invoke(this);
        }
        Refresh();
    }

    public void Pause()
    {
        wantPlay = false;
        isPlaying = false;
    }

    /// <summary>Back to the start, not playing; the next <see cref="Play"/> raises <see cref="started"/> again.</summary>
    public void Stop()
    {
        wantPlay = false;
        isPlaying = false;
        begun = false;
        time = 0;
        passes = 0;
        if (video is not null) Show(0);
    }

    protected override void OnEnable()
    {
        if (!prepareWhenShown) return;
        prepareWhenShown = false;
        Prepare();
    }

    protected override void Update()
    {
        if (!isPlaying || video is null) return;
        time = clock is not null ? clock() : time + Time.deltaTime;
        Refresh();
    }

    void Refresh()
    {
        var v = video;
        if (v is null) return;
        int index = FrameVideo.FrameAt(time, v.fps, v.frameCount, isLooping, out long p);
        Show(index);
        if (p > passes)
        {
            passes = p;
            loopPointReached?.Invoke(this);
            if (!isLooping) isPlaying = false;
        }
        // Taken back by a seek of its clock: count from there.
        else if (p < passes) passes = p;
    }

    void Show(int index)
    {
        var v = video;
        if (v is null || index == frame) return;
        EnsureTarget();
        frame = index;
        if (targetRenderer != null) targetRenderer.sprite = v.sprites[index];
        if (targetImage != null) targetImage.texture = v.frames[index];
    }

    protected override void LateUpdate()
    {
        var cam = targetCamera;
        var r = targetRenderer;
        var v = video;
        if (cam == null || r == null || v is null || Screen.height <= 0) return;
        // Cover the camera's whole view, centred on it, whatever the aspects.
        float viewH = 2f * cam.orthographicSize;
        float viewW = viewH * Screen.width / Screen.height;
        var size = v.sprites[0].boundsSize;
        if (size.X <= 0 || size.Y <= 0) return;
        float scale = MathF.Max(viewW / size.X, viewH / size.Y);
        var p = cam.transform.position;
        r.transform.position = new Vector3(p.X, p.Y, r.transform.position.Z);
        r.transform.localScale = new Vector3(scale, scale, 1f);
    }

    protected override void OnDestroy()
    {
        video?.Release();
        video = null;
    }
}
