using System.Reflection;
using System.Runtime.CompilerServices;
using BeatDuel.Game.Songs;

namespace BeatDuel.Game.Menus;

/// <summary>
/// The search's walks compiled on the worker that makes the search's texts, before a keystroke needs them:
/// they are compiled optimised at their first call (never ahead of time), which would otherwise be a
/// keystroke's, a few milliseconds each on a busy machine. Compiling a method a second time does nothing.
/// </summary>
static class SearchCode
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>The search's own steps and the walks it takes before the index is ready.</summary>
    public static void CompileBeforeIndex()
    {
        var list = typeof(ListSongController);
        Compile(list, "SearchSongs");
        Compile(list, "LinearSearch");
        Compile(list, "MatchOf");
        Compile(list, "SameSongs");
        Compile(list.GetMethod("Scan", Declared), typeof(ulong));
        Compile(list.GetMethod("Scan", Declared), typeof(UInt128));
        CompileAll(typeof(SongTextScan));
    }

    /// <summary>The index's walks.</summary>
    public static void CompileIndex()
    {
        CompileAll(typeof(SongSearchIndex));
        Compile(typeof(SongSearchIndex).GetMethod(nameof(SongSearchIndex.CopyHits)), typeof(Song));
    }

    static void CompileAll(Type type)
    {
        foreach (var m in type.GetMethods(Declared))
            if (!m.IsAbstract && !m.ContainsGenericParameters) Prepare(m);
        foreach (var c in type.GetConstructors(Declared)) Prepare(c);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            if (!nested.ContainsGenericParameters) CompileAll(nested);
    }

    static void Compile(Type type, string name)
    {
        if (type.GetMethod(name, Declared) is { } m && !m.ContainsGenericParameters) Prepare(m);
    }

    static void Compile(MethodInfo? generic, Type argument)
    {
        if (generic is not { IsGenericMethodDefinition: true }) return;
        try { RuntimeHelpers.PrepareMethod(generic.MethodHandle, new[] { argument.TypeHandle }); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { }
    }

    static void Prepare(MethodBase m)
    {
        // A method the runtime cannot compile alone (a ref struct's, say) is compiled at its first call as before.
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { }
    }
}
