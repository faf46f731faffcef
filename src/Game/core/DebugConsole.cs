using System.Globalization;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The developer console's commands: a word, a description and what it runs with the whole numbers
/// typed after it ("kc 0"). Only filled in developer runs (BEATDUEL_DEV=1).
/// </summary>
public static class DebugConsole
{
    public sealed record Command(string Word, string Description, Action<int[]> Run);

    // This run's commands: a developer run's copy of the debug list fills them once per world.
    sealed class State { public readonly Dictionary<string, Command> commands = new(StringComparer.Ordinal); }

    static Dictionary<string, Command> commands => GameContext.Current.Part<State>().commands;

    public static IReadOnlyCollection<Command> Commands => commands.Values;

    /// <summary>Adds a command; a word registered again replaces the earlier one, with a warning (two owners of one word).</summary>
    public static void Register(string word, string description, Action<int[]> run)
    {
        var all = commands;
        if (all.ContainsKey(word)) Debug.LogWarning("Console: command '" + word + "' was registered again; the newer one is kept");
        all[word] = new Command(word, description, run);
    }

    public static void Clear() => commands.Clear();

    /// <summary>Runs a typed line; false (with a log line) for an unknown word or an argument that is not a whole number.</summary>
    public static bool Execute(string? line)
    {
        var parts = (line ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return false;
        if (!commands.TryGetValue(parts[0], out var cmd))
        {
            Debug.LogWarning("Console: unknown command '" + parts[0] + "'");
            return false;
        }
        var args = new int[parts.Length - 1];
        for (int i = 1; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out args[i - 1]))
            {
                Debug.LogWarning("Console: '" + parts[i] + "' is not a whole number");
                return false;
            }
        try { cmd.Run(args); }
        catch (Exception ex)
        {
            Debug.LogError("Console: " + cmd.Word + " failed: " + ex.Message);
            return false;
        }
        return true;
    }
}
