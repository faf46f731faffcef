using System.Globalization;
using System.Diagnostics;
using BeatDuel.Engine;
using BeatDuel.KillProbe;
using Xunit;

namespace BeatDuel.Tests.Engine.Core;

/// <summary>
/// A process killed at any moment never loses a value whose save returned, nor leaves a damaged
/// store. The probe prints each step once its save returned, without flushing; the kill lands
/// wherever the probe is (mid-write, mid-rotation, mid-rewrite).
/// </summary>
public static class PrefsKillTests
{
    // One class per mode: each round waits on a child process, so the three modes run side by side.
    public sealed class Counter
    {
        [Fact]
        public void Killing_the_writer_keeps_every_value_whose_save_returned() => KillRounds("counter", 1234);
    }

    public sealed class Mixed
    {
        [Fact]
        public void Killing_the_writer_keeps_every_value_whose_save_returned() => KillRounds("mixed", 99);
    }

    public sealed class Small
    {
        [Fact]
        public void Killing_the_writer_keeps_every_value_whose_save_returned() => KillRounds("small", 7);
    }

    static void KillRounds(string mode, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "beatduel-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, PreferenceStore.FileName);
        string probe = Path.Combine(AppContext.BaseDirectory, "BeatDuel.KillProbe.dll");
        Assert.True(File.Exists(probe), "probe not built next to the tests: " + probe);
        var rng = new Random(seed);
        int confirmed = -1;
        try
        {
            for (int round = 0; round < 8; round++)
            {
                int start = confirmed + 1;
                var psi = new ProcessStartInfo("dotnet", $"\"{probe}\" \"{file}\" {start} {mode}")
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                using var p = Process.Start(psi)!;
                // Bounded whatever the probe does: a stuck probe is killed in the end. The bound is only a safety
                // net, far past a slow start: on a busy machine a fresh process can take seconds to print its first
                // save, and a kill before it left nothing to check.
                using var stopper = new Timer(_ => { try { p.Kill(entireProcessTree: true); } catch { } }, null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);
                // Let it write for a while, then kill it wherever it is.
                int wanted = 20 + rng.Next(200);
                int lastSeen = confirmed;
                while (true)
                {
                    string? line = p.StandardOutput.ReadLine();
                    if (line is null) break;
                    lastSeen = int.Parse(line, CultureInfo.InvariantCulture);
                    if (lastSeen - start >= wanted) break;
                }
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
                // The probe runs ahead of what was read: the last number it printed before dying is
                // still in the pipe, and that save must have survived too.
                string rest = p.StandardOutput.ReadToEnd();
                var lines = rest.Split('\n');
                for (int i = lines.Length - 2; i >= 0; i--) // the piece after the last newline may be cut
                    if (int.TryParse(lines[i], out int n)) { lastSeen = n; break; }
                Assert.True(lastSeen > confirmed, "the probe saved nothing in round " + round);

                var reopened = PreferenceStore.Open(file);
                int stored = reopened.GetInt("counter", -1);
                Assert.True(stored >= lastSeen, $"round {round}: saved {lastSeen} but the store holds {stored}");
                Assert.Null(ProbeMain.Check(reopened, mode, stored));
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
