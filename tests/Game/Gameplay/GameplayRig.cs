using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Gameplay;

/// <summary>
/// A game controller without its song set-up: lines, lane anchors, a note container that a driver
/// scrolls at <see cref="GameController.boxSpeed"/> before the touch handling runs (the order of the
/// real frame), pooled boxes from plain templates, a health bar, a stage with two singers, and a
/// scripted lane input.
/// </summary>
internal sealed class GameplayRig : IDisposable
{
    public const float TapLineY = -2.9f;
    public const float MissLineY = -5f;
    public const float TopY = 6f;
    public static readonly float[] LaneX = { -1.65f, -0.55f, 0.55f, 1.65f };

    public TestWorld T { get; }
    public World World => T.World;
    public GameController Gc { get; }
    public ScriptedLaneInput Input { get; } = new();
    public HealthBar Bar { get; }
    public MapData Map { get; }
    public Character Me { get; }
    public Character Op { get; }
    public Camera Camera { get; }
    public RigDriver Driver { get; }
    public readonly List<int> touched = new();
    public int missOrWrongEvents;

    public GameplayRig(float boxSpeed = 8f)
    {
        T = new TestWorld();
        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();

        var gcGo = new GameObject("GameController");
        Gc = gcGo.AddComponent<GameController>();
        // The set-up routine is not part of these tests: the rig plays its role.
        Gc.enabled = false;
        Gc.mainCamera = Camera;
        Gc.boxSpeed = boxSpeed;
        Gc.gameState = GameState.PLAYING;
        Gc.laneInput = Input;
        Gc.boxsContainer = new GameObject("Boxes");
        Gc.tTapArea = Line("TapArea", TapLineY);
        Gc.bottom1Transform = Line("Bottom1", MissLineY);
        Gc.topTransform = Line("Top", TopY);
        for (int i = 0; i < 4; i++)
        {
            var a = new GameObject("Lane" + i);
            a.transform.localPosition = new Vector3(LaneX[i], TopY, 0);
            Gc.defaulBoxPos[i] = a.transform;
        }
        Gc.boxSquarePrefab = World.BuildTemplate("short", root => BoxTemplate(root, false));
        Gc.boxSquareLongPrefab = World.BuildTemplate("long", root => BoxTemplate(root, true));

        var stage = new GameObject("Stage");
        Map = stage.AddComponent<MapData>();
        Me = CharacterRig.Make("me", stage.transform);
        Op = CharacterRig.Make("op", stage.transform);
        Map.myPlayer = Me;
        Map.opPlayer = Op;
        Gc.mapData = Map;

        Bar = new GameObject("HealthBar").AddComponent<HealthBar>();
        Bar.Reset(Map);
        Gc.healthBar = Bar;

        Gc.onTouchBox += b => touched.Add(b?.boxID ?? -1);
        Gc.onMissOrWrongTapBox += _ => missOrWrongEvents++;

        Driver = new GameObject("Driver").AddComponent<RigDriver>();
        Driver.gc = Gc;
    }

    static Transform Line(string name, float y)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, y, 0);
        return go.transform;
    }

    static void BoxTemplate(GameObject root, bool isLong)
    {
        var box = root.AddComponent<BoxBase>();
        var icon = new GameObject("icon");
        icon.transform.SetParent(root.transform, false);
        box.icon = icon.AddComponent<SpriteRenderer>();
        if (!isLong) return;
        box.lineObj = new GameObject("lineObj");
        box.lineObj.transform.SetParent(root.transform, false);
        box.line = box.lineObj.AddComponent<SpriteRenderer>();
        box.cloneLineObj = new GameObject("cloneLineObj");
        box.cloneLineObj.transform.SetParent(root.transform, false);
        box.cloneLineObj.SetActive(false);
    }

    int nextId;

    /// <summary>A box whose position (its bottom) is <paramref name="aboveLine"/> units above the tap line now.</summary>
    public BoxBase Spawn(int lane, float aboveLine, float size = 1.6f, bool opponent = false, int? animIndex = null)
    {
        bool isLong = BoxBase.IsLongNote(0, size);
        var pool = isLong ? Gc.boxSquareLongPool : Gc.boxSquarePool;
        var go = pool.takeFree();
        if (go == null)
        {
            go = EngineObject.Instantiate(isLong ? Gc.boxSquareLongPrefab! : Gc.boxSquarePrefab!, Gc.boxsContainer!.transform, false);
            pool.addInUse(go);
            go.GetComponent<BoxBase>()!.setInfo(Gc, pool);
        }
        var box = go.GetComponent<BoxBase>()!;
        // As the spawner does: the theme of the template the pool is filled from.
        box.theme = (isLong ? Gc.boxSquareLongPrefab! : Gc.boxSquarePrefab!).GetComponent<BoxBase>()!.theme;
        float containerY = Gc.boxsContainer!.transform.localPosition.Y;
        var local = new Vector3(LaneX[lane], TapLineY + aboveLine - containerY, 0);
        box.initBox(++nextId, 1, 0f, 0f, local, lane, animIndex ?? lane, opponent, true, "");
        box.setScaleBox(size, 1);
        return box;
    }

    /// <summary>Distance the notes move in one frame.</summary>
    public float StepDistance => Gc.boxSpeed * (float)TestWorld.Frame;

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>Lets new boxes pass their first fixed step (a touch before it is undone by the box).</summary>
    public void Settle() => Step(3);

    /// <summary>Steps until the box, after the next frame's scroll, is nearest to <paramref name="aboveLine"/> units above the line.</summary>
    public void StepUntilNext(BoxBase box, float aboveLine)
    {
        for (int i = 0; i < 10000; i++)
        {
            float next = box.transform.position.Y - StepDistance - TapLineY;
            if (next - aboveLine <= StepDistance / 2f) return;
            Step();
        }
        throw new Xunit.Sdk.XunitException("the box never came near the line");
    }

    public Vector2 ScreenOf(float worldX, float worldY)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        return new Vector2(s.X, s.Y);
    }

    public void Dispose()
    {
        T.Dispose();
    }
}

/// <summary>Plays the controller's part of a frame: scroll the notes, then handle the touches.</summary>
internal sealed class RigDriver : Behaviour
{
    public GameController? gc;
    public bool scroll = true;

    protected internal override void Update()
    {
        if (gc == null) return;
        // Like the real frame: in the tutorial pause the notes stand still but touches still count.
        if (gc.gameState == GameState.PAUSE_TUTORIAL && gc.canTouchedNote) gc.HandleTouch();
        if (gc.gameState != GameState.PLAYING) return;
        if (scroll && gc.boxsContainer != null)
        {
            var t = gc.boxsContainer.transform;
            var p = t.localPosition;
            p.Y -= gc.boxSpeed * Time.deltaTime;
            t.localPosition = p;
        }
        if (gc.canTouchedNote) gc.HandleTouch();
    }
}

/// <summary>Singers with an animator that declares a chosen set of parameters.</summary>
internal static class CharacterRig
{
    public static readonly string[] AllTriggers = BuildAll();

    static string[] BuildAll()
    {
        var l = new List<string> { "Idle" };
        for (int i = 0; i < 8; i++)
        {
            l.Add("Sing" + i);
            l.Add("SingLongStart" + i);
            l.Add("SingLongEnd" + i);
            l.Add("MissNote" + i);
        }
        return l.ToArray();
    }

    public static Character Make(string name, Transform? parent, string[]? triggers = null, string[]? floats = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(Texture2D.Solid(4, 4, Color.white), new BeatDuel.Engine.Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var ctrl = new AnimatorController(name);
        foreach (var t in triggers ?? AllTriggers) ctrl.AddParameter(t, AnimatorParameterType.Trigger);
        foreach (var f in floats ?? Array.Empty<string>()) ctrl.AddParameter(f, AnimatorParameterType.Float);
        ctrl.AddState("idle");
        ctrl.defaultState = "idle";
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = ctrl;
        var c = go.AddComponent<Character>();
        c.animator = anim;
        return c;
    }

    /// <summary>The declared triggers that are set.</summary>
    public static List<string> SetTriggers(Character c)
    {
        var r = new List<string>();
        foreach (var p in c.animator!.parameters)
            if (p.type == AnimatorParameterType.Trigger && c.animator.GetBool(p.name)) r.Add(p.name);
        return r;
    }
}
