using BeatDuel.Engine;

namespace BeatDuel.Game;

/// <summary>
/// Hides a scene's test-only objects and, in developer runs, adds the console commands "kc" (no
/// health lost on misses) and "sc" (swap the singers).
/// </summary>
public class DebugList : Behaviour
{
    public List<GameObject?> listTestObjects = new();

    protected override void Start()
    {
        foreach (var go in listTestObjects)
            if (go != null) go.SetActive(false);
        if (!GameController.developerMode) return;
        DebugConsole.Register("kc", "Khong chet", args => NotDie(args.Length > 0 ? args[0] : 0));
        DebugConsole.Register("sc", "Swap Character", _ => SwapCharacter());
        DebugConsoleOverlay.EnsureExists();
    }

    public static void NotDie(int value) => GameController.notDie = value >= 0;

    public static void SwapCharacter()
    {
        var lc = LevelController.ins;
        if (lc != null) lc.isSwapCharacter = !lc.isSwapCharacter;
        var gs = GameStatic.ins;
        var map = gs != null && gs.gameController != null ? gs.gameController.mapData : null;
        if (map != null) map.SwapCharacter();
    }
}
