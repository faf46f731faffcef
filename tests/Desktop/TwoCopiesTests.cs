using System.Diagnostics;
using BeatDuel.Desktop;
using Xunit;

namespace BeatDuel.Tests.Desktop;

/// <summary>
/// Two real copies of the shipped program on one data folder: the second stops at once with exit code 3,
/// and a first copy that is killed lets go of the folder.
/// </summary>
public sealed class TwoCopiesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "beatduel-two-" + Guid.NewGuid().ToString("N"));
    readonly string game = Path.Combine(AppContext.BaseDirectory, "BeatDuel.dll");
    readonly List<Process> started = new();

    public TwoCopiesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    Process Start(string args, DataReceivedEventHandler? onLine = null)
    {
        var psi = new ProcessStartInfo("dotnet", "\"" + game + "\" " + args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = new Process { StartInfo = psi };
        var err = new System.Text.StringBuilder();
        p.OutputDataReceived += onLine ?? ((_, _) => { });
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (err) err.AppendLine(e.Data); };
        Assert.True(p.Start());
        started.Add(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        errors[p] = err;
        return p;
    }

    readonly Dictionary<Process, System.Text.StringBuilder> errors = new();

    string ErrorsOf(Process p) { lock (errors[p]) return errors[p].ToString(); }

    // Bounded waits for other processes: a stuck child fails the test instead of hanging it.
    static readonly TimeSpan Bound = TimeSpan.FromMinutes(2);

    [Fact]
    public void A_second_copy_on_a_held_folder_exits_with_three_and_a_killed_first_copy_lets_go()
    {
        Assert.True(File.Exists(game), "the game is not built next to the tests: " + game);
        string data = Path.Combine(dir, "data");
        using var running = new ManualResetEventSlim();
        // Far more frames than the test lasts: the first copy is still running when the second starts.
        var first = Start("--headless --frames 2000000000 --data-dir \"" + data + "\"", (_, e) =>
        {
            if (e.Data?.Contains("Loading scene", StringComparison.Ordinal) == true) running.Set();
        });
        Assert.True(running.Wait(Bound), "the first copy did not start: " + ErrorsOf(first));

        var second = Start("--headless --frames 60 --data-dir \"" + data + "\"");
        Assert.True(second.WaitForExit(Bound), "the second copy did not stop");
        second.WaitForExit();
        Assert.Equal(Program.AlreadyRunning, second.ExitCode);
        Assert.Contains(Program.AlreadyRunningMessage, ErrorsOf(second));
        Assert.False(first.HasExited);

        // Killed, not stopped: the system lets go of the lock with the process.
        first.Kill(entireProcessTree: true);
        Assert.True(first.WaitForExit(Bound));
        var third = Start("--headless --frames 30 --data-dir \"" + data + "\"");
        Assert.True(third.WaitForExit(Bound), "the third copy did not stop");
        third.WaitForExit();
        Assert.Equal(0, third.ExitCode);
        Assert.DoesNotContain(Program.AlreadyRunningMessage, ErrorsOf(third));
    }
}
