using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Stage;

namespace BeatDuel.Tests.Game.Stage;

/// <summary>A test world with the overlays and the stage, singer and note templates registered.</summary>
internal sealed class StageWorld : IDisposable
{
    public TestWorld T { get; }
    public World World => T.World;

    public StageWorld(IAudioBackend? audio = null)
    {
        T = new TestWorld(audio: audio);
        CoreTemplates.Register(T.World);
        StageTemplates.Register(T.World);
        // The harbour week's stages use the tutorial's dialogue box for their opening talk.
        BeatDuel.Game.Gameplay.TutorialTemplates.Register(T.World);
        BeatDuel.Game.Gameplay.HarborTemplates.Register(T.World);
    }

    public void Step(int frames = 1) => T.Step(frames);

    /// <summary>A bare singer (renderer and character, no animator) at a local position under a parent.</summary>
    public static Character Singer(string name, Transform? parent, Vector3 localPosition, int order, Vector3? scale = null, bool hero = false, float selectionScale = 1f, string tag = "")
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localScale = scale ?? Vector3.One;
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        var c = go.AddComponent<Character>();
        c.isHeroPrefab = hero;
        c.characterSelectionScale = selectionScale;
        c.tag = tag;
        return c;
    }

    public void Dispose()
    {
        LevelController.ins = null;
        Time.timeScale = 1f;
        T.Dispose();
    }
}

/// <summary>The Game scene as the stage switcher sees it: stage data, a background, a song clock and beat calls.</summary>
internal sealed class FakeStageHost : Behaviour, IStageHost
{
    public MapData? mapData;
    public GameObject? background;
    public float songTime;
    public readonly List<string> calls = new();
    /// <summary>The characters handed to AddTick, one list per call.</summary>
    public readonly List<Character?[]> ticked = new();

    public MapData? StageMapData => mapData;
    public GameObject? StageBackground => background;
    public float GetCurrentTimePlay() => songTime;

    public void AddTick(MapData map)
    {
        calls.Add("AddTick");
        ticked.Add(new[] { map.myPlayer, map.opPlayer, map.sidekickPlayer });
    }

    public void RemoveTick(MapData map) => calls.Add("RemoveTick");
}
