using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BeatDuel.Desktop;

/// <summary>
/// Keeps libasound's own error lines off stderr while the audio device is opened: on a machine
/// without a sound card it prints a screenful, and our log already says what happened.
/// </summary>
public static unsafe class AlsaErrors
{
    static int swallowed;
    static bool muted;

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The C handler is variadic; the arguments after the format are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Swallow(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) => Interlocked.Increment(ref swallowed);

    public static void Mute()
    {
        if (!OperatingSystem.IsLinux() || muted) return;
        try
        {
            snd_lib_error_set_handler(&Swallow);
            muted = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    /// <summary>Puts libasound's default handler back; returns how many lines were kept quiet.</summary>
    public static int Unmute()
    {
        if (!muted) return 0;
        muted = false;
        try { snd_lib_error_set_handler(null); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return Interlocked.Exchange(ref swallowed, 0);
    }
}
