using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>
/// Flip-book animation of the UI image and/or the sprite renderer on the same object: the sprites
/// of <see cref="spriteList"/> one after another, <see cref="timeChange"/> seconds apart (game time),
/// once or in a loop. The lane keys under the hit line, the dialogue portraits and the mini-game
/// letters use it.
/// </summary>
public class ImageAnimate : Behaviour
{
    /// <summary>The frames in playing order; may be replaced at any time (the next frame step uses the new list).</summary>
    public Sprite?[] spriteList = Array.Empty<Sprite?>();
    /// <summary>Seconds each frame stays; 0 or less never advances.</summary>
    public float timeChange;
    public bool isLoop = true;
    public bool autoPlay = true;

    [NotCopied] Image? uiImage;
    [NotCopied] SpriteRenderer? spriteRenderer;
    [NotCopied] float frameTimer;
    // Keeps counting while looping; reduced modulo the list length only when a frame is shown.
    [NotCopied] int frameIndex;
    [NotCopied] bool isPlaying;

    public bool IsPlaying => isPlaying;
    /// <summary>Index of the next frame to show.</summary>
    public int FrameIndex => frameIndex;

    protected override void Start()
    {
        uiImage = GetComponent<Image>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (autoPlay) Play();
    }

    /// <summary>Restarts from the first frame; the sprite on screen changes one frame time later.</summary>
    public void Play()
    {
        frameTimer = 0f;
        frameIndex = 0;
        isPlaying = true;
    }

    /// <summary>Stops and shows the last frame at once.</summary>
    public void Stop()
    {
        isPlaying = false;
        var list = spriteList;
        if (list is null || list.Length == 0) return;
        frameIndex = list.Length - 1;
        ShowFrame(frameIndex);
    }

    protected override void Update()
    {
        var list = spriteList;
        if (list is null || list.Length == 0) return;
        if (uiImage == null && spriteRenderer == null) return;
        if (!(timeChange > 0f) || !isPlaying) return;
        if (!isLoop && frameIndex > list.Length) return;

        frameTimer += Time.deltaTime;
        if (frameTimer > timeChange)
        {
            // The remainder stays: long frames advance one sprite each without skipping any.
            frameTimer -= timeChange;
            int show = frameIndex;
            frameIndex++;
            ShowFrame(show);
        }
        if (frameIndex >= list.Length && !isLoop) isPlaying = false;
    }

    void ShowFrame(int index)
    {
        var list = spriteList;
        if (list is null || list.Length == 0) return;
        int i = index % list.Length;
        if (i < 0) i += list.Length;
        var s = list[i];
        if (uiImage != null) uiImage.sprite = s;
        if (spriteRenderer != null) spriteRenderer.sprite = s;
    }
}
