using System.Globalization;
using System.Text;
using BeatDuel.Engine;
using BeatDuel.Game.Gameplay;
using BeatDuel.Game.Menus;
using BeatDuel.Game.Songs;
using BeatDuel.Game.Ui;

namespace BeatDuel.Desktop;

/// <summary>
/// --ui-map FILE: what a script driving the real window needs to click. Every few frames the UI is
/// read (the buttons on active objects, the dialogue boxes, the high-score labels, the result's report,
/// the story panel's week title and track names); when any of it
/// changed since the file was last written (a screen opened, a panel or prompt came up, a button
/// moved) the file is written anew, whole, through a temporary file, so a reader never sees half of
/// it. One entry a line, rectangles in window pixels from the window's top-left corner:
/// <c>KIND NAME X Y WIDTH HEIGHT STATE "TEXT"</c>. KIND is button, dialog, score (a high-score label),
/// report (the result's) or label (the week's title and tracks); STATE is ready
/// (a click at the centre reaches it), covered (something else takes that click), disabled, or
/// offscreen; TEXT is the button's caption or the label's text.
/// </summary>
public sealed class UiMap
{
    /// <summary>The UI is read every this many frames (often enough for a script, cheap enough to leave on).</summary>
    public const int ScanEveryFrames = 4;

    public const string Header = "# BeatDuel UI map: KIND NAME X Y WIDTH HEIGHT STATE \"TEXT\" in window pixels from the top left";

    enum Kind { Button, Dialog, Score, Report, Label }

    struct Entry
    {
        public Kind Kind;
        public string Name;
        public int X, Y, W, H;
        public string State;
        public string Text;
    }

    readonly string path, temp;
    readonly List<Entry> entries = new(64);
    readonly StringBuilder text = new(4096);
    int frames;
    int writtenHash;
    bool written, failed;

    /// <summary>How many times the file was written.</summary>
    public int Writes { get; private set; }

    public UiMap(string file)
    {
        path = Path.GetFullPath(file);
        temp = path + ".tmp";
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// After a frame's step: reads the UI (every <see cref="ScanEveryFrames"/> frames) and writes the
    /// file when it changed. The window's size in its own pixels may differ from the render size
    /// the world draws at (a scaled desktop); clicks go in window pixels.
    /// </summary>
    public void Update(World world, int windowWidth, int windowHeight)
    {
        if (failed || frames++ % ScanEveryFrames != 0) return;
        Scan(world, windowWidth, windowHeight);
        int hash = Hash(world, windowWidth, windowHeight);
        if (written && hash == writtenHash) return;
        Write(world, windowWidth, windowHeight);
        writtenHash = hash;
        written = true;
    }

    void Scan(World world, int ww, int wh)
    {
        entries.Clear();
        var ui = UiSystem.For(world);
        int rw = Math.Max(1, world.ScreenWidth), rh = Math.Max(1, world.ScreenHeight);
        float sx = (float)ww / rw, sy = (float)wh / rh;
        var buttons = ui.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.destroyed || !b.isActiveAndEnabled) continue;
            var r = UiSystem.ScreenRect(b.rectTransform);
            string state = !b.IsInteractable() ? "disabled" : StateAt(ui, r, rw, rh, b.transform);
            var caption = b.GetComponentInChildren<Text>();
            Add(Kind.Button, b.gameObject.name, r, sx, sy, rh, state, caption?.text ?? "");
        }
        report = FindReport();
        var draw = ui.DrawList;
        for (int i = 0; i < draw.Count; i++)
        {
            var g = draw[i].graphic;
            if (g.destroyed) continue;
            if (g.GetComponent<Dialog>() is { } box && box.isActiveAndEnabled && !Listed(Kind.Dialog, box.gameObject.name))
            {
                var r = UiSystem.ScreenRect((RectTransform)box.transform);
                Add(Kind.Dialog, box.gameObject.name, r, sx, sy, rh, StateAt(ui, r, rw, rh, box.transform), "");
            }
            else if (g is Text t)
            {
                var kind = g.GetComponent<HighScore>() is not null ? Kind.Score
                    : report is not null && ReferenceEquals(report, t) ? Kind.Report
                    : IsWeekText(t) ? Kind.Label : (Kind?)null;
                if (kind is null) continue;
                var r = UiSystem.ScreenRect(t.rectTransform);
                Add(kind.Value, t.gameObject.name, r, sx, sy, rh, OnScreen(r, rw, rh) ? "shown" : "offscreen", t.text);
            }
        }
        entries.Sort(static (a, b) =>
        {
            int d = a.Kind.CompareTo(b.Kind);
            if (d == 0) d = a.Y.CompareTo(b.Y);
            if (d == 0) d = a.X.CompareTo(b.X);
            return d != 0 ? d : string.CompareOrdinal(a.Name, b.Name);
        });
    }

    /// <summary>The result panel's report, found once a scan.</summary>
    Text? report;

    static Text? FindReport()
    {
        var gc = GameController.THIS;
        if (gc is null || gc.destroyed || gc.gameUI is not GameUI ui || ui.gGameResult == null) return null;
        return ui.gGameResult.GetComponent<GameResultPanel>()?.txtResult;
    }

    /// <summary>The story panel's week title and track names: which week is shown.</summary>
    static bool IsWeekText(Text t)
    {
        var week = WeekSelect.ins;
        if (week is null || week.destroyed) return false;
        if (ReferenceEquals(week.currentWeek, t)) return true;
        var tracks = week.listTracks;
        for (int i = 0; i < tracks.Count; i++)
            if (ReferenceEquals(tracks[i], t)) return true;
        return false;
    }

    bool Listed(Kind kind, string name)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Kind == kind && ReferenceEquals(entries[i].Name, name)) return true;
        return false;
    }

    static bool OnScreen(Rect r, int rw, int rh) => r.xMax > 0 && r.yMax > 0 && r.xMin < rw && r.yMin < rh;

    /// <summary>Whether a click at the rectangle's centre reaches the object (or one of its children).</summary>
    static string StateAt(UiSystem ui, Rect r, int rw, int rh, Transform target)
    {
        var c = r.center;
        if (!OnScreen(r, rw, rh) || c.X < 0 || c.Y < 0 || c.X >= rw || c.Y >= rh) return "offscreen";
        var hit = ui.RaycastGraphic(c);
        for (Transform? t = hit?.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t, target)) return "ready";
        return "covered";
    }

    void Add(Kind kind, string name, Rect r, float sx, float sy, int rh, string state, string caption)
    {
        // Render pixels with y up to window pixels with y down.
        int x0 = (int)MathF.Round(r.xMin * sx), x1 = (int)MathF.Round(r.xMax * sx);
        int y0 = (int)MathF.Round((rh - r.yMax) * sy), y1 = (int)MathF.Round((rh - r.yMin) * sy);
        entries.Add(new Entry { Kind = kind, Name = name, X = x0, Y = y0, W = x1 - x0, H = y1 - y0, State = state, Text = caption });
    }

    int Hash(World world, int ww, int wh)
    {
        var h = new HashCode();
        h.Add(world.Scenes.ActiveScene?.name);
        h.Add(ww);
        h.Add(wh);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            h.Add(e.Kind);
            h.Add(e.Name);
            h.Add(e.X);
            h.Add(e.Y);
            h.Add(e.W);
            h.Add(e.H);
            h.Add(e.State);
            h.Add(e.Text);
        }
        return h.ToHashCode();
    }

    void Write(World world, int ww, int wh)
    {
        var inv = CultureInfo.InvariantCulture;
        text.Clear();
        text.Append(Header).Append('\n');
        text.Append("seq ").Append((Writes + 1).ToString(inv)).Append('\n');
        text.Append("frame ").Append(world.Time.frameCount.ToString(inv)).Append('\n');
        text.Append("scene ").Append(Word(world.Scenes.ActiveScene?.name ?? "")).Append('\n');
        text.Append("window ").Append(ww.ToString(inv)).Append(' ').Append(wh.ToString(inv)).Append('\n');
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            text.Append(e.Kind switch { Kind.Button => "button", Kind.Dialog => "dialog", Kind.Score => "score", Kind.Report => "report", _ => "label" }).Append(' ')
                .Append(Word(e.Name)).Append(' ')
                .Append(e.X.ToString(inv)).Append(' ').Append(e.Y.ToString(inv)).Append(' ')
                .Append(e.W.ToString(inv)).Append(' ').Append(e.H.ToString(inv)).Append(' ')
                .Append(e.State).Append(' ');
            Quoted(e.Text);
            text.Append('\n');
        }
        try
        {
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, path, overwrite: true);
            Writes++;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A map that cannot be written is said once; the game goes on without it.
            Debug.LogWarning("The UI map cannot be written to " + path + ": " + ex.Message + "; no more tries");
            failed = true;
        }
    }

    /// <summary>A name as one word: blanks and control characters become '_'.</summary>
    static string Word(string name)
    {
        if (name.Length == 0) return "_";
        bool plain = true;
        foreach (char ch in name) if (char.IsWhiteSpace(ch) || char.IsControl(ch)) { plain = false; break; }
        if (plain) return name;
        var sb = new StringBuilder(name.Length);
        foreach (char ch in name) sb.Append(char.IsWhiteSpace(ch) || char.IsControl(ch) ? '_' : ch);
        return sb.ToString();
    }

    void Quoted(string s)
    {
        text.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': break;
                default: text.Append(char.IsControl(ch) ? ' ' : ch); break;
            }
        }
        text.Append('"');
    }
}
