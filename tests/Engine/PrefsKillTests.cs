using System.Diagnostics;
using BeatDuel.Engine;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>A process killed in the middle of saving never leaves a store that lost what was saved before.</summary>
public class PrefsKillTests
{
    [Fact]
    public void Killing_the_writer_mid_save_keeps_every_value_saved_before()
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, PreferenceStore.FileName);
        string probe = Path.Combine(AppContext.BaseDirectory, "BeatDuel.KillProbe.dll");
        Assert.True(File.Exists(probe), "probe not built next to the tests: " + probe);
        var rng = new Random(1234);
        int confirmed = -1;
        try
        {
            for (int round = 0; round < 12; round++)
            {
                int start = confirmed + 1;
                var psi = new ProcessStartInfo("dotnet", $"\"{probe}\" \"{file}\" {start}")
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                using var p = Process.Start(psi)!;
                // Let it write for a while, then kill it wherever it is.
                int wanted = 20 + rng.Next(200);
                int lastSeen = confirmed;
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed < TimeSpan.FromSeconds(20))
                {
                    string? line = p.StandardOutput.ReadLine();
                    if (line is null) break;
                    lastSeen = int.Parse(line);
                    if (lastSeen - start >= wanted) break;
                }
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
                Assert.True(lastSeen > confirmed, "the probe saved nothing in round " + round);

                var reopened = PreferenceStore.Open(file);
                int stored = reopened.GetInt("counter", -1);
                Assert.True(stored >= lastSeen, $"round {round}: saved {lastSeen} but the file holds {stored}");
                Assert.Equal("x" + new string('x', 39) + "199", reopened.GetString("filler_199"));
                Assert.False(File.Exists(file + ".bad"), "the store was found damaged in round " + round);
                confirmed = stored;
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
