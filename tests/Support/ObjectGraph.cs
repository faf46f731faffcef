using System.Reflection;
using System.Runtime.CompilerServices;

namespace BeatDuel.Tests;

/// <summary>
/// Walks what an object reaches through its fields (cycle-safe, bounded) and keeps the objects that hold
/// a run's state: instances of the game's and the engine's own types that have a field that can change,
/// the collections and arrays such objects hold, and the closures their delegates point at. Two worlds
/// that share one of those share state. The walk goes through the game's and the engine's types,
/// collections, arrays, tuples and delegates; it stops at the runtime's own machinery (threads, timers,
/// reflection, sockets), which every world of the process reaches and which holds no game state of its own.
/// </summary>
public sealed class ObjectGraph
{
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Assembly> own;
    readonly int limit;
    readonly Func<object, bool>? stopAt;
    static readonly ConditionalWeakTable<Type, FieldInfo[]> fieldsOf = new();

    /// <summary>Each kept object with the first path the walk found it by ("World.context.parts[...]...").</summary>
    public Dictionary<object, string> Kept { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Each kept object's nearest kept holder on the path the walk found it by (null for the first).</summary>
    public Dictionary<object, object?> KeptHolder { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the walk stopped at its bound before it saw everything.</summary>
    public bool Truncated { get; private set; }

    public int Visited => seen.Count;

    /// <param name="ownAssemblies">The assemblies whose types the walk goes into.</param>
    /// <param name="stopAt">Objects the walk keeps (when they hold state) but does not go into.</param>
    /// <param name="limit">The most objects the walk visits before it stops (<see cref="Truncated"/>).</param>
    public ObjectGraph(IEnumerable<Assembly> ownAssemblies, Func<object, bool>? stopAt = null, int limit = 2_000_000)
    {
        own = ownAssemblies.ToHashSet();
        this.stopAt = stopAt;
        this.limit = limit;
    }

    public void Walk(object root, string name)
    {
        // Breadth first, so each object's path is a shortest one.
        var queue = new Queue<(object Value, string Path, bool HeldByOwn, object? Holder)>();
        queue.Enqueue((root, name, true, null));
        while (queue.Count > 0)
        {
            var (value, path, heldByOwn, holder) = queue.Dequeue();
            var type = value.GetType();
            if (!type.IsValueType)
            {
                if (!seen.Add(value)) continue;
                if (seen.Count > limit) { Truncated = true; return; }
            }
            if (value is Delegate d)
            {
                foreach (var one in d.GetInvocationList())
                    if (one.Target is { } target) queue.Enqueue((target, path + ".Target", true, holder));
                continue;
            }
            if (value is Array array)
            {
                var element = type.GetElementType()!;
                // An array of values that never change (names, records) is a table, read and not written.
                bool table = !element.IsValueType && element.IsSealed && !Keeps(element);
                if (array.Length > 0 && heldByOwn && !table && Keep(value, path, holder)) holder = value;
                if (IsLeaf(element) || array.Rank != 1) continue;
                for (int i = 0; i < array.Length; i++)
                    if (array.GetValue(i) is { } item && !IsLeaf(item.GetType())) queue.Enqueue((item, path + "[" + i + "]", heldByOwn, holder));
                continue;
            }
            if (!WalksInto(type)) continue;
            bool isOwn = own.Contains(type.Assembly), collection = IsCollection(type);
            if (!type.IsValueType && (isOwn || collection && heldByOwn) && Keeps(type) && Keep(value, path, holder)) holder = value;
            // Another world is a whole run of its own: reaching it is the one finding, not all it holds.
            if (value is BeatDuel.Engine.World && seen.Count > 1 || stopAt?.Invoke(value) == true) continue;
            foreach (var f in FieldsOf(type))
            {
                if (f.GetValue(value) is not { } child || IsLeaf(child.GetType())) continue;
                // A collection's inner arrays and nodes belong to it: they count as held by whoever holds it.
                queue.Enqueue((child, path + "." + f.Name, isOwn || heldByOwn && (type.IsValueType || collection), holder));
            }
        }
    }

    bool Keep(object value, string path, object? holder)
    {
        if (!Kept.TryAdd(value, path)) return false;
        KeptHolder[value] = holder;
        return true;
    }

    static FieldInfo[] FieldsOf(Type type) => fieldsOf.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(InstanceFields))
                if (!f.FieldType.IsPointer && !f.FieldType.IsByRefLike && !IsLeaf(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    /// <summary>Values that hold no reference worth following: numbers, text, enums, types.</summary>
    static bool IsLeaf(Type t) =>
        t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || t == typeof(decimal) || t == typeof(DateTime)
        || t == typeof(TimeSpan) || t == typeof(Guid) || t == typeof(IntPtr) || typeof(MemberInfo).IsAssignableFrom(t)
        || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector4);

    /// <summary>Whether the walk follows a value's fields: the own types, collections and plain value holders.</summary>
    bool WalksInto(Type t)
    {
        if (own.Contains(t.Assembly)) return true;
        if (IsCollection(t)) return true;
        if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(KeyValuePair<,>) || g == typeof(Nullable<>) || t.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true
                || t.FullName?.StartsWith("System.Tuple`", StringComparison.Ordinal) == true || g == typeof(Lazy<>)
                || g == typeof(StrongBox<>) || g == typeof(WeakReference<>)) return true;
        }
        return false;
    }

    /// <summary>A collection of the runtime (or one of its inner nodes, entries and tables).</summary>
    static bool IsCollection(Type t)
    {
        for (var n = t; n is not null; n = n.DeclaringType)
            if (n.Namespace is "System.Collections" or "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections.ObjectModel")
                return true;
        return false;
    }

    /// <summary>Whether a value of this type can change after it is made (some field of it or of its bases is not readonly).</summary>
    static bool Keeps(Type t)
    {
        if (t.IsArray) return true;
        if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.Name.StartsWith("<>c", StringComparison.Ordinal) && !t.Name.StartsWith("<>c__DisplayClass", StringComparison.Ordinal))
            return false;
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(InstanceFields))
                if (!f.IsInitOnly) return true;
        return false;
    }
}
