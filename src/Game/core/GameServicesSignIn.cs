using System.Collections;
using System.Globalization;
using System.Text.Json;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The game-services sign-in of the local player, a local stand-in (the desktop has no such service).
/// Scripted by "game_services.json" in the data folder: {"signIn": "success" | "failure",
/// "delaySeconds": 1.5}. Without the file the sign-in fails, as on a machine without the service. The
/// answer comes through the callback: at once, or after the delay in real seconds on a runner of its
/// own, so it arrives across scene changes.
/// </summary>
public sealed class GameServicesSignIn
{
    public const string ScriptFile = "game_services.json";
    /// <summary>Longest scripted delay; a larger one is cut to this, so no sign-in waits for ever.</summary>
    public const float MaxDelaySeconds = 60f;

    public bool Succeeds { get; }
    public float DelaySeconds { get; }
    /// <summary>How often the platform was asked.</summary>
    public int Requests { get; private set; }

    public GameServicesSignIn(bool succeeds, float delaySeconds)
    {
        Succeeds = succeeds;
        DelaySeconds = float.IsFinite(delaySeconds) ? Math.Clamp(delaySeconds, 0f, MaxDelaySeconds) : 0f;
    }

    sealed class State
    {
        public GameServicesSignIn? current;
    }

    /// <summary>
    /// The stand-in of the current world, read from its data folder on first use. Outside any world there is
    /// no run to keep one for: a fresh stand-in without a script each time.
    /// </summary>
    public static GameServicesSignIn Current
    {
        get
        {
            if (GameContext.CurrentIfAny is not { } c) return FromDataFolder(null);
            var s = c.Part<State>();
            return s.current ??= FromDataFolder(c.World.Options.DataDir);
        }
    }

    /// <summary>Puts a stand-in made by code in place for the current world (tests, tools).</summary>
    public static void Use(GameServicesSignIn signIn) => GameContext.Current.Part<State>().current = signIn;

    /// <summary>Asks for the local player's sign-in; <paramref name="callback"/> gets whether the player is signed in.</summary>
    public void Authenticate(Action<bool> callback)
    {
        Requests++;
        if (DelaySeconds <= 0f)
        {
            callback(Succeeds);
            return;
        }
        StepRunner.Run(Answer(callback));
    }

    IEnumerator Answer(Action<bool> callback)
    {
        yield return new WaitForSecondsRealtime(DelaySeconds);
        callback(Succeeds);
    }

    public static GameServicesSignIn FromDataFolder(string? dataDir)
    {
        string? path = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, ScriptFile);
        if (path is null || !File.Exists(path))
        {
            Debug.Log("Game services stand-in: no " + ScriptFile + "; sign-in fails");
            return new GameServicesSignIn(false, 0f);
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            bool ok = false;
            float delay = 0f;
            if (root.TryGetProperty("signIn", out var s))
            {
                string? v = s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                if (v is "success") ok = true;
                else if (v is not "failure") Debug.LogWarning("Game services stand-in: \"signIn\" must be \"success\" or \"failure\"; sign-in fails");
            }
            if (root.TryGetProperty("delaySeconds", out var d))
            {
                if (d.ValueKind == JsonValueKind.Number && d.TryGetDouble(out double sec) && sec >= 0) delay = (float)Math.Min(sec, MaxDelaySeconds);
                else Debug.LogWarning("Game services stand-in: \"delaySeconds\" must be a number of 0 or more; no delay");
            }
            Debug.Log("Game services stand-in: sign-in " + (ok ? "succeeds" : "fails") + " after " + delay.ToString("0.###", CultureInfo.InvariantCulture) + " s");
            return new GameServicesSignIn(ok, delay);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Game services stand-in: " + ScriptFile + " is unreadable (" + ex.Message + "); sign-in fails");
            return new GameServicesSignIn(false, 0f);
        }
    }
}
