using System.Numerics;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The developer console on screen: the back-quote key opens and closes a line at the top; typed text
/// goes into it, Return runs it (<see cref="DebugConsole.Execute"/>) and shows whether it ran,
/// Backspace deletes. Made only in developer runs (BEATDUEL_DEV=1), once, and kept across scenes.
/// </summary>
public class DebugConsoleOverlay : Behaviour
{
    public const string ObjectName = "DebugConsole";
    public const int SortingOrder = 32000;

    public Text? lineText;
    public GameObject? panel;
    [NotCopied] public string line = "";
    [NotCopied] public string lastResult = "";

    sealed class State { public DebugConsoleOverlay? instance; }

    static State S => GameContext.Current.Part<State>();

    /// <summary>The console made in this run, or none.</summary>
    public static DebugConsoleOverlay? Current
    {
        get
        {
            var i = S.instance;
            return i != null ? i : null;
        }
    }

    public bool IsOpen => panel != null && panel.activeSelf;

    /// <summary>The console of this run, made on first use; none outside developer runs.</summary>
    public static DebugConsoleOverlay? EnsureExists()
    {
        if (!GameController.developerMode) return null;
        var s = S;
        if (s.instance != null) return s.instance;
        var root = new GameObject(ObjectName, typeof(RectTransform));
        TemplateUi.MakeOverlayCanvas(root, SortingOrder);
        var panel = TemplateUi.Anchored(root, "ConsolePanel", new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(1200, 56)).gameObject;
        var bg = panel.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0f, 0.8f);
        var text = TemplateUi.AddText(TemplateUi.Stretched(panel, "Line"), 28, TextAnchor.MiddleLeft, new Color(0.6f, 1f, 0.6f, 1f));
        text.supportRichText = false;
        panel.SetActive(false);
        var instance = s.instance = root.AddComponent<DebugConsoleOverlay>();
        instance.panel = panel;
        instance.lineText = text;
        DontDestroyOnLoad(root);
        return instance;
    }

    protected override void OnDestroy()
    {
        var s = GameContext.CurrentIfAny?.Part<State>();
        if (s is not null && ReferenceEquals(s.instance, this)) s.instance = null;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.BackQuote))
        {
            if (panel != null) panel.SetActive(!panel.activeSelf);
            line = "";
            Show();
            return;
        }
        if (!IsOpen) return;
        string typed = Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '`' || char.IsControl(c)) continue;
            if (line.Length < 80) line += c;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && line.Length > 0) line = line[..^1];
        if (Input.GetKeyDown(KeyCode.Return))
        {
            lastResult = DebugConsole.Execute(line) ? "ok: " + line : "? " + line;
            line = "";
        }
        Show();
    }

    void Show()
    {
        if (lineText != null) lineText.text = "> " + line + (lastResult.Length > 0 ? "    [" + lastResult + "]" : "");
    }
}
