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
            // Only the symbol table is read, not the whole library.
            var values = ElfSymbols.ReadFile(path, Names);
            if (Array.IndexOf(values, 0UL) >= 0) { problem = "the raylib library carries no GLFW symbol table"; return null; }
            ulong Value(string name) => values[Array.IndexOf(Names, name)];
            IntPtr lib = NativeLibrary.Load(path);
            // Where the library was loaded, from an exported function; a second one must agree.
            long bias = (long)NativeLibrary.GetExport(lib, "IsMouseButtonDown") - (long)Value("IsMouseButtonDown");
            if ((long)NativeLibrary.GetExport(lib, "IsMouseButtonPressed") - (long)Value("IsMouseButtonPressed") != bias)
            {
                problem = "the raylib library on disk is not the one loaded";
                return null;
            }
            IntPtr At(string name) => (IntPtr)(bias + (long)Value(name));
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
    const int HeaderSize = 64;

    /// <summary>The values of those of <paramref name="names"/> the file defines (a file without a symbol table gives none).</summary>
    public static Dictionary<string, ulong> Read(byte[] elf, params string[] names)
    {
        var values = Values(names, elf.Length, (offset, count) => elf.AsSpan((int)offset, count));
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
            if (values[i] != 0) found[names[i]] = values[i];
        return found;
    }

    /// <summary>
    /// The same from a file, reading only its section table and symbol tables (a small part of a
    /// library): the value of each of <paramref name="names"/>, 0 where the file defines none.
    /// </summary>
    public static ulong[] ReadFile(string path, string[] names)
    {
        using var file = File.OpenHandle(path);
        return Values(names, RandomAccess.GetLength(file), (offset, count) => ReadAt(file, offset, count));
    }

    /// <summary>
    /// The value of each of <paramref name="names"/> (0 where none), from a file of
    /// <paramref name="length"/> bytes of which <paramref name="at"/> gives the parts asked for.
    /// </summary>
    static ulong[] Values(string[] names, long length, Func<long, int, ReadOnlySpan<byte>> at)
    {
        var values = new ulong[names.Length];
        var wanted = Encode(names);
        long shoff = Check(at(0, (int)Math.Min(HeaderSize, length)), length, out int shentsize, out int shnum);
        var table = Sections(at(shoff, shnum * shentsize), shentsize, shnum);
        foreach (var sym in table)
        {
            if (sym.Type != SymTab) continue;
            var str = Strings(sym, table, length);
            Scan(at(sym.Offset, (int)sym.Size), at(str.Offset, (int)str.Size), sym.EntSize, wanted, values);
        }
        return values;
    }

    static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int count)
    {
        var buffer = new byte[count];
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0) throw new FormatException("the file ends early");
            done += n;
        }
        return buffer;
    }

    static byte[][] Encode(string[] names)
    {
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        return wanted;
    }

    /// <summary>The section table's place, from the file header; throws when it is not a usable ELF header.</summary>
    static long Check(ReadOnlySpan<byte> elf, long length, out int shentsize, out int shnum)
    {
        if (elf.Length < HeaderSize || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
            throw new FormatException("not an ELF file");
        if (elf[4] != 2 || elf[5] != 1) throw new FormatException("not a 64-bit little-endian ELF file");
        long shoff = (long)U64(elf, 0x28);
        shentsize = U16(elf, 0x3A);
        shnum = U16(elf, 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > length) throw new FormatException("bad section table");
        return shoff;
    }

    readonly record struct Section(uint Type, long Offset, long Size, int Link, long EntSize);

    static Section[] Sections(ReadOnlySpan<byte> table, int shentsize, int shnum)
    {
        var list = new Section[shnum];
        for (int i = 0; i < shnum; i++)
        {
            int sh = i * shentsize;
            list[i] = new Section(U32(table, sh + 4), (long)U64(table, sh + 0x18), (long)U64(table, sh + 0x20), (int)U32(table, sh + 0x28), (long)U64(table, sh + 0x38));
        }
        return list;
    }

    /// <summary>The string table of symbol table <paramref name="sym"/>, both checked to lie inside the file.</summary>
    static Section Strings(Section sym, Section[] sections, long length)
    {
        if (sym.EntSize < 24 || sym.Link < 0 || sym.Link >= sections.Length || sym.Offset < 0 || sym.Offset + sym.Size > length)
            throw new FormatException("bad symbol table");
        var str = sections[sym.Link];
        if (str.Offset < 0 || str.Offset + str.Size > length) throw new FormatException("bad string table");
        return str;
    }

    static void Scan(ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings, long entsize, byte[][] wanted, ulong[] values)
    {
        for (long e = 0; e + 24 <= symbols.Length; e += entsize)
        {
            int nameAt = (int)U32(symbols, (int)e);
            ulong value = U64(symbols, (int)e + 8);
            if (value == 0 || nameAt <= 0 || nameAt >= strings.Length) continue;
            var rest = strings[nameAt..];
            int end = rest.IndexOf((byte)0);
            if (end <= 0) continue;
            var name = rest[..end];
            for (int i = 0; i < wanted.Length; i++)
                if (name.Length == wanted[i].Length && name.SequenceEqual(wanted[i])) values[i] = value;
        }
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4));
    static ulong U64(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.Slice(at, 8));
}
