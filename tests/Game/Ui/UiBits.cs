using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Tests.Game.Ui;

/// <summary>Small builders for widget tests: a canvas, a text, key presses.</summary>
internal static class UiBits
{
    public static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<Canvas>();
        return go;
    }

    public static Text TextUnder(GameObject parent, string name = "Text")
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(300, 60);
        return go.AddComponent<Text>();
    }

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public static void Tap(TestWorld t, KeyCode key)
    {
        t.World.Input.SetKey(key, true);
        t.Step();
        t.World.Input.SetKey(key, false);
        t.Step();
    }
}
