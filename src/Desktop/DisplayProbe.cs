using System.Runtime.InteropServices;

namespace BeatDuel.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib goes on after GLFW fails to start or to make its
/// window (no X server, an X server without GLX, a driver without OpenGL 3.3) and then crashes in
/// its next call, so the program asks first: the display server itself (cheap), then the OpenGL
/// driver, on the display connection of raylib's own GLFW, started for the purpose. The driver sets
/// itself up once per connection (the most of a window's opening): asked on a connection of our own,
/// it would do that twice.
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

    [DllImport("libX11.so.6")]
    static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetErrorHandler(IntPtr handler);

    // The libraries GLFW loads for GLX, in its order.
    static readonly string[] GlxLibraries = { "libGLX.so.0", "libGL.so.1", "libGL.so" };

    /// <summary>Null when a window can be tried; else why not (<see cref="ServerProblem"/>, then <see cref="DriverProblem"/>).</summary>
    public static string? Problem() => ServerProblem() ?? DriverProblem();

    /// <summary>
    /// The display server's side, without starting the OpenGL driver: DISPLAY, the connection, the
    /// GLX extension, an OpenGL library with GLX entry points. Null when those are there.
    /// </summary>
    public static string? ServerProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        // The window library is built for X11 only; a Wayland desktop offers X through XWayland.
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set (the window needs X; start XWayland or set DISPLAY)";
        IntPtr d;
        try { d = XOpenDisplay(x); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            noXlib = true;
            return null; // no Xlib to ask: let GLFW try
        }
        if (d == IntPtr.Zero) return "cannot connect to the X display " + x;
        string? problem = null;
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
            problem = "the X display " + x + " has no GLX (OpenGL) extension";
        else
        {
            // The library stays loaded: GLFW opens the same one.
            glLibrary = IntPtr.Zero;
            foreach (var l in GlxLibraries)
                if (NativeLibrary.TryLoad(l, out glLibrary)) break;
            if (glLibrary == IntPtr.Zero) problem = "no OpenGL library (libGLX.so.0 or libGL.so.1) is installed";
            else if (!NativeLibrary.TryGetExport(glLibrary, "glXQueryVersion", out _) || !NativeLibrary.TryGetExport(glLibrary, "glXGetFBConfigs", out _))
                problem = "the OpenGL library has no GLX entry points";
        }
        if (problem is not null) XCloseDisplay(d);
        // Kept open until GLFW has a connection of its own: an X server whose last client leaves starts
        // itself over (Xvfb does, in tens of milliseconds), and GLFW's connection would wait for that.
        else serverDisplay = d;
        return problem;
    }

    static bool noXlib;
    static IntPtr glLibrary;
    static IntPtr serverDisplay;

    static void CloseServerDisplay()
    {
        if (serverDisplay == IntPtr.Zero) return;
        XCloseDisplay(serverDisplay);
        serverDisplay = IntPtr.Zero;
    }

    /// <summary>
    /// The OpenGL driver's side, after <see cref="ServerProblem"/> found none: GLX 1.3, a double-buffered
    /// RGB frame buffer, an OpenGL 3.3 core context. Null when a window can be tried.
    /// </summary>
    public static string? DriverProblem()
    {
        if (!OperatingSystem.IsLinux() || noXlib) return null;
        string x = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        if (RaylibGlfw.Find() is { } glfw)
        {
            try { return GlfwDisplayProblem(glfw, x); }
            finally { CloseServerDisplay(); }
        }
        // No GLFW to ask: the driver is asked on a connection of our own.
        IntPtr d = serverDisplay != IntPtr.Zero ? serverDisplay : XOpenDisplay(x);
        serverDisplay = IntPtr.Zero;
        if (d == IntPtr.Zero) return "cannot connect to the X display " + x;
        try { return GlxProblem(d, x); }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Starts GLFW (raylib's window will find it started) and asks the driver on GLFW's own display
    /// connection; GLFW is ended again when the answer is no.
    /// </summary>
    static unsafe string? GlfwDisplayProblem(RaylibGlfw.EntryPoints glfw, string x)
    {
        if (glfw.Init() == 0)
        {
            byte* text = null;
            glfw.GetError(&text);
            string? why = text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
            return "the window system did not start" + (string.IsNullOrEmpty(why) ? "" : " (GLFW: " + why + ")");
        }
        IntPtr d = glfw.GetX11Display();
        string? problem = d == IntPtr.Zero ? "cannot connect to the X display " + x : GlxProblem(d, x);
        if (problem is not null) glfw.Terminate();
        return problem;
    }

    static unsafe string? GlxProblem(IntPtr display, string name)
    {
        IntPtr lib = glLibrary;
        if (lib == IntPtr.Zero) return "no OpenGL library (libGLX.so.0 or libGL.so.1) is installed";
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
        if (configs != IntPtr.Zero) XFree(configs);
        if (count <= 0) return "the X display " + name + " offers no OpenGL frame buffer";
        return ContextProblem(lib, display);
    }

    // GLX names used below.
    const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10;
    const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxWindowBit = 1, GlxRgbaBit = 1;
    const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 1;

    [ThreadStatic] static int xErrors;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int CountXError(IntPtr display, IntPtr errorEvent)
    {
        xErrors++;
        return 0;
    }

    /// <summary>
    /// The window draws with an OpenGL 3.3 core context; a driver that cannot make one fails GLFW's
    /// window (and raylib crashes after it), so one is made and dropped here first.
    /// </summary>
    static unsafe string? ContextProblem(IntPtr lib, IntPtr display)
    {
        if (!NativeLibrary.TryGetExport(lib, "glXChooseFBConfig", out IntPtr choose) ||
            !NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out IntPtr getProc) ||
            !NativeLibrary.TryGetExport(lib, "glXDestroyContext", out IntPtr destroy))
            return null; // cannot ask: let GLFW try
        int* fbAttribs = stackalloc int[]
        {
            GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, 0,
        };
        int n = 0;
        IntPtr configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)choose)(display, XDefaultScreen(display), fbAttribs, &n);
        if (configs == IntPtr.Zero || n <= 0) return "the X display has no double-buffered RGB OpenGL frame buffer";
        try
        {
            IntPtr create;
            fixed (byte* procName = "glXCreateContextAttribsARB\0"u8) create = ((delegate* unmanaged<byte*, IntPtr>)getProc)(procName);
            if (create == IntPtr.Zero) return "the OpenGL driver cannot make a versioned (3.3) context";
            int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0 };
            xErrors = 0;
            IntPtr old = XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&CountXError);
            IntPtr ctx;
            try
            {
                ctx = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(display, *(IntPtr*)configs, IntPtr.Zero, 1, ctxAttribs);
                XSync(display, 0);
                if (ctx != IntPtr.Zero) ((delegate* unmanaged<IntPtr, IntPtr, void>)destroy)(display, ctx);
                XSync(display, 0);
            }
            finally { XSetErrorHandler(old); }
            if (ctx == IntPtr.Zero || xErrors > 0) return "the OpenGL driver offers no OpenGL 3.3 core context";
            return null;
        }
        finally { XFree(configs); }
    }
}
