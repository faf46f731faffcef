/*
 * Drives the two loading overlays frame by frame and checks their percentage, texts, visibility
 * and lifetime. Tests get an overlay through the static Instance accessor, call StartLoading and
 * EndLoading, and advance time with Step, where 60 steps make one second. SceneLoading hides after
 * an end and is used again, while AlphaLoading fades out and destroys itself, so its next use is a
 * new object. The templates must be registered in the world before Instance is first read, or a
 * bare object is made.
 */
using BeatDuel.Engine;
using Xunit;
using BeatDuel.Game.Core;

namespace BeatDuel.Tests.Game.Core;

public sealed class SceneLoadingTests
{
    static TestWorld NewWorld()
    {
        var tw = new TestWorld();
        CoreTemplates.Register(tw.World);
        return tw;
    }

    /// <summary>
    /// The overlay must outlive a scene load. The search at the end includes inactive objects, so a
    /// second hidden copy would be found too.
    /// </summary>
    [Fact]
    public void Instance_is_made_once_from_the_template_hidden_and_kept_across_loads()
    {
        using var tw = NewWorld();
        var overlay = SceneLoading.Instance;
        Assert.StartsWith("SceneLoadingCanvas", overlay.gameObject.name);
        Assert.NotNull(overlay.loadingText);
        Assert.NotEmpty(overlay.loadingSprites);
        Assert.False(overlay.IsShown);

        tw.World.Scenes.Register("Next", _ => { });
        tw.World.Scenes.LoadScene("Next");
        tw.Step();
        Assert.Same(overlay, SceneLoading.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SceneLoading>(true));
    }

    [Fact]
    public void Percentage_creeps_to_99_and_an_end_shows_100()
    {
        using var tw = NewWorld();
        var overlay = SceneLoading.Instance;
        overlay.StartLoading();
        Assert.Equal("0%", overlay.loadingText!.text);
        Assert.True(overlay.bg!.activeSelf && overlay.content!.activeSelf);

        // A single step size makes the random growth exact: 19 frames of 5 give 95, and the 20th
        // would reach 100 but is held at 99. Only an end may show 100.
        overlay.progressSteps = new List<int> { 5 };
        tw.Step(19);
        Assert.Equal(95, overlay.progress);
        tw.Step();
        Assert.Equal(99, overlay.progress);
        tw.Step(30);
        Assert.Equal(99, overlay.progress);
        Assert.Equal("99%", overlay.loadingText.text);

        overlay.EndLoading();
        // Frames after the end must not pull the value back to the cap of 99.
        tw.Step(5);
        Assert.Equal(100, overlay.progress);
        Assert.Equal("100%", overlay.loadingText.text);
    }

    [Fact]
    public void Default_steps_reach_99_in_a_few_seconds_and_never_pass_it()
    {
        using var tw = NewWorld();
        var overlay = SceneLoading.Instance;
        overlay.StartLoading();
        int last = 0;
        for (int i = 0; i < 600; i++)
        {
            tw.Step();
            // Comparing with the previous frame catches both a jump above 5 and any step
            // backwards.
            Assert.InRange(overlay.progress - last, 0, 5);
            last = overlay.progress;
        }
        Assert.Equal(99, overlay.progress);
    }

    /// <summary>
    /// The callbacks run inside EndLoading itself, before any frame passes, while the overlay is
    /// still visible. Hiding comes later: not yet after 6 frames (0.1 s), but done after 18 (0.3
    /// s).
    /// </summary>
    [Fact]
    public void End_runs_the_hide_callbacks_then_hides_after_the_anim_time()
    {
        using var tw = NewWorld();
        var overlay = SceneLoading.Instance;
        int hides = 0;
        overlay.onHide.AddListener(() => hides++);
        overlay.StartLoading();
        overlay.EndLoading();
        Assert.Equal(1, hides);
        Assert.True(Debug.HistoryContains("On hide sceneloading"));
        Assert.True(overlay.IsShown);

        tw.Step(6); // 0.1 s
        Assert.True(overlay.IsShown);
        tw.Step(12);
        Assert.False(overlay.IsShown);
        Assert.True(EngineObject.IsAlive(overlay));
    }

    [Fact]
    public void A_start_soon_after_an_end_cancels_the_pending_hide()
    {
        using var tw = NewWorld();
        var overlay = SceneLoading.Instance;
        overlay.StartLoading();
        overlay.EndLoading();
        // The second end must not leave a hide behind that the next start fails to cancel.
        overlay.EndLoading();
        tw.Step(3);
        overlay.StartLoading();
        // A full second is well past the hide delay, so a surviving hide would have switched the
        // objects off by now. The progress range also proves that the start reset the 100 left by
        // the end.
        tw.Step(60);
        Assert.True(overlay.bg!.activeSelf);
        Assert.True(overlay.content!.activeSelf);
        Assert.InRange(overlay.progress, 1, 99);
    }

    /// <summary>
    /// While a custom text is set, frames go on but don't overwrite it. The next StartLoading
    /// clears the flag and returns the text to "0%", after which the percentage is written again.
    /// </summary>
    [Fact]
    public void A_custom_text_holds_until_the_next_start()
    {
        using var tw = NewWorld();
        var overlay = SceneLoading.Instance;
        overlay.StartLoading();
        overlay.ShowCustomLoadingText("Downloading data...42%");
        tw.Step(30);
        Assert.Equal("Downloading data...42%", overlay.loadingText!.text);

        overlay.EndLoading();
        tw.Step(30);
        overlay.StartLoading();
        Assert.False(overlay.isCustomText);
        Assert.Equal("0%", overlay.loadingText.text);
        overlay.progressSteps = new List<int> { 3 };
        tw.Step();
        Assert.Equal("3%", overlay.loadingText.text);
    }

    [Fact]
    public void The_picture_is_drawn_from_the_sprites_when_there_is_an_image()
    {
        using var tw = NewWorld();
        var overlay = SceneLoading.Instance;
        var only = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        // With one sprite in the list, the random choice has a known result.
        overlay.loadingSprites = new List<Sprite> { only };
        for (int i = 0; i < 5; i++)
        {
            overlay.loadingImage!.sprite = null;
            overlay.StartLoading();
            Assert.Same(only, overlay.loadingImage.sprite);
        }

        var image = overlay.loadingImage!;
        // Without an image, a start must neither throw nor touch the old one, which was blanked to
        // make a change visible.
        overlay.loadingImage = null;
        image.sprite = null;
        overlay.StartLoading();
        Assert.Null(image.sprite);

        overlay.loadingImage = image;
        // An empty list must skip the draw, since there is no position to pick.
        overlay.loadingSprites.Clear();
        overlay.StartLoading();
        Assert.Null(image.sprite);
    }

    /// <summary>
    /// An overlay placed in a scene is taken as the instance, but is not kept across loads. Once
    /// its scene is gone, the accessor must notice the dead object and build one from the template.
    /// A second placed copy is left alive, unlike with AlphaLoading.
    /// </summary>
    [Fact]
    public void A_scene_copy_serves_until_its_scene_ends_then_the_template_is_used()
    {
        using var tw = NewWorld();
        SceneLoading? placed = null, extra = null;
        tw.World.Scenes.Register("Home", _ =>
        {
            placed = new GameObject("PlacedLoading").AddComponent<SceneLoading>();
            extra = new GameObject("ExtraLoading").AddComponent<SceneLoading>();
        });
        tw.World.Scenes.Register("Game", _ => { });
        tw.World.Scenes.LoadScene("Home");
        tw.Step();

        Assert.Same(placed, SceneLoading.Instance);
        Assert.True(EngineObject.IsAlive(extra));

        tw.World.Scenes.LoadScene("Game");
        tw.Step();
        var made = SceneLoading.Instance;
        Assert.NotSame(placed, made);
        Assert.StartsWith("SceneLoadingCanvas", made.gameObject.name);
    }

    [Fact]
    public void Without_a_template_a_bare_overlay_is_used_and_the_miss_logged()
    {
        // Built without NewWorld on purpose of the case: no template is registered, so the
        // accessor logs an error and still returns a usable object. Start, end and the frames
        // after must run without throwing.
        using var tw = new TestWorld();
        var overlay = SceneLoading.Instance;
        Assert.NotNull(overlay);
        overlay.StartLoading();
        overlay.EndLoading();
        tw.Step(20);
        Assert.True(Debug.HistoryContains("no template 'SceneLoadingCanvas'", LogLevel.Error));
    }
}

/// <summary>
/// Covers the overlay that lives for one use. Its visibility is the alpha of the background colour,
/// and IsEnding is true between the end and the destruction.
/// </summary>
public sealed class AlphaLoadingTests
{
    static TestWorld NewWorld()
    {
        var tw = new TestWorld();
        CoreTemplates.Register(tw.World);
        return tw;
    }

    static float Alpha(AlphaLoading o) => o.bg!.color.a;

    [Fact]
    public void A_new_overlay_is_transparent_and_fades_in_over_the_given_time()
    {
        using var tw = NewWorld();
        var overlay = AlphaLoading.Instance;
        Assert.StartsWith("AlphaLoadingCanvas", overlay.gameObject.name);
        Assert.Equal(0f, Alpha(overlay));

        overlay.StartLoading(0.5f);
        // 15 frames are half of the 0.5 s fade, so alpha is somewhere in the middle; the range
        // leaves the curve open. After 35 frames the fade is over.
        tw.Step(15);
        Assert.InRange(Alpha(overlay), 0.2f, 0.8f);
        tw.Step(20);
        Assert.Equal(1f, Alpha(overlay), 3);
        Assert.Same(overlay, AlphaLoading.Instance);
    }

    [Fact]
    public void An_end_fades_out_destroys_and_the_next_use_is_a_fresh_overlay()
    {
        using var tw = NewWorld();
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.1f);
        tw.Step(10);
        overlay.EndLoading(0.5f);
        Assert.Equal(100, overlay.progress);
        Assert.True(overlay.IsEnding);
        // The 0.5 s fade-out lasts about 30 frames: at 20 the object is still there and partly
        // faded, at 35 it is gone.
        tw.Step(20);
        Assert.True(EngineObject.IsAlive(overlay));
        Assert.InRange(Alpha(overlay), 0f, 0.7f);
        tw.Step(15);
        Assert.False(EngineObject.IsAlive(overlay));

        var next = AlphaLoading.Instance;
        Assert.NotSame(overlay, next);
        Assert.Equal(0f, Alpha(next));
        Assert.Equal(0, next.progress);
    }

    /// <summary>
    /// The start comes 10 frames into a fade-out of about 30 and must cancel both the fade and the
    /// destruction. The 90 frames that follow would have exposed either one.
    /// </summary>
    [Fact]
    public void A_start_while_an_end_is_pending_keeps_the_overlay()
    {
        using var tw = NewWorld();
        var overlay = AlphaLoading.Instance;
        overlay.StartLoading(0.1f);
        tw.Step(10);
        overlay.EndLoading(0.5f);
        tw.Step(10);
        overlay.StartLoading(0.5f);
        Assert.False(overlay.IsEnding);
        tw.Step(90);
        Assert.True(EngineObject.IsAlive(overlay));
        Assert.Same(overlay, AlphaLoading.Instance);
        Assert.Equal(1f, Alpha(overlay), 3);
        Assert.InRange(overlay.progress, 1, 99);
    }

    [Fact]
    public void An_overlay_shown_past_its_limit_ends_itself()
    {
        using var tw = NewWorld();
        var overlay = AlphaLoading.Instance;
        // The limit is in seconds: 55 frames stay below it and 65 pass it. The automatic end
        // begins near frame 60, so the overlay is still alive at frame 85 and gone by 100.
        overlay.maxTimeDestroy = 1;
        overlay.StartLoading(0.1f);
        tw.Step(55);
        Assert.False(overlay.IsEnding);
        tw.Step(10); // past 1 s
        Assert.True(overlay.IsEnding);
        tw.Step(20);
        Assert.True(EngineObject.IsAlive(overlay));
        tw.Step(15); // the 0.5 s fade is over
        Assert.False(EngineObject.IsAlive(overlay));
    }

    /// <summary>
    /// The later copy gives way to the registered first one, and its whole game object goes, not
    /// just the component.
    /// </summary>
    [Fact]
    public void A_second_overlay_removes_itself_at_creation()
    {
        using var tw = NewWorld();
        var first = AlphaLoading.Instance;
        var copy = EngineObject.Instantiate(tw.World.Resources.Load<GameObject>("AlphaLoadingCanvas")!);
        tw.Step();
        Assert.False(EngineObject.IsAlive(copy));
        Assert.Same(first, AlphaLoading.Instance);
    }

    [Fact]
    public void Percentage_is_capped_at_99_and_a_custom_text_is_kept()
    {
        using var tw = NewWorld();
        var overlay = AlphaLoading.Instance;
        // Set before the start this time, so StartLoading must leave the step list alone. Steps of
        // 4 reach 96, and the next one is cut to 99.
        overlay.progressSteps = new List<int> { 4 };
        overlay.StartLoading(0.5f);
        tw.Step(40);
        Assert.Equal(99, overlay.progress);
        Assert.Equal("99%", overlay.loadingText!.text);

        overlay.ShowCustomLoadingText("Loading map 2 - progress 0.5");
        tw.Step(3);
        Assert.Equal("Loading map 2 - progress 0.5", overlay.loadingText.text);
    }
}
