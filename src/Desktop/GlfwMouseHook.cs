using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BeatDuel.Desktop;

/// <summary>
/// Counts mouse button presses as the window system delivers them. raylib keeps only whether a
/// button is down at the end of its event poll, so a press and release inside one frame leave
/// no trace there. GLFW (built into the raylib library, not exported) lets us put our own
/// button callback in front of raylib's, which it then calls: we find GLFW's setter in the
/// library's symbol table. Linux only; without it the host falls back to raylib's state.
/// </summary>
public static unsafe class GlfwMouseHook
{
    const int Buttons = 8;
    const int GlfwPress = 1;
    static readonly int[] presses = new int[Buttons];
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    static IntPtr hookedWindow;

    /// <summary>Hooks <paramref name="window"/> (raylib's GLFW window); null when done, else why not.</summary>
    public static string? Install(IntPtr window)
    {
        if (!OperatingSystem.IsLinux()) return "only done on Linux";
        if (window == IntPtr.Zero) return "no window";
        if (hookedWindow == window) return null;
        if (RaylibGlfw.Find() is not { } glfw) return RaylibGlfw.Problem;
        previous = glfw.SetMouseButtonCallback(window, &OnButton);
        hookedWindow = window;
        Array.Clear(presses);
        return null;
    }

    /// <summary>Presses of <paramref name="button"/> since the last call.</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= Buttons) return 0;
        int n = presses[button];
        presses[button] = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < Buttons) presses[button]++;
        if (previous != null) previous(window, button, action, mods);
    }

}

/// <summary>
/// The GLFW functions inside the raylib library, found once in its symbol table (GLFW is built in and
/// not exported): the click hook sets its callback with them, the display check starts GLFW to ask the
/// OpenGL driver on GLFW's display connection.
/// </summary>
public static unsafe class RaylibGlfw
{
    public sealed class EntryPoints
    {
        public delegate* unmanaged[Cdecl]<int> Init;
        public delegate* unmanaged[Cdecl]<void> Terminate;
        public delegate* unmanaged[Cdecl]<IntPtr> GetX11Display;
        public delegate* unmanaged[Cdecl]<byte**, int> GetError;
        public delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>,
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>> SetMouseButtonCallback;
    }

    static readonly object gate = new();
    static bool looked;
    static EntryPoints? found;

    /// <summary>Why <see cref="Find"/> gave none (after it did).</summary>
    public static string? Problem { get; private set; }

    /// <summary>The entry points (looked up on the first call, from any thread), or none; <see cref="Problem"/> says why.</summary>
    public static EntryPoints? Find()
    {
        lock (gate)
        {
            if (!looked)
            {
                found = Look(out string? why);
                Problem = why;
                looked = true;
            }
            return found;
        }
    }

    static EntryPoints? Look(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) { problem = "only done on Linux"; return null; }
        try
        {
            // Loads the library when no raylib call has yet.
            _ = Raylib_cs.Raylib.IsWindowReady();
            string? path = LoadedRaylibPath();
            if (path is null) { problem = "the raylib library is not among the loaded ones"; return null; }
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path), Names);
            foreach (var n in Names)
                if (!symbols.ContainsKey(n)) { problem = "the raylib library carries no GLFW symbol table"; return null; }
            IntPtr lib = NativeLibrary.Load(path);
            // Where the library was loaded, from an exported function; a second one must agree.
            long bias = (long)NativeLibrary.GetExport(lib, "IsMouseButtonDown") - (long)symbols["IsMouseButtonDown"];
            if ((long)NativeLibrary.GetExport(lib, "IsMouseButtonPressed") - (long)symbols["IsMouseButtonPressed"] != bias)
            {
                problem = "the raylib library on disk is not the one loaded";
                return null;
            }
            IntPtr At(string name) => (IntPtr)(bias + (long)symbols[name]);
            return new EntryPoints
            {
                Init = (delegate* unmanaged[Cdecl]<int>)At("glfwInit"),
                Terminate = (delegate* unmanaged[Cdecl]<void>)At("glfwTerminate"),
                GetX11Display = (delegate* unmanaged[Cdecl]<IntPtr>)At("glfwGetX11Display"),
                GetError = (delegate* unmanaged[Cdecl]<byte**, int>)At("glfwGetError"),
                SetMouseButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>,
                    delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)At("glfwSetMouseButtonCallback"),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            problem = ex.Message;
            return null;
        }
    }

    static readonly string[] Names =
    {
        "glfwInit", "glfwTerminate", "glfwGetX11Display", "glfwGetError", "glfwSetMouseButtonCallback", "IsMouseButtonDown", "IsMouseButtonPressed",
    };

    static string? LoadedRaylibPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string p = line[slash..];
            if (Path.GetFileName(p).StartsWith("libraylib.so", StringComparison.Ordinal)) return p;
        }
        return null;
    }
}

/// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
public static class ElfSymbols
{
    const int SymTab = 2;

    /// <summary>The values of those of <paramref name="names"/> the file defines (a file without a symbol table gives none).</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
            throw new FormatException("not an ELF file");
        if (elf[4] != 2 || elf[5] != 1) throw new FormatException("not a 64-bit little-endian ELF file");
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        // Most of the thousands of names are skipped on their length alone, without making a string.
        var lengths = new HashSet<int>();
        foreach (var n in names) lengths.Add(n.Length);
        long shoff = (long)U64(elf, 0x28);
        int shentsize = U16(elf, 0x3A), shnum = U16(elf, 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length) throw new FormatException("bad section table");
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)(shoff + (long)i * shentsize);
            if (U32(elf, sh + 4) != SymTab) continue;
            long off = (long)U64(elf, sh + 0x18), size = (long)U64(elf, sh + 0x20), entsize = (long)U64(elf, sh + 0x38);
            int link = (int)U32(elf, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > elf.Length) throw new FormatException("bad symbol table");
            int strSh = (int)(shoff + (long)link * shentsize);
            long strOff = (long)U64(elf, strSh + 0x18), strSize = (long)U64(elf, strSh + 0x20);
            if (strOff + strSize > elf.Length) throw new FormatException("bad string table");
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (long e = off; e + 24 <= off + size; e += entsize)
            {
                int nameAt = (int)U32(elf, (int)e);
                ulong value = U64(elf, (int)e + 8);
                if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end <= 0 || !lengths.Contains(end)) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4));
    static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.Slice(at, 8));
}
