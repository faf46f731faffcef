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
        try
        {
            string? path = LoadedRaylibPath();
            if (path is null) return "the raylib library is not among the loaded ones";
            var symbols = ElfSymbols.Read(File.ReadAllBytes(path),
                "glfwSetMouseButtonCallback", "IsMouseButtonDown", "IsMouseButtonPressed");
            if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setter) ||
                !symbols.TryGetValue("IsMouseButtonDown", out ulong down) ||
                !symbols.TryGetValue("IsMouseButtonPressed", out ulong pressed))
                return "the raylib library carries no GLFW symbol table";
            IntPtr lib = NativeLibrary.Load(path);
            // Where the library was loaded, from an exported function; a second one must agree.
            long bias = (long)NativeLibrary.GetExport(lib, "IsMouseButtonDown") - (long)down;
            if ((long)NativeLibrary.GetExport(lib, "IsMouseButtonPressed") - (long)pressed != bias)
                return "the raylib library on disk is not the one loaded";
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>,
                delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)(IntPtr)(bias + (long)setter);
            previous = set(window, &OnButton);
            hookedWindow = window;
            Array.Clear(presses);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            return ex.Message;
        }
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
                if (end <= 0) continue;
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
