using System.Globalization;
using BeatDuel.Desktop;
using BeatDuel.Engine;
using BeatDuel.Tests.Game.Menus;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>
/// --ui-map: a headless world at Home, stepped frame by frame, with the map written after each step as
/// the hosts do; the file names the screen's buttons with their rectangles in window pixels (y down).
/// </summary>
public sealed class UiMapTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-uimap-" + Guid.NewGuid().ToString("N"));
    readonly MenuWorld w = new();

    public void Dispose()
    {
        w.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    sealed record Entry(string Kind, string Name, int X, int Y, int W, int H, string State, string Text);

    static (Dictionary<string, string> Head, List<Entry> Entries) Read(string file)
    {
        var head = new Dictionary<string, string>();
        var entries = new List<Entry>();
        foreach (var line in File.ReadAllLines(file))
        {
            if (line.StartsWith('#')) continue;
            var f = line.Split(' ', 8);
            if (f[0] is "button" or "dialog" or "score" or "report" or "label")
            {
                int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
                Assert.True(f[7].Length >= 2 && f[7][0] == '"' && f[7][^1] == '"', line);
                entries.Add(new Entry(f[0], f[1], I(2), I(3), I(4), I(5), f[6], f[7][1..^1]));
            }
            else head[f[0]] = line[(f[0].Length + 1)..];
        }
        return (head, entries);
    }

    /// <summary>Steps frames, writing the map after each as the hosts do, with the window at the given size.</summary>
    void Frames(UiMap map, int frames, int windowW = 1280, int windowH = 720)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            map.Update(w.World, windowW, windowH);
        }
    }

    [Fact]
    public void Home_names_its_buttons_in_window_pixels_and_a_panel_that_opens_is_written_at_once()
    {
        string file = Path.Combine(dir, "sub", "map.txt");
        var map = new UiMap(file);
        w.Load("Home");
        Frames(map, 60);

        var (head, entries) = Read(file);
        Assert.Equal("Home", head["scene"]);
        Assert.Equal("1280 720", head["window"]);
        var play = entries.Single(e => e.Kind == "button" && e.Name == "PlayButton");
        Assert.Equal("ready", play.State);
        Assert.Equal("PLAY", play.Text);
        // Where the pointer dispatch sees it: render pixels with y up, turned to y down.
        var r = ((RectTransform)w.Find("PlayButton").transform).WorldRect;
        Assert.Equal((int)MathF.Round(r.xMin), play.X);
        Assert.Equal((int)MathF.Round(720 - r.yMax), play.Y);
        Assert.InRange(play.W, 40, 1280);
        Assert.InRange(play.H, 20, 720);
        Assert.True(play.X >= 0 && play.Y >= 0 && play.X + play.W <= 1280 && play.Y + play.H <= 720, play.ToString());
        // A click at the centre of the written rectangle (window pixels) presses PLAY.
        var hit = UiSystem.For(w.World).RaycastGraphic(new System.Numerics.Vector2(play.X + play.W / 2f, 720 - (play.Y + play.H / 2f)));
        Assert.NotNull(hit);
        Assert.Contains(hit!.transform, w.Find("PlayButton").GetComponentsInChildren<Transform>());
        Assert.Contains(entries, e => e.Name == "SettingsButton" && e.State == "ready");
        Assert.DoesNotContain(entries, e => e.Name == "CloseButton");

        // Nothing changes on a still screen: the file is not written again.
        int writes = map.Writes;
        Frames(map, 30);
        Assert.Equal(writes, map.Writes);

        // The settings panel opens over Home: its buttons come in, and Home's are covered by it.
        w.Click("SettingsButton");
        Frames(map, 60);
        Assert.True(map.Writes > writes);
        (head, entries) = Read(file);
        Assert.Equal(map.Writes, int.Parse(head["seq"], CultureInfo.InvariantCulture));
        var close = entries.Single(e => e.Name == "CloseButton");
        Assert.Equal("ready", close.State);
        Assert.Equal("CLOSE", close.Text);
        Assert.Equal("covered", entries.Single(e => e.Name == "PlayButton").State);
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void A_window_scaled_apart_from_the_render_size_gets_its_own_pixels()
    {
        string file = Path.Combine(dir, "map.txt");
        var map = new UiMap(file);
        w.Load("Home");
        // The world draws at 1280x720; the window counts 640x360 of its own pixels (a scaled desktop).
        Frames(map, 30, 640, 360);
        var (head, entries) = Read(file);
        Assert.Equal("640 360", head["window"]);
        var play = entries.Single(e => e.Name == "PlayButton");
        var r = ((RectTransform)w.Find("PlayButton").transform).WorldRect;
        Assert.Equal((int)MathF.Round(r.xMin / 2), play.X);
        Assert.Equal((int)MathF.Round((720 - r.yMax) / 2), play.Y);
        Assert.Equal((int)MathF.Round(r.xMax / 2) - play.X, play.W);
    }
}
