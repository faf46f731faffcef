using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// Hides a scene's test-only objects and, in developer runs, adds the console commands "kc" (no
/// health lost on misses) and "sc" (swap the singers). The first copy of a run is the one kept across
/// scene loads and the only one that adds the commands; a later copy (the next Game scene's) only
/// hides its own scene's test objects and goes with its scene.
/// </summary>
public class DebugList : Singleton<DebugList>
{
    public List<GameObject?> listTestObjects = new();

    [NotCopied] bool isSecondCopy;

    protected override void Awake()
    {
        var first = RegisteredInstance;
        isSecondCopy = first != null && first != this;
        if (!isSecondCopy) base.Awake();
    }

    protected override void Start()
    {
        foreach (var go in listTestObjects)
            if (go != null) go.SetActive(false);
        if (isSecondCopy || !GameController.developerMode) return;
        DebugConsole.Register("kc", "Khong chet", args => NotDie(args.Length > 0 ? args[0] : 0));
        DebugConsole.Register("sc", "Swap Character", _ => SwapCharacter());
        DebugConsoleOverlay.EnsureExists();
    }

    public static void NotDie(int value) => GameController.notDie = value >= 0;

    public static void SwapCharacter()
    {
        var lc = RunningPlay.Services.Level;
        if (lc != null) lc.isSwapCharacter = !lc.isSwapCharacter;
        var gc = RunningPlay.Controller;
        var map = gc != null ? gc.mapData : null;
        if (map != null) map.SwapCharacter();
    }
}
