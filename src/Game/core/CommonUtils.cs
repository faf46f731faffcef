using System.Collections;
using System.Globalization;
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>Callback helpers, call-later routines, machine dates, a template cache and small scene-object helpers.</summary>
public static class CommonUtils
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    // Path → template (null entries remember a preloaded miss). Templates belong to one world, so each
    // world has its own cache.
    sealed class TemplateCache
    {
        public readonly Dictionary<string, GameObject?> templates = new(StringComparer.Ordinal);
    }

    // ---- callbacks and call-later routines ---------------------------------------------------

    public static void SafeInvoke(Action? action) => action?.Invoke();

    public static void SafeInvoke(Action<string>? action, string text) => action?.Invoke(text);

    /// <summary>A routine that calls <paramref name="action"/> on the next frame; start it on a component.</summary>
    public static IEnumerator CallNextFrame(Action? action)
    {
        yield return null;
        SafeInvoke(action);
    }

    /// <summary>A routine that calls <paramref name="action"/> after <paramref name="time"/> seconds of scaled game time.</summary>
    public static IEnumerator CallAfterSeconds(Action? action, float time)
    {
        yield return new WaitForSeconds(time);
        SafeInvoke(action);
    }

    // ---- dates -------------------------------------------------------------------------------

    /// <summary>
    /// Reads a machine date (ISO 8601 or the invariant culture's form), whatever the device's
    /// culture. A text with a zone is converted to UTC; one without keeps no zone. Bad text is
    /// logged and gives January 1 of year 1.
    /// </summary>
    public static DateTime ParseDateTime(string text)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AdjustToUniversal, out var result))
            return result;
        Debug.LogError("Can't convert to DateTime from string: " + text);
        return default;
    }

    /// <summary>Whole seconds from 1970-01-01 00:00:00, truncated toward zero; the time zone kind is ignored.</summary>
    public static long SecondsSince1970(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    // ---- templates ---------------------------------------------------------------------------

    /// <summary>The cached template for <paramref name="path"/>, else a fresh load from the resources (a miss is not cached).</summary>
    public static GameObject? GetTemplate(string path)
    {
        // Outside any world there are no templates to load.
        if (World.Current is not { } world) return null;
        var cache = GameContext.Of(world).Part<TemplateCache>().templates;
        if (cache.TryGetValue(path, out var cached)) return cached;
        return world.Resources.Load<GameObject>(path);
    }

    /// <summary>Loads and caches the template for <paramref name="path"/> (a miss included) unless it is cached already.</summary>
    public static void PreloadTemplate(string path)
    {
        if (World.Current is not { } world) return;
        var cache = GameContext.Of(world).Part<TemplateCache>().templates;
        if (cache.ContainsKey(path)) return;
        cache[path] = world.Resources.Load<GameObject>(path);
    }

    /// <summary>A root copy of the template at a world placement. A missing template makes the copy fail (the caller sees it).</summary>
    public static GameObject CreateFromTemplate(string path, Vector3 position, Quaternion rotation) =>
        EngineObject.Instantiate(GetTemplate(path)!, position, rotation);

    // ---- scene objects -------------------------------------------------------------------------

    /// <summary>Unit scale, zero position and zero rectangle offsets: the object covers its parent's rectangle (with stretched anchors).</summary>
    public static void FillParent(GameObject go)
    {
        var tr = go.transform;
        tr.localScale = Vector3.One;
        tr.localPosition = Vector3.Zero;
        if (tr is not RectTransform rt)
        {
            Debug.LogError("FillParent needs a UI rectangle: " + go.name);
            return;
        }
        // Both offsets zero is exactly: no size delta and no anchored position (set directly, free of rounding).
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition3D = Vector3.Zero;
    }

    /// <summary>The first component of kind T on the object or its descendants, inactive ones included, the object first.</summary>
    public static T? FindComponentInChildren<T>(GameObject go) where T : class => go.GetComponentInChildren<T>(true);
}
