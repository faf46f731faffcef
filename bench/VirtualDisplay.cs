using System.Diagnostics;
using System.Runtime.InteropServices;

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
            SetDisplay(":" + display);
            return p;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            why = "Xvfb is not installed (apt-get install xvfb)";
            Stop(p);
            return null;
        }
    }

    // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves alone on Linux.
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    static extern int NativeUnsetEnv(string name);

    /// <summary>Points DISPLAY (for this process and the native libraries in it) at <paramref name="display"/>; null removes it.</summary>
    public static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (!OperatingSystem.IsLinux()) return;
        if (display is null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", display, 1);
    }

    /// <summary>Ends a process the bench started (the display, a sound server, a recorder).</summary>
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
