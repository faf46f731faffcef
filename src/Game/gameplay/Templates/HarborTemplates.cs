using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Stage;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The stages of the harbour festival (story week 3), whose scripted moments use the stage extras:
/// <list type="bullet">
/// <item>every stage: the harbour in three parallax layers (sky, far shore, near quay) with a turning lantern
/// wheel, and the festival's director, a figure whose clips call the stage's animation events;</item>
/// <item>"lantern-tide": a curtain and an opening talk before the song, then song-timed moments: a paper boat is
/// launched (a splash and its sound as it appears), sails across the water and rings the buoy's bell as it
/// reaches it (a collider detector firing the bell's triggers), fireworks go up (two of three, at random) with
/// their pop, the buoy rocks on the swell now and then, and the lantern crowd cheers while a festival banner appears
/// with its fanfare and swings in the breeze over the middle of the view; at the end the
/// director's bow announces the film show as the week's next song (the week-change event);</item>
/// <item>"letter-market": a timed-event chart calls the spell-the-word game through the director, the market's lamp
/// gauge is a second health bar (up arrows light a lamp, dropped down arrows put one out, the word game's
/// outcome lights or darkens them; all out loses the song), the opponent's left arrows go up as fireworks
/// instead, a health bar of its own whose lantern flame follows the health, a curtain closing as the lose
/// animation and a sinking boat as its game-over picture;</item>
/// <item>"film-reel": an open-air film show, the stage's music video playing in step with the song behind the
/// quay, the director's clapperboard as the start animation and the curtain as the end animation.</item>
/// </list>
/// </summary>
public static class HarborTemplates
{
    public const string LanternSongId = "lantern-tide";
    public const string MarketSongId = "letter-market";
    public const string FilmSongId = "film-reel";
    public static readonly string[] SongIds = { LanternSongId, MarketSongId, FilmSongId };

    public const string PropsSheet = "stages/harbor_props";
    public const string LetterSheet = "ui/letters";
    public const string HealthBarPath = "maps/harbor-healthBar";
    public const string VideoFolder = "videos/reel";
    public const string EventsChart = "maps/" + MarketSongId + "-events";
    /// <summary>What the lantern stage's closing bow makes of the story week: the film show comes second.</summary>
    public const string WeekAfterBow = "week3:" + LanternSongId + "," + FilmSongId + "," + MarketSongId;

    // Stage object names the bound actions find on the running stage.
    public const string BoatName = "Boat";
    public const string BannerName = "Banner";
    public const string CueTriggerName = "CueTrigger";
    public const string BravoTriggerName = "BravoTrigger";
    public const string CheerTriggerName = "CheerTrigger";
    public const string FireworksTriggerName = "FireworksTrigger";
    public const string WordGameName = "WordGame";
    public const string BeatTrigger = "Beat";

    /// <summary>Seconds the boat takes to cross the harbour.</summary>
    public const float BoatCrossSeconds = 8f;
    public const float BoatStartX = -9.5f, BoatEndX = 9.5f, BoatY = -1.7f;
    public static readonly Vector3 BuoyAt = new(-1.2f, -1.5f, 0f);
    /// <summary>How far the festival banner swings either side of the middle, in world units.</summary>
    public const float BannerSwing = 0.6f;
    /// <summary>The buoy's largest tilt as it rocks, in degrees.</summary>
    public const float BuoyRockDegrees = 18f;
    /// <summary>The word game's longest countdown, as the director's cue asks for it.</summary>
    public const int WordGameSeconds = 8;
    public const int WordSlots = 6;
    /// <summary>The festival director's size on the stage.</summary>
    public const float DirectorScale = 1.3f;

    /// <summary>The second bar of the market: its lamps and the points each outcome moves it by.</summary>
    public const int LampPoints = 20;
    public const int UpArrowLamp = 1, DownMissLamp = -3, WordWonLamp = 8, WordLostLamp = -4, WordWonHealth = 6;

    /// <summary>The word table: four-letter words most often, the longer ones and the question word less.</summary>
    public static readonly TextGameTextList[] Words =
    {
        new() { time = 8f, percent = 55f, listText = new[] { "BOAT", "TIDE", "DRUM", "SONG", "MOON" } },
        new() { time = 8f, percent = 35f, listText = new[] { "HARBOR", "LIGHTS", "GUITAR" } },
        new() { time = 8f, percent = 10f, listText = new[] { "WHO?" } },
        // Too long for the director's cue: never drawn on this stage.
        new() { time = 20f, percent = 50f, listText = new[] { "LANTERN" } },
    };

    const float Ppu = 100f;
    const int SkyOrder = -110, ShoreOrder = -105, WheelOrder = -104, WaterPropOrder = -99, QuayOrder = -100;
    const int CrowdOrder = -98, DirectorOrder = 4, FireworkOrder = -103, CurtainOrder = 400;

    sealed record Setup(string Id, int MaxHealth, float Bpm);

    // Tempos as the generator makes the songs; the stage times its moments by bars.
    static readonly Setup Lantern = new(LanternSongId, 40, 104f);
    static readonly Setup Market = new(MarketSongId, 44, 116f);
    static readonly Setup Film = new(FilmSongId, 44, 132f);

    /// <summary>Seconds at which bar <paramref name="bar"/> starts (4 beats a bar).</summary>
    public static float BarStart(float bpm, int bar) => bar * 4f * 60f / bpm;

    public static void Register(World world)
    {
        var res = world.Resources;
        res.RegisterTemplate(StageTemplates.MapPath(LanternSongId), root => BuildLantern(root));
        res.RegisterTemplate(StageTemplates.MapPath(MarketSongId), root => BuildMarket(root));
        res.RegisterTemplate(StageTemplates.MapPath(FilmSongId), root => BuildFilm(root));
        res.RegisterTemplate(HealthBarPath, root => BuildHealthBar(root));
    }

    // ---- the shared harbour ------------------------------------------------------------------

    static MapData BaseStage(GameObject root, Setup setup, bool sky = true)
    {
        var data = root.AddComponent<MapData>();
        data.maxHealth = setup.MaxHealth;
        data.enemyDamage = 0f;
        var theme = Resources.Load<GameObject>(NoteThemeTemplates.PathPrefix + NoteThemeTemplates.DefaultTheme)?.GetComponent<NoteThemeData>();
        if (theme != null)
        {
            data.tapArea = theme.tapArea;
            data.shortNote = theme.shortNote;
            data.longNote = theme.longNote;
        }
        data.tapEffect = Resources.Load<GameObject>(StageTemplates.TouchEffectPath);

        // Far layers pan less than the near quay, which moves with the stage: a factor of -0.7 keeps 30% of it.
        if (sky) Layer(root, "Sky", "stages/harbor_sky", new Vector3(0f, 0.6f, 0f), 4.2f, SkyOrder, -0.7f);
        Layer(root, "Shore", "stages/harbor_shore", new Vector3(0f, 0.4f, 0f), 2.1f, ShoreOrder, -0.4f);
        Layer(root, "Quay", "stages/harbor_quay", new Vector3(0f, -3.0f, 0f), 2.1f, QuayOrder, 0f);
        var wheel = Layer(root, "LanternWheel", "stages/harbor_wheel", new Vector3(6.4f, 2.1f, 0f), 1.5f, WheelOrder, -0.4f);
        wheel.AddComponent<RotationLoop>().timePerLoop = 12f;

        data.opPlayer = CharacterTemplates.Create("rival", root.transform);
        CharacterTemplates.Place(data.opPlayer, StageTemplates.OpponentFoot, StageTemplates.SingerScale, StageTemplates.OpponentOrder);
        data.myPlayer = CharacterTemplates.Create("hero", root.transform);
        CharacterTemplates.Place(data.myPlayer, StageTemplates.PlayerFoot, StageTemplates.SingerScale, StageTemplates.PlayerOrder);
        data.sidekickPlayer = CharacterTemplates.Create("sidekick", root.transform);
        CharacterTemplates.Place(data.sidekickPlayer, StageTemplates.SidekickFoot, StageTemplates.SingerScale * 0.8f, StageTemplates.SidekickOrder);
        return data;
    }

    static GameObject Layer(GameObject root, string name, string picture, Vector3 at, float scale, int order, float parallax)
    {
        var go = Sprite(root, name, Resources.Load<Sprite>(picture), at, scale, order);
        if (parallax != 0f) go.AddComponent<ParallaxBackground>().parallaxEffectMultiplier = parallax;
        return go;
    }

    static GameObject Sprite(GameObject parent, string name, Sprite? sprite, Vector3 at, float scale, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return go;
    }

    static Sprite[] Frames(string prefix)
    {
        var sheet = SpriteSheetCache.Load(PropsSheet);
        var frames = sheet?.Frames(prefix) ?? Array.Empty<Sprite>();
        if (frames.Length == 0) Debug.LogWarning("Harbour props: no frames '" + prefix + "'");
        return frames;
    }

    static SpriteAnimationClip Clip(string name, string prefix, float fps, bool loop, bool vanish = false)
    {
        var frames = Frames(prefix);
        if (vanish) frames = frames.Concat(Frames("blank")).ToArray();
        return new SpriteAnimationClip(name, frames, fps, loop);
    }

    static AudioClip? Sound(string name) => Resources.Load<AudioClip>("Audio/" + name);

    /// <summary>An animator with an idle loop and one-shot states entered by their triggers, each back to idle when it ends.</summary>
    static Animator Animated(GameObject go, string name, SpriteAnimationClip idle, params (string Trigger, SpriteAnimationClip Clip)[] shots)
    {
        var c = new AnimatorController(name) { defaultState = "idle" };
        // "Beat" restarts the idle loop: an idler bobs on every beat it is given.
        c.AddParameter(BeatTrigger, AnimatorParameterType.Trigger);
        c.AddState("idle", idle).AddTransition("idle").AddCondition(BeatTrigger, AnimatorConditionMode.If);
        foreach (var (trigger, clip) in shots)
        {
            c.AddParameter(trigger, AnimatorParameterType.Trigger);
            var s = c.AddState(trigger, clip);
            s.AddTransition("idle").SetExitTime(1f);
            c.AddAnyStateTransition(trigger).AddCondition(trigger, AnimatorConditionMode.If);
        }
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        return animator;
    }

    /// <summary>An animator that plays one clip once (a stage animation of the start, end or lose lists).</summary>
    static Animator OneShot(GameObject go, string name, SpriteAnimationClip clip)
    {
        var c = new AnimatorController(name);
        c.AddState(name, clip);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = c;
        return animator;
    }

    static T Trigger<T>(GameObject root, string name) where T : DoTrigger, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        return go.AddComponent<T>();
    }

    static TimeMusicTrigger AtBar(GameObject root, float bpm, int bar, params DoTrigger[] triggers)
    {
        var go = new GameObject("AtBar" + bar.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.transform.SetParent(root.transform, false);
        var t = go.AddComponent<TimeMusicTrigger>();
        t.timeTrigger = BarStart(bpm, bar);
        t.listTrigger = triggers;
        return t;
    }

    static GameObject Director(GameObject root, string name, Vector3 at, bool active)
    {
        var go = Sprite(root, name, null, at, DirectorScale, DirectorOrder);
        go.AddComponent<AnimationTool>();
        go.SetActive(active);
        return go;
    }

    /// <summary>The curtain over the whole view: opening at the start, closing at a loss or the end.</summary>
    static GameObject Curtain(GameObject root, string name, bool opening)
    {
        var frames = Frames("curtain");
        if (!opening) frames = frames.Reverse().ToArray();
        var go = Sprite(root, name, frames.Length > 0 ? frames[0] : null, new Vector3(0f, 0f, 0f), 6f, CurtainOrder);
        OneShot(go, name, new SpriteAnimationClip(name, frames, 4f, loop: false));
        go.SetActive(false);
        return go;
    }

    // ---- the running stage, for the bound actions --------------------------------------------

    /// <summary>
    /// An object of the stage that is playing, by its path under the stage. Actions bound on a template are
    /// carried over to its copies as they are, so they find their objects on the running stage, never the template's.
    /// </summary>
    public static GameObject? OnRunningStage(string path)
    {
        var gc = RunningPlay.Controller;
        var map = gc != null ? gc.mapData : null;
        var found = map != null ? map.transform.Find(path) : null;
        return found != null ? found.gameObject : null;
    }

    static void FireOnStage(string path)
    {
        var go = OnRunningStage(path);
        if (go == null) return;
        DoTrigger.Fire(go.GetComponent<DoTrigger>());
    }

    static void ShowOnStage(string path)
    {
        var go = OnRunningStage(path);
        if (go != null) go.SetActive(true);
    }

    // ---- lantern-tide ------------------------------------------------------------------------

    static void BuildLantern(GameObject root)
    {
        var data = BaseStage(root, Lantern);
        float bpm = Lantern.Bpm;

        // The lantern crowd along the top corners: idling, and cheering on their trigger.
        var crowd = new List<Animator?>();
        float[] xs = { -7.4f, -5.6f, 5.4f };
        for (int i = 0; i < xs.Length; i++)
        {
            var go = Sprite(root, "Crowd" + i, null, new Vector3(xs[i], 1.9f + 0.25f * (i % 2), 0f), 1.1f, CrowdOrder);
            crowd.Add(Animated(go, "crowd", Clip("crowdIdle", "crowdIdle", 2f, true), ("Cheer", Clip("crowdCheer", "crowdCheer", 8f, false))));
        }
        var cheer = Trigger<AnimationTrigger>(root, CheerTriggerName);
        cheer.animators = crowd;
        cheer.triggerName = "Cheer";
        // The crowd bobs on every beat of the song.
        var bob = Trigger<AnimationTick>(root, "CrowdBeat");
        bob.animators = new List<Animator?>(crowd);
        bob.triggerName = BeatTrigger;
        data.listTick.Add(bob.gameObject);

        // Fireworks over the shore: each one a clip player that bursts and vanishes.
        var fireworks = Trigger<AnimationClipTrigger>(root, FireworksTriggerName);
        fireworks.numAnimationRandom = 2;
        Vector3[] bursts = { new(-5.8f, 1.9f, 0f), new(-3.2f, 3.1f, 0f), new(4.6f, 2.6f, 0f) };
        for (int i = 0; i < bursts.Length; i++)
        {
            var go = Sprite(root, "Firework" + i, null, bursts[i], 1.6f, FireworkOrder);
            var player = go.AddComponent<ClipPlayer>();
            player.clip = Clip("firework", "firework", 10f, false, vanish: true);
            fireworks.animations.Add(player);
        }
        var pop = Trigger<PlaySoundTrigger>(root, "FireworkPop");
        pop.listAudioClip.Add(Sound("fireworkPop"));

        // The paper boat: launched by a bound action (it appears with a splash and its sound), then sails across.
        var boat = Sprite(root, BoatName, Frames("boat").FirstOrDefault(), new Vector3(BoatStartX, BoatY, 0f), 1.2f, WaterPropOrder);
        var boatBox = boat.AddComponent<BoxCollider2D>();
        boatBox.size = new Vector2(1.1f, 0.6f);
        boat.AddComponent<ColliderDetector>().myID = "boat";
        var splash = boat.AddComponent<ParticleEmitter>();
        splash.sprite = Resources.Load<Sprite>("ui/circle");
        splash.startColor = new Color(0.75f, 0.88f, 1f, 1f);
        splash.burstCount = 12;
        splash.startLifetime = 0.5f;
        splash.startSpeed = 2.5f;
        splash.startSize = 0.25f;
        splash.sortingOrder = WaterPropOrder + 1;
        boat.AddComponent<PlayOnEnable>().soundFx = "boatSplash";
        boat.SetActive(false);
        var launch = Trigger<LogicTrigger>(root, "LaunchBoat");
        launch.OnTrigger!.AddListener(LaunchBoat);

        // The buoy rings its bell when the boat reaches it.
        var buoy = Sprite(root, "Buoy", Frames("buoy").FirstOrDefault(), BuoyAt, 1.0f, WaterPropOrder);
        var ring = Animated(buoy, "buoy", Clip("buoyIdle", "buoy", 1f, true), ("Ring", new SpriteAnimationClip("buoyRing", Frames("buoy").Skip(1).Concat(Frames("buoy").Skip(1)).ToArray(), 6f, false)));
        // The idle state shows only the unlit bell.
        ring.runtimeAnimatorController!.FindState("idle")!.clip = new SpriteAnimationClip("buoyIdle", Frames("buoy").Take(1).ToArray(), 1f, true);
        // The buoy rocks on the swell now and then, always after the same rest.
        var rock = buoy.AddComponent<ShakeRandom>();
        rock.strengthRotate = new Vector3(0f, 0f, BuoyRockDegrees);
        rock.timeShake = 1.2f;
        var buoyBox = buoy.AddComponent<BoxCollider2D>();
        buoyBox.size = new Vector2(0.6f, 1.0f);
        var detector = buoy.AddComponent<ColliderDetector>();
        detector.myID = "buoy";
        detector.otherIDs = new[] { "boat" };
        var swing = Trigger<AnimationTrigger>(buoy, "RingBell");
        swing.animators.Add(ring);
        swing.triggerName = "Ring";
        var bell = Trigger<PlaySoundTrigger>(buoy, "BellSound");
        bell.listAudioClip.Add(Sound("harborBell"));
        detector.triggers = new DoTrigger?[] { swing, bell };

        // The festival banner, shown by a bound action; it sounds its fanfare each time it appears.
        var banner = Sprite(root, BannerName, Frames("banner").FirstOrDefault(), new Vector3(0f, 1.5f, 0f), 1.3f, CrowdOrder);
        banner.AddComponent<PlaySoundOnEnable>().listAudioClip.Add(Sound("victory"));
        // It hangs over the middle of the quay and swings in the sea breeze.
        var sway = banner.AddComponent<MovingLoop>();
        sway.range = BannerSwing;
        sway.speed = 1.4f;
        banner.SetActive(false);
        var showBanner = Trigger<LogicTrigger>(root, "ShowBanner");
        showBanner.OnTrigger!.AddListener(() => ShowOnStage(BannerName));

        // The song's moments, by bar.
        AtBar(root, bpm, 3, launch);
        AtBar(root, bpm, 7, fireworks, pop);
        AtBar(root, bpm, 11, cheer, showBanner);

        // Before the song: the curtain opens, then the opening talk; at the end the director takes a bow.
        data.listStartAnimation.Add(Curtain(root, "CurtainOpen", opening: true));
        data.listStartAnimation.Add(OpeningTalk(root));
        var bow = Director(root, "DirectorBow", new Vector3(0f, -1.2f, 0f), active: false);
        var bowClip = Clip("directorBow", "directorCue", 4f, false);
        bowClip.events.Add(new AnimationEvent(0.5f, nameof(AnimationTool.ChangeListSongWeekStoryMode), WeekAfterBow));
        OneShot(bow, "bow", bowClip);
        data.listEndAnimation.Add(bow);
    }

    static void LaunchBoat()
    {
        var boat = OnRunningStage(BoatName);
        if (boat == null) return;
        var t = boat.transform;
        var p = t.localPosition;
        t.localPosition = new Vector3(BoatStartX, p.Y, p.Z);
        boat.SetActive(true);
        Tweens.Kill(t);
        Tweens.To(() => t.localPosition.X, x => { var q = t.localPosition; q.X = x; t.localPosition = q; }, BoatEndX, BoatCrossSeconds)
            .SetEase(Ease.Linear).SetTarget(t);
    }

    /// <summary>The dialogue box of the opening talk ("maps/" + song id + "Dialogue"), from the tutorial's box.</summary>
    static GameObject OpeningTalk(GameObject root)
    {
        var t = Resources.Load<GameObject>(TutorialController.DialogTemplate);
        GameObject go;
        if (t != null)
        {
            go = EngineObject.Instantiate(t, root.transform, false);
            go.name = "OpeningTalk";
            var dialog = go.GetComponent<Dialog>();
            // The song's own talk, not the tutorial's text.
            if (dialog != null) dialog.dialogTextId = "";
            // No notes are on screen before the song: the box goes high, clear of the banner, and only the box
            // takes a press (the stage animations' skip button stays free to press).
            if (go.transform.Find(TutorialTemplates.PanelName) is RectTransform panel)
            {
                panel.anchorMin = panel.anchorMax = panel.pivot = new Vector2(0.5f, 1f);
                panel.anchoredPosition = new Vector2(0f, -150f);
                if (panel.GetComponent<Image>() is { } box) box.raycastTarget = true;
                // The portrait at the box's left, the line beside it (the tutorial places these as it opens its box).
                const float portrait = TutorialTemplates.PortraitSize, pad = TutorialTemplates.Padding;
                foreach (var face in new[] { dialog?.opPlayer, dialog?.myPlayer })
                    if (face != null && face.transform is RectTransform f)
                    {
                        f.anchorMin = f.anchorMax = f.pivot = new Vector2(0f, 0.5f);
                        f.sizeDelta = new Vector2(portrait, portrait);
                        f.anchoredPosition = new Vector2(pad, 0f);
                    }
                if (dialog?.dialogText != null && dialog.dialogText.transform is RectTransform line)
                {
                    line.anchorMin = Vector2.Zero;
                    line.anchorMax = Vector2.One;
                    line.pivot = new Vector2(0.5f, 0.5f);
                    line.offsetMin = new Vector2(portrait + 2 * pad, pad);
                    line.offsetMax = new Vector2(-pad, -pad);
                }
            }
            if (go.GetComponent<Image>() is { } shade)
            {
                shade.color = new Color(0f, 0f, 0f, 0f);
                shade.raycastTarget = false;
            }
            go.AddComponent<StageOverlay>();
        }
        else
        {
            Debug.LogWarning("The opening talk's box " + TutorialController.DialogTemplate + " is not found");
            go = new GameObject("OpeningTalk");
            go.transform.SetParent(root.transform, false);
        }
        go.SetActive(false);
        return go;
    }

    // ---- letter-market -----------------------------------------------------------------------

    static void BuildMarket(GameObject root)
    {
        var data = BaseStage(root, Market);

        // The director: idles, calls the word game on its cue, and cheers a won word.
        var director = Director(root, "Director", new Vector3(7.6f, -1.0f, 0f), active: true);
        var cue = Clip("directorCue", "directorCue", 4f, false);
        cue.events.Add(new AnimationEvent(0.5f, nameof(AnimationTool.ShowTextGameController), WordGameSeconds));
        var bravo = Clip("directorBravo", "directorCue", 4f, false);
        bravo.events.Add(new AnimationEvent(0.25f, nameof(AnimationTool.ChangeMainPlayerHealth), WordWonHealth));
        bravo.events.Add(new AnimationEvent(0.5f, nameof(AnimationTool.ChangePlayerHealth2), WordWonLamp));
        bravo.events.Add(AnimationEvent.WithObject(0.75f, nameof(AnimationTool.PlaySound), Sound("harborBell")));
        var animator = Animated(director, "director", Clip("directorIdle", "directorIdle", 2f, true), ("Cue", cue), ("Bravo", bravo));
        var cueTrigger = Trigger<AnimationTrigger>(root, CueTriggerName);
        cueTrigger.animators.Add(animator);
        cueTrigger.triggerName = "Cue";
        var bravoTrigger = Trigger<AnimationTrigger>(root, BravoTriggerName);
        bravoTrigger.animators.Add(animator);
        bravoTrigger.triggerName = "Bravo";

        // Lanterns that wave on the timed chart's cue, and fireworks for the opponent's left arrows.
        var crowd = new List<Animator?>();
        float[] xs = { 4.2f, 5.4f, 6.6f };
        for (int i = 0; i < xs.Length; i++)
        {
            var go = Sprite(root, "Crowd" + i, null, new Vector3(xs[i], 0.6f + 0.25f * (i % 2), 0f), 1.1f, CrowdOrder);
            crowd.Add(Animated(go, "crowd", Clip("crowdIdle", "crowdIdle", 2f, true), ("Cheer", Clip("crowdCheer", "crowdCheer", 8f, false))));
        }
        var cheer = Trigger<AnimationTrigger>(root, CheerTriggerName);
        cheer.animators = crowd;
        cheer.triggerName = "Cheer";
        var fireworks = Trigger<AnimationClipTrigger>(root, FireworksTriggerName);
        Vector3[] bursts = { new(-4.4f, 2.4f, 0f), new(3.8f, 3.0f, 0f) };
        for (int i = 0; i < bursts.Length; i++)
        {
            var go = Sprite(root, "Firework" + i, null, bursts[i], 1.4f, FireworkOrder);
            var player = go.AddComponent<ClipPlayer>();
            player.clip = Clip("firework", "firework", 10f, false, vanish: true);
            fireworks.animations.Add(player);
        }

        // The lamp gauge: the second health bar, shown by its ranges' triggers (five lamps to none).
        var hud = new GameObject("MarketHud", typeof(RectTransform));
        hud.transform.SetParent(root.transform, false);
        TemplateUi.MakeOverlayCanvas(hud, 12);
        hud.AddComponent<StageOverlay>();
        var gaugeRt = TemplateUi.Anchored(hud, "LampGauge", new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(300f, 56f));
        var gaugeImage = gaugeRt.gameObject.AddComponent<Image>();
        gaugeImage.raycastTarget = false;
        var gaugeFrames = Frames("gauge");
        if (gaugeFrames.Length > 0) gaugeImage.sprite = gaugeFrames[0];
        var gauges = new AnimatorController("gauge") { defaultState = "L0" };
        for (int i = 0; i < gaugeFrames.Length; i++)
        {
            string state = "L" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AddGaugeState(gauges, state, new SpriteAnimationClip(state, new[] { gaugeFrames[i] }, 1f, true));
        }
        var gauge = gaugeRt.gameObject.AddComponent<Animator>();
        gauge.runtimeAnimatorController = gauges;
        var lamps = root.AddComponent<PlayerHealth2>();
        lamps.maxHealth = LampPoints;
        lamps.currentHealth = LampPoints;
        (int Min, int Max)[] ranges = { (17, 20), (13, 16), (9, 12), (5, 8), (0, 4) };
        lamps.listHealthChangeTrigger = new PlayerHealthChange?[ranges.Length];
        for (int i = 0; i < ranges.Length; i++)
        {
            var t = Trigger<AnimationTrigger>(root, "Lamps" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            t.animators.Add(gauge);
            t.triggerName = "L" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            lamps.listHealthChangeTrigger[i] = new PlayerHealthChange { minHealth = ranges[i].Min, maxHealth = ranges[i].Max, animationTrigger = t };
        }

        // The timed chart and the stage's answers to the song's note offers.
        var timed = root.AddComponent<DataEventHandler>();
        timed.asset = Resources.Load<TextAsset>(EventsChart);
        if (timed.asset == null) Debug.LogWarning("The market's timed events " + EventsChart + " are missing");
        timed.listNoteEvents.Add(Item(NoteEventType.DATA_MUSIC_TRIGGER, 1, "word", true, () => FireOnStage(CueTriggerName)));
        timed.listNoteEvents.Add(Item(NoteEventType.DATA_MUSIC_TRIGGER, 2, "lamps", false, () => FireOnStage(CheerTriggerName)));
        timed.listNoteEvents.Add(Item(NoteEventType.DATA_MUSIC_TRIGGER, 3, "cheer", true, () => FireOnStage(FireworksTriggerName)));
        // An up arrow of the player lights a lamp (and heals in place of the bar's own heal).
        timed.listNoteEvents.Add(Item(NoteEventType.TOUCHED_NOTE, 2, "", true, () => RunningPlay.Services.SecondHealth?.Change(UpArrowLamp)));
        // A dropped down arrow also puts out lamps; the miss still counts.
        timed.listNoteEvents.Add(Item(NoteEventType.MISS_NOTE, 1, "", true, MissDownArrow));
        // The opponent's left arrows go up as fireworks and never come down the lane.
        var skipLeft = Item(NoteEventType.GENERATE_NOTE, 0, "", false, () => FireOnStage(FireworksTriggerName));
        skipLeft.ignoreGenerateNote = true;
        timed.listNoteEvents.Add(skipLeft);
        // The opponent's right arrows make the lanterns wave as they come.
        timed.listNoteEvents.Add(Item(NoteEventType.GENERATE_NOTE, 3, "", false, () => FireOnStage(CheerTriggerName)));

        BuildWordGame(root);

        data.healthBarCustom = Resources.Load<GameObject>(HealthBarPath);
        data.listLoseAnimation.Add(Curtain(root, "CurtainClose", opening: false));
        // The game-over picture: the boat sinking, over the game-over panel where its words stand.
        var overRt = TemplateUi.Anchored(hud, "SinkingBoat", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(200f, 120f));
        var overImage = overRt.gameObject.AddComponent<Image>();
        overImage.raycastTarget = false;
        var sink = OneShot(overRt.gameObject, "sink", Clip("sink", "sink", 3f, false));
        overRt.gameObject.SetActive(false);
        data.animCustomGameOver = sink;
    }

    /// <summary>A state of the lamp gauge, entered from any state by the trigger of its own name.</summary>
    static void AddGaugeState(AnimatorController controller, string state, SpriteAnimationClip clip)
    {
        controller.AddState(state, clip);
        controller.AddParameter(state, AnimatorParameterType.Trigger);
        controller.AddAnyStateTransition(state).AddCondition(state, AnimatorConditionMode.If);
    }

    static NoteEventItem Item(NoteEventType type, int id, string tag, bool playerSection, Action action)
    {
        var item = new NoteEventItem { eventType = type, noteID = id, noteTag = tag, playerSection = playerSection };
        item.onTrigger.AddListener(action);
        return item;
    }

    static void MissDownArrow()
    {
        var gc = RunningPlay.Controller;
        RunningPlay.Services.SecondHealth?.Change(DownMissLamp);
        if (gc != null && gc.gameState == GameState.PLAYING) gc.MissNote(1);
    }

    /// <summary>
    /// The word game's board, a world-space canvas left of the lanes (its cards are pressed where they are drawn):
    /// the countdown, a row of letter slots under their covers, and a row of letter cards.
    /// </summary>
    static void BuildWordGame(GameObject root)
    {
        var go = new GameObject(WordGameName, typeof(RectTransform));
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = new Vector3(-5.9f, 0.2f, 0f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 30;
        ((RectTransform)go.transform).sizeDelta = new Vector2(1f, 1f);
        var game = go.AddComponent<TextGameController>();
        // Left of the lanes, over the opponent's place, whatever the stage's pan and the window's shape.
        go.AddComponent<ViewportAnchor>().viewport = new Vector2(0.2f, 0.5f);

        // The panel is the controller's first child; drawn in pixels at 100 a unit.
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(go.transform, false);
        panel.transform.localScale = new Vector3(1f / Ppu, 1f / Ppu, 1f);
        var prt = (RectTransform)panel.transform;
        prt.sizeDelta = new Vector2(540f, 360f);
        var back = panel.AddComponent<Image>();
        back.sprite = Resources.Load<Sprite>("ui/panel");
        back.color = new Color(0.1f, 0.08f, 0.18f, 0.92f);
        back.raycastTarget = false;

        var titleRt = TemplateUi.Anchored(panel, "Title", new Vector2(0.5f, 1f), new Vector2(-40f, -36f), new Vector2(400f, 50f));
        TemplateUi.AddText(titleRt.gameObject, 34, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.3f, 1f)).text = "Spell it!";
        var countRt = TemplateUi.Anchored(panel, "CountDown", new Vector2(1f, 1f), new Vector2(-56f, -36f), new Vector2(80f, 50f));
        var countText = TemplateUi.AddText(countRt.gameObject, 38, TextAnchor.MiddleCenter, Color.white);
        var count = countRt.gameObject.AddComponent<TimeCountDown>();
        count.text = countText;
        game.timeCountDown = count;

        var letters = SpriteSheetCache.Load(LetterSheet);
        if (letters != null) game.missingAlphaBet.AddRange(letters.Sprites);
        else Debug.LogWarning("The word game's letters " + LetterSheet + " are missing");

        var cover = Resources.Load<Sprite>("ui/white");
        game.missingTextList = new ImageAnimate?[WordSlots];
        game.textList = new Text?[WordSlots];
        const float step = 82f;
        for (int i = 0; i < WordSlots; i++)
        {
            float x = (i - (WordSlots - 1) / 2f) * step;
            var slotRt = TemplateUi.Anchored(panel, "Slot" + i, new Vector2(0.5f, 0.5f), new Vector2(x, 40f), new Vector2(56f, 72f));
            var slotImage = slotRt.gameObject.AddComponent<Image>();
            slotImage.raycastTarget = false;
            var slot = slotRt.gameObject.AddComponent<ImageAnimate>();
            slot.timeChange = 0.4f;
            var coverGo = TemplateUi.Stretched(slotRt.gameObject, "Cover");
            var coverImage = coverGo.AddComponent<Image>();
            coverImage.sprite = cover;
            coverImage.color = new Color(0.32f, 0.26f, 0.45f, 1f);
            coverImage.raycastTarget = false;
            var qRt = TemplateUi.Stretched(coverGo, "Mark");
            TemplateUi.AddText(qRt, 36, TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.5f)).text = "_";
            game.missingTextList[i] = slot;
            slotRt.gameObject.SetActive(false);

            // The tile is the card's parent, so it is drawn behind the letter; it shows only while the card does.
            var tileRt = TemplateUi.Anchored(panel, "Tile" + i, new Vector2(0.5f, 0.5f), new Vector2(x, -90f), new Vector2(72f, 84f));
            var tile = tileRt.gameObject.AddComponent<Image>();
            tile.sprite = cover;
            tile.color = new Color(1f, 0.6f, 0.24f, 1f);
            tile.raycastTarget = false;
            var cardGo = TemplateUi.Stretched(tileRt.gameObject, "Card" + i);
            tileRt.gameObject.AddComponent<ShownWith>().target = cardGo;
            // The card's own text is its letter (the game reads it from the card itself).
            var label = TemplateUi.AddText(cardGo, 46, TextAnchor.MiddleCenter, new Color(0.07f, 0.05f, 0.1f, 1f));
            label.fontStyle = FontStyle.Bold;
            var box = cardGo.AddComponent<BoxCollider2D>();
            box.size = new Vector2(72f, 84f);
            cardGo.AddComponent<OnTapSprite>();
            game.textList[i] = label;
            cardGo.SetActive(false);
        }
        game.dataConfig.AddRange(Words);

        // The outcomes: a won word makes the director cheer (health and lamps back, a bell); a lost one puts lamps out.
        game.onCompleteText.AddListener(() => FireOnStage(BravoTriggerName));
        game.onWrongText.AddListener(() => RunningPlay.Services.SecondHealth?.Change(WordLostLamp));
        game.onOutOfTime.AddListener(() => RunningPlay.Services.SecondHealth?.Change(WordLostLamp));
        panel.SetActive(false);
    }

    /// <summary>The market's own health bar: lantern colours, and a flame that burns lower as the player's health goes.</summary>
    static void BuildHealthBar(GameObject root)
    {
        var bar = GameplayTemplates.BuildHealthBar(root);
        root.name = "HarborHealthBar";
        foreach (var img in root.GetComponentsInChildren<Image>(true))
        {
            if (img.gameObject.name == "Bg") img.color = new Color(1f, 0.72f, 0.25f, 1f);
            else if (img.gameObject.name == "Fill") img.color = new Color(0.2f, 0.35f, 0.62f, 1f);
        }
        var flameRt = TemplateUi.Anchored(root, "Flame", new Vector2(0f, 0.5f), new Vector2(-44f, 0f), new Vector2(48f, 60f));
        var flameImage = flameRt.gameObject.AddComponent<Image>();
        flameImage.raycastTarget = false;
        var frames = Frames("flame");
        if (frames.Length > 0) flameImage.sprite = frames[0];
        var c = new AnimatorController("flame");
        c.AddState("flame", new SpriteAnimationClip("flame", frames, 4f, loop: false));
        var flame = flameRt.gameObject.AddComponent<Animator>();
        flame.runtimeAnimatorController = c;
        // The number at the bar's right end, clear of the judgement words that pop up below the bar.
        if (bar.txtHealth != null && bar.txtHealth.transform is RectTransform number)
        {
            number.anchorMin = number.anchorMax = number.pivot = new Vector2(0f, 0.5f);
            number.anchoredPosition = new Vector2(GameplayTemplates.HealthBarSize.X + 60f, 0f);
        }
        var follow = root.AddComponent<HealthBarAnimation>();
        follow.animator = flame;
        follow.animationName = "flame";
    }

    // ---- film-reel ---------------------------------------------------------------------------

    static void BuildFilm(GameObject root)
    {
        var data = BaseStage(root, Film, sky: false);

        // The open-air screen: the song's music video fills the sky behind the shore.
        var screen = new GameObject("FilmScreen");
        screen.transform.SetParent(root.transform, false);
        screen.transform.localPosition = new Vector3(0f, 2.0f, 0f);
        // Wider than the view at any focus: the picture is the whole sky.
        screen.transform.localScale = new Vector3(26f, 26f, 1f);
        var renderer = screen.AddComponent<SpriteRenderer>();
        var video = screen.AddComponent<FrameVideoPlayer>();
        video.url = VideoFolder;
        video.targetRenderer = renderer;
        video.playOnAwake = false;
        data.videoPlayer = video;
        // The picture covers whichever camera shows the stage.
        screen.AddComponent<AutoSetMainCamera>().videoPlayer = video;
        // Out of the stage, so the stage's fit to the window does not scale the picture past the view.
        screen.AddComponent<StageOverlay>();

        // The audience: lanterns that cheer as the film starts.
        var crowd = new List<Animator?>();
        float[] xs = { -7.4f, -5.9f, 4.6f, 6.1f };
        for (int i = 0; i < xs.Length; i++)
        {
            var go = Sprite(root, "Crowd" + i, null, new Vector3(xs[i], 1.6f + 0.25f * (i % 2), 0f), 1.0f, CrowdOrder);
            crowd.Add(Animated(go, "crowd", Clip("crowdIdle", "crowdIdle", 2f, true), ("Cheer", Clip("crowdCheer", "crowdCheer", 8f, false))));
        }
        var cheer = Trigger<AnimationTrigger>(root, CheerTriggerName);
        cheer.animators = crowd;
        cheer.triggerName = "Cheer";
        var listener = screen.AddComponent<VideoPlayerListener>();
        listener.videoPlayer = video;
        listener.OnVideoStart.AddListener(() => FireOnStage(CheerTriggerName));

        var clap = Director(root, "DirectorClap", new Vector3(0f, -1.2f, 0f), active: false);
        var clapClip = Clip("directorClap", "directorCue", 4f, false);
        clapClip.events.Add(AnimationEvent.WithObject(0.75f, nameof(AnimationTool.PlaySound), Sound("uiClick")));
        OneShot(clap, "clap", clapClip);
        // The director pops up from nothing to call the take.
        clap.AddComponent<ShowAnimationTranform>().showAnimType = ShowAnimType.ZOOM_OUT;
        data.listStartAnimation.Add(clap);
        data.listEndAnimation.Add(Curtain(root, "CurtainClose", opening: false));
    }
}
