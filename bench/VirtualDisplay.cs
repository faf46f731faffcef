using System.Diagnostics;

namespace BeatDuel.Bench;

/// <summary>A virtual X display (Xvfb) started for one bench run and stopped after it.</summary>
public static class VirtualDisplay
{
    /// <summary>Starts Xvfb on a free display and points DISPLAY at it; null (with the reason) when it cannot.</summary>
    public static Process? Start(int width, int height, out string? why)
    {
        why = null;
        Process? p = null;
        try
        {
            var info = new ProcessStartInfo("Xvfb")
            {
                // -displayfd: Xvfb picks a free display and writes its number once it is ready.
                ArgumentList = { "-displayfd", "1", "-screen", "0", width + "x" + height + "x24", "-nolisten", "tcp" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            p = Process.Start(info);
            if (p is null) { why = "Xvfb did not start"; return null; }
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out int display))
            {
                why = "Xvfb gave no display number";
                Stop(p);
                return null;
            }
            Environment.SetEnvironmentVariable("DISPLAY", ":" + display);
            return p;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = "Xvfb is not installed (apt-get install xvfb)";
            Stop(p);
            return null;
        }
    }

    public static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
