using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// The stage templates of the built-in songs, "maps/" + song id, with the singer templates
/// ("chars/"), the note themes ("notes/") and the shared tap effect they use. Each stage: a
/// backdrop (the two backdrops alternate from song to song), the opponent on the left, the player
/// on the right, the sidekick between them on most stages, the default note theme, and the health
/// settings of the song. "final-duel" switches its backdrop during the song (12 s and 24 s);
/// "city-lights" remaps some opponent notes to a second, tagged opponent with notes of its own.
/// Charts and music are left to their loaders (files), so noteDatas, musicInst and musicVoice stay empty.
/// </summary>
public static class StageTemplates
{
    public const string DayBackdrop = "stages/stage_default";
    public const string NightBackdrop = "stages/stage_night";
    public const string TouchEffectPath = "effects/touchEffect";
    public const float BackdropScale = 2f;
    public const float SingerScale = 1.6f;
    public const int BackdropOrder = -100;
    public const int SidekickOrder = 5;
    public const int OpponentOrder = 10;
    public const int PlayerOrder = 11;

    public static readonly Vector3 OpponentFoot = new(-3.6f, -3.4f, 0);
    public static readonly Vector3 PlayerFoot = new(3.6f, -3.4f, 0);
    public static readonly Vector3 SidekickFoot = new(0f, -2.4f, 0);
    public static readonly Vector3 SecondOpponentFoot = new(-6.2f, -3.1f, 0);

    /// <summary>Tag of the second opponent of "city-lights", which the note mapping gives some notes.</summary>
    public const string SecondOpponentTag = "rival2";
    public const string SwitchingSongId = "final-duel";
    public const string MappingSongId = "city-lights";
    public static readonly string[] SwitchStageIds = { "final-duel/night", "final-duel/day" };

    sealed record StageSetup(string Id, bool Sidekick, int MaxHealth, float EnemyDamage);

    // In catalogue order; the backdrop alternates by position (day first).
    // The opponent sings first in every song, so an opponent's note that cost health would leave even a
    // flawless player below the starting health after the first turn, and on the losing face for much of
    // the song. Our opponents' notes cost nothing (enemy damage 0): the danger is the player's own misses
    // (2 points each, a held note more) against 1 point healed per note hit. The health maximum (half of it
    // to start with) is the margin for a run of misses.
    static readonly StageSetup[] Songs =
    {
        new("tutorial", false, 0, 0f),
        new("morning-beat", true, 40, 0f),
        new("city-lights", true, 40, 0f),
        new("neon-rush", true, 40, 0f),
        new("thunder-step", true, 44, 0f),
        new("star-chaser", true, 44, 0f),
        new("final-duel", false, 48, 0f),
    };

    /// <summary>
    /// The stage of a song that brings none of its own (a backend song, say): "maps/" + this id, the day
    /// backdrop with the default singers and sidekick.
    /// </summary>
    public const string DefaultStageId = "default-stage";
    static readonly StageSetup DefaultStage = new(DefaultStageId, true, 40, 0f);

    public static IEnumerable<string> SongIds => Songs.Select(s => s.Id);

    public static string MapPath(string id) => AllModLoader.MapPath(id);

    public static void Register(World world)
    {
        CharacterTemplates.Register(world);
        NoteThemeTemplates.Register(world);
        var res = world.Resources;
        res.RegisterTemplate(TouchEffectPath, BuildTouchEffect);
        for (int i = 0; i < Songs.Length; i++)
        {
            var setup = Songs[i];
            string backdrop = i % 2 == 0 ? DayBackdrop : NightBackdrop;
            res.RegisterTemplate(MapPath(setup.Id), root => BuildStage(root, setup, backdrop));
        }
        res.RegisterTemplate(MapPath(DefaultStageId), root => BuildStage(root, DefaultStage, DayBackdrop));
        // A song the player brings plays on the day stage with the whole cast.
        var custom = new StageSetup(LevelController.CustomSongId, true, 40, 0f);
        res.RegisterTemplate(MapPath(custom.Id), root => BuildStage(root, custom, DayBackdrop));
        // The timed stages of the switching song: backdrops only (night with the sidekick), so the
        // song's own singers stay on through every switch.
        res.RegisterTemplate(MapPath(SwitchStageIds[0]), root => BuildSwitchStage(root, NightBackdrop, true));
        res.RegisterTemplate(MapPath(SwitchStageIds[1]), root => BuildSwitchStage(root, DayBackdrop, false));
        // Week previews play a stage's own instrumental, when it has one.
        var context = GameContext.Of(world);
        if (context.Service<IStagePreview>() is null) context.Register<IStagePreview>(new OwnInstrumental());
    }

    sealed class OwnInstrumental : IStagePreview
    {
        public AudioClip? InstrumentalOf(GameObject template) => template.GetComponent<MapData>()?.musicInst;
    }

    static MapData BuildStage(GameObject root, StageSetup setup, string backdrop, Sprite? backdropSprite = null)
    {
        var data = root.AddComponent<MapData>();
        data.maxHealth = setup.MaxHealth;
        data.enemyDamage = setup.EnemyDamage;
        var theme = Resources.Load<GameObject>(NoteThemeTemplates.PathPrefix + NoteThemeTemplates.DefaultTheme)?.GetComponent<NoteThemeData>();
        if (theme != null)
        {
            data.tapArea = theme.tapArea;
            data.shortNote = theme.shortNote;
            data.longNote = theme.longNote;
        }
        data.tapEffect = Resources.Load<GameObject>(TouchEffectPath);

        if (setup.Id == SwitchingSongId) AddSwitching(root, data);
        else if (backdropSprite != null) AddBackdrop(root, backdropSprite);
        else AddBackdrop(root, backdrop);

        data.opPlayer = CharacterTemplates.Create("rival", root.transform);
        CharacterTemplates.Place(data.opPlayer, OpponentFoot, SingerScale, OpponentOrder);
        data.myPlayer = CharacterTemplates.Create("hero", root.transform);
        CharacterTemplates.Place(data.myPlayer, PlayerFoot, SingerScale, PlayerOrder);
        if (setup.Sidekick)
        {
            data.sidekickPlayer = CharacterTemplates.Create("sidekick", root.transform);
            CharacterTemplates.Place(data.sidekickPlayer, SidekickFoot, SingerScale * 0.8f, SidekickOrder);
        }
        if (setup.Id == MappingSongId) AddSecondOpponent(root, data);
        return data;
    }

    static void AddBackdrop(GameObject root, string backdrop) => AddBackdrop(root, Resources.Load<Sprite>(backdrop));

    static void AddBackdrop(GameObject root, Sprite? backdrop)
    {
        var go = new GameObject("Backdrop");
        go.transform.SetParent(root.transform, false);
        go.transform.localScale = new Vector3(BackdropScale, BackdropScale, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = backdrop;
        r.sortingOrder = BackdropOrder;
        go.AddComponent<BackdropCover>();
    }

    /// <summary>
    /// A stage of an asset pack, from its description: the same singers, note theme and effect as
    /// the built-in stages, with the pack's own backdrop.
    /// </summary>
    public static MapData BuildPackStage(GameObject root, string id, bool sidekick, int maxHealth, float enemyDamage, Sprite? backdrop)
    {
        if (backdrop == null) Debug.LogWarning("Pack stage " + id + " has no backdrop picture");
        return BuildStage(root, new StageSetup(id, sidekick, maxHealth, enemyDamage), DayBackdrop, backdrop);
    }

    // Night from the start, day from 12 s, night again from 24 s.
    static void AddSwitching(GameObject root, MapData data)
    {
        var loader = root.AddComponent<AllModLoader>();
        loader.mapPoolSize = 5;
        loader.listMapId.Add(new TimingMap(0f, SwitchStageIds[0]));
        loader.listMapId.Add(new TimingMap(12f, SwitchStageIds[1]));
        loader.listMapId.Add(new TimingMap(24f, SwitchStageIds[0]));
        data.allModLoader = loader;
    }

    static void BuildSwitchStage(GameObject root, string backdrop, bool sidekick)
    {
        var data = root.AddComponent<MapData>();
        data.tapEffect = Resources.Load<GameObject>(TouchEffectPath);
        AddBackdrop(root, backdrop);
        if (!sidekick) return;
        data.sidekickPlayer = CharacterTemplates.Create("sidekick", root.transform);
        CharacterTemplates.Place(data.sidekickPlayer, SidekickFoot, SingerScale * 0.8f, SidekickOrder);
    }

    // Opponent notes of ids 4 and 7 (the alternative left and right) go to the tagged second
    // opponent as lanes 0 and 3, drawn with the tinted notes.
    static void AddSecondOpponent(GameObject root, MapData data)
    {
        var second = CharacterTemplates.Create("rival", root.transform);
        if (second is null) return;
        second.name = "rival2";
        second.tag = SecondOpponentTag;
        CharacterTemplates.Place(second, SecondOpponentFoot, SingerScale * 0.8f, OpponentOrder - 1);
        data.opPlayers.Add(second);

        var mapping = new NoteMappingData { name = "city-lights-mapping" };
        mapping.list.Add(new NoteMappingItem { id = 4, mappingId = 0, tag = "", mappingTag = SecondOpponentTag, noteType = 1 });
        mapping.list.Add(new NoteMappingItem { id = 7, mappingId = 3, tag = "", mappingTag = SecondOpponentTag, noteType = 1 });
        var shortAlt = Resources.Load<GameObject>(NoteThemeTemplates.ShortNoteAltPath(NoteThemeTemplates.DefaultTheme));
        var longAlt = Resources.Load<GameObject>(NoteThemeTemplates.LongNoteAltPath(NoteThemeTemplates.DefaultTheme));
        foreach (int id in new[] { 0, 3 })
            mapping.listNotePrefab.Add(new NoteMappingPrefab { id = id, tag = SecondOpponentTag, prefab = shortAlt, prefabLong = longAlt, noteType = 1 });
        data.noteMappingData = mapping;
    }

    // The hit effect of every built-in stage: a burst in the lane's colour.
    static void BuildTouchEffect(GameObject root)
    {
        var emitter = root.AddComponent<ParticleEmitter>();
        emitter.sprite = Resources.Load<Sprite>("ui/circle");
        emitter.burstCount = 10;
        emitter.startLifetime = 0.35f;
        emitter.startSpeed = 3.5f;
        emitter.startSize = 0.35f;
        emitter.sortingOrder = 60;
        var effect = root.AddComponent<TouchEffect>();
        effect.particle = emitter;
        effect.time = 0.5f;
        // The lane colours of the default note theme's arrows.
        effect.colorLane = new[]
        {
            new Color(0.65f, 0.3f, 1f, 1f),    // left
            new Color(0.13f, 0.82f, 0.93f, 1f), // down
            new Color(0.25f, 0.86f, 0.35f, 1f), // up
            new Color(0.96f, 0.21f, 0.25f, 1f), // right
        };
    }
}
