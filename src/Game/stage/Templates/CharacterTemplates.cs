using System.Numerics;
using System.Runtime.CompilerServices;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Stage;

/// <summary>
/// The singer templates "chars/" + id, built from the sprite sheets chars/&lt;id&gt;.png/.xml and
/// the health icons chars/&lt;id&gt;_icon and _iconDie.
///
/// Animator of every singer (states exist only where the sheet has the frames):
/// - states: "idle" (frames idle0000.., looping), "sing0" .. "sing3", one per lane (frames
///   sing0_0000.. etc., played once, back to "idle" after twice their length), "miss"
///   (miss0000.., played once, back to "idle" the same way);
/// - parameters, the ones <see cref="Character"/> drives, by lane index i (0 left, 1 down, 2 up,
///   3 right): triggers "Sing"+i and "SingLongStart"+i go to the lane's sing state from any state,
///   "SingLongEnd"+i goes from it back to "idle", "MissNote"+i goes to "miss" from any state, and
///   "Idle" restarts "idle" while idling (each beat). Indexes 4..7 fall back to 0..3 in Character.
/// The sheets face right: the player's template (isHeroPrefab) is drawn flipped, so it faces
/// left at a positive scale, and a singer taking the other side's place is mirrored by its scale.
/// </summary>
public static class CharacterTemplates
{
    public const string PathPrefix = "chars/";
    public const float FrameRate = 12f;
    /// <summary>A sing or miss pose holds its last frame until this many clip lengths have passed.</summary>
    public const float PoseExitTime = 2f;
    public const int DefaultSortingOrder = 10;

    public const int LaneCount = 4;

    /// <summary>A singer; <paramref name="HasIcons"/>: health-bar faces exist (the sidekick never stands on the bar).</summary>
    sealed record SingerSetup(string Id, bool IsHero, float SelectionScale, bool HasIcons = true);

    static readonly SingerSetup[] Singers =
    {
        new("hero", true, 1f),
        new("rival", false, 1f),
        new("sidekick", false, 1f, HasIcons: false),
    };

    public static IEnumerable<string> Ids => Singers.Select(s => s.Id);

    // The controller made for each sheet, shared by every singer cut from it.
    sealed class State
    {
        public readonly ConditionalWeakTable<SpriteSheet, AnimatorController> controllers = new();
    }

    public static void Register(World world)
    {
        foreach (var setup in Singers)
        {
            var s = setup;
            world.Resources.RegisterTemplate(PathPrefix + s.Id, root => Build(root, s));
        }
    }

    /// <summary>Makes a new singer object of this id under <paramref name="parent"/> (inside a template build too).</summary>
    public static Character? Create(string id, Transform? parent)
    {
        var setup = Find(id);
        if (setup is null)
        {
            Debug.LogError("No character template '" + id + "'");
            return null;
        }
        var go = new GameObject(id);
        if (parent is not null) go.transform.SetParent(parent, false);
        return Build(go, setup);
    }

    /// <summary>
    /// Builds a singer from the sheet of <paramref name="sheetId"/> on <paramref name="root"/>, drawn in
    /// <paramref name="tint"/> (a recoloured look of a built-in singer, for the choosers).
    /// </summary>
    public static Character BuildLook(GameObject root, string sheetId, bool isHero, Color tint, float selectionScale = 1f)
    {
        var c = Build(root, new SingerSetup(sheetId, isHero, selectionScale));
        var r = root.GetComponent<SpriteRenderer>();
        if (r != null) r.color = tint;
        return c;
    }

    static SingerSetup? Find(string id)
    {
        foreach (var s in Singers)
            if (s.Id == id) return s;
        return null;
    }

    static Character Build(GameObject root, SingerSetup setup)
    {
        var sheet = SpriteSheetCache.Load(PathPrefix + setup.Id);
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.sortingOrder = DefaultSortingOrder;
        renderer.flipX = setup.IsHero;
        var animator = root.AddComponent<Animator>();
        var character = root.AddComponent<Character>();
        character.animator = animator;
        character.isHeroPrefab = setup.IsHero;
        character.characterSelectionScale = setup.SelectionScale;
        if (setup.HasIcons)
        {
            character.icon = Resources.Load<Sprite>(PathPrefix + setup.Id + "_icon");
            character.iconDie = Resources.Load<Sprite>(PathPrefix + setup.Id + "_iconDie");
        }
        if (sheet is null) return character;
        var controller = ControllerFor(setup.Id, sheet);
        animator.runtimeAnimatorController = controller;
        var idle = controller.FindState("idle")?.clip;
        character.idleClip = idle;
        if (idle is { frames.Length: > 0 }) renderer.sprite = idle.frames[0];
        return character;
    }

    static AnimatorController ControllerFor(string id, SpriteSheet sheet)
    {
        var controllers = GameContext.Current.Part<State>().controllers;
        lock (controllers)
        {
            if (controllers.TryGetValue(sheet, out var c)) return c;
            c = BuildController(id, sheet);
            controllers.Add(sheet, c);
            return c;
        }
    }

    /// <summary>The singer's state machine from the frames the sheet has (see the type's comment).</summary>
    public static AnimatorController BuildController(string name, SpriteSheet sheet)
    {
        var c = new AnimatorController(name) { defaultState = "idle" };
        var idleFrames = sheet.Frames("idle");
        if (idleFrames.Length > 0)
        {
            c.AddParameter("Idle", AnimatorParameterType.Trigger);
            var idle = c.AddState("idle", new SpriteAnimationClip(name + "_idle", idleFrames, FrameRate, loop: true));
            idle.AddTransition("idle").AddCondition("Idle", AnimatorConditionMode.If);
        }
        for (int lane = 0; lane < LaneCount; lane++)
        {
            string i = lane.ToString(System.Globalization.CultureInfo.InvariantCulture);
            string state = "sing" + i;
            var frames = sheet.Frames(state + "_");
            if (frames.Length == 0) continue;
            c.AddParameter("Sing" + i, AnimatorParameterType.Trigger);
            c.AddParameter("SingLongStart" + i, AnimatorParameterType.Trigger);
            c.AddParameter("SingLongEnd" + i, AnimatorParameterType.Trigger);
            var s = c.AddState(state, new SpriteAnimationClip(name + "_" + state, frames, FrameRate, loop: false));
            if (idleFrames.Length > 0)
            {
                s.AddTransition("idle").AddCondition("SingLongEnd" + i, AnimatorConditionMode.If);
                s.AddTransition("idle").SetExitTime(PoseExitTime);
            }
            c.AddAnyStateTransition(state).AddCondition("Sing" + i, AnimatorConditionMode.If);
            c.AddAnyStateTransition(state).AddCondition("SingLongStart" + i, AnimatorConditionMode.If);
        }
        var missFrames = sheet.Frames("miss");
        if (missFrames.Length > 0)
        {
            var miss = c.AddState("miss", new SpriteAnimationClip(name + "_miss", missFrames, FrameRate, loop: false));
            if (idleFrames.Length > 0) miss.AddTransition("idle").SetExitTime(PoseExitTime);
            for (int lane = 0; lane < LaneCount; lane++)
            {
                string p = "MissNote" + lane.ToString(System.Globalization.CultureInfo.InvariantCulture);
                c.AddParameter(p, AnimatorParameterType.Trigger);
                c.AddAnyStateTransition("miss").AddCondition(p, AnimatorConditionMode.If);
            }
        }
        return c;
    }

    /// <summary>Places a singer on a stage by its foot point, at a uniform stage scale and draw order.</summary>
    internal static void Place(Character? c, Vector3 foot, float scale, int sortingOrder)
    {
        if (c is null) return;
        c.transform.localScale = new Vector3(scale, scale, 1f);
        c.transform.localPosition = foot;
        c.SetSortingOrder(sortingOrder);
    }
}
