namespace BeatDuel.Engine;

/// <summary>
/// Plays one default clip on the object's sprite, with no state machine: <see cref="Play"/> starts
/// it from its first frame (also when it is already playing). A clip that does not loop stops on
/// its last frame.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    public SpriteAnimationClip? clip;
    public bool playAutomatically;

    [NotCopied] double time;
    [NotCopied] bool playing;
    [NotCopied] SpriteRenderer? spriteRenderer;
    [NotCopied] ISpriteTarget? spriteTarget;

    public bool isPlaying => playing;
    /// <summary>How many times <see cref="Play"/> has started the clip.</summary>
    public int playCount { get; private set; }

    protected internal override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        spriteTarget = spriteRenderer is null ? GetComponent<ISpriteTarget>() : null;
    }

    protected internal override void Start()
    {
        if (playAutomatically) Play();
    }

    public void Play()
    {
        time = 0;
        playing = clip is not null;
        playCount++;
        Show();
    }

    public void Stop() => playing = false;

    protected internal override void Update()
    {
        if (!playing || clip is null) return;
        time += Time.deltaTime;
        if (!clip.loop && time >= clip.Length)
        {
            time = clip.Length;
            playing = false;
        }
        Show();
    }

    void Show()
    {
        if (clip is null || clip.frames.Length == 0) return;
        var s = clip.frames[clip.FrameIndexAt(time)];
        if (spriteRenderer is not null) spriteRenderer.sprite = s;
        else if (spriteTarget is not null) spriteTarget.sprite = s;
    }
}
