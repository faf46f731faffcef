namespace BeatDuel.Tests.Game.Menus;

/// <summary>
/// The screens a walk over the game goes through: every scene a world with the whole game registered
/// has, so a scene registered later is walked (and must pass) without anyone adding it to a list. A walk
/// names the scenes it leaves out, each with its reason, and <see cref="NotRegistered"/> keeps those
/// lists honest: a name left in one after its scene went would hide the next scene of that name.
/// </summary>
internal static class SceneWalk
{
    /// <summary>The registered scene names in ordinal order, as the bootstrap leaves them in a fresh world.</summary>
    public static IReadOnlyList<string> Registered()
    {
        using var w = new MenuWorld();
        return w.World.Scenes.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Every registered scene not in <paramref name="leftOut"/>, each followed by its extra states
    /// ("Scene+State") from <paramref name="extras"/>.
    /// </summary>
    public static List<string> Screens(IReadOnlyDictionary<string, string> leftOut, params string[] extras)
    {
        var screens = new List<string>();
        foreach (var scene in Registered())
        {
            if (leftOut.ContainsKey(scene)) continue;
            screens.Add(scene);
            screens.AddRange(extras.Where(e => e.StartsWith(scene + "+", StringComparison.Ordinal)));
        }
        // An extra state of a scene that is left out or gone still runs, and fails there if its scene is gone.
        screens.AddRange(extras.Where(e => !screens.Contains(e)));
        return screens;
    }

    /// <summary>The names among <paramref name="listed"/> that name no registered scene.</summary>
    public static List<string> NotRegistered(IEnumerable<string> listed)
    {
        var registered = Registered();
        return listed.Where(n => !registered.Contains(n)).ToList();
    }
}
