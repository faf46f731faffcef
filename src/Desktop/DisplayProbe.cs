using System.Runtime.InteropServices;

namespace BeatDuel.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib goes on after GLFW fails to start or to make its
/// window (no X server, an X server without GLX) and then crashes in its next call, so the
/// program asks the display server itself first, the way GLFW will.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    // The libraries GLFW loads for GLX, in its order.
    static readonly string[] GlxLibraries = { "libGLX.so.0", "libGL.so.1", "libGL.so" };

    /// <summary>Null when a window can be tried; else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        IntPtr d;
        try { d = XOpenDisplay(x); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib to ask: let GLFW try
        }
        if (d == IntPtr.Zero) return "cannot connect to the X display " + x;
        try { return GlxProblem(d, x); }
        finally { XCloseDisplay(d); }
    }

    static unsafe string? GlxProblem(IntPtr display, string name)
    {
        if (XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            return "the X display " + name + " has no GLX (OpenGL) extension";
        // The library stays loaded: GLX keeps hooks on the display that run when it closes.
        IntPtr lib = IntPtr.Zero;
        foreach (var l in GlxLibraries)
            if (NativeLibrary.TryLoad(l, out lib)) break;
        if (lib == IntPtr.Zero) return "no OpenGL library (libGLX.so.0 or libGL.so.1) is installed";
        {
            // GLFW needs GLX 1.3 and at least one frame buffer configuration it can draw to.
            if (!NativeLibrary.TryGetExport(lib, "glXQueryVersion", out IntPtr qv) ||
                !NativeLibrary.TryGetExport(lib, "glXGetFBConfigs", out IntPtr gc))
                return "the OpenGL library has no GLX entry points";
            int major = 0, minor = 0;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)qv)(display, &major, &minor) == 0)
                return "GLX does not answer on the X display " + name;
            if (major < 1 || (major == 1 && minor < 3))
                return "GLX " + major + "." + minor + " is older than the 1.3 a window needs";
            int count = 0;
            IntPtr configs = ((delegate* unmanaged<IntPtr, int, int*, IntPtr>)gc)(display, XDefaultScreen(display), &count);
            if (configs != IntPtr.Zero && NativeLibrary.TryGetExport(NativeLibrary.Load("libX11.so.6"), "XFree", out IntPtr free))
                ((delegate* unmanaged<IntPtr, int>)free)(configs);
            if (count <= 0) return "the X display " + name + " offers no OpenGL frame buffer";
            return null;
        }
    }
}
