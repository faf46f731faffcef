using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using BeatDuel.Game;
using Xunit;

namespace BeatDuel.Tests.Game;

/// <summary>
/// The game keeps what belongs to a run in the world's context, so two worlds in one process (tests side
/// by side, a bench beside a run) never share state. A class-wide value that can change (a static field
/// that is not readonly, the hidden field of a static auto-property or of a static event, a readonly
/// static that holds a collection someone fills) would be shared again: each one is listed here, and the
/// list must match <see cref="Allowed"/>, where each entry says why it may stay.
/// </summary>
public sealed class MutableStaticTests
{
    /// <summary>"Namespace-less type.member" of each class-wide value that may change, with the reason it may.</summary>
    static readonly Dictionary<string, string> Allowed = new()
    {
        ["Content.PackRequest.installLocks (Dictionary`2)"] = "a lock per install folder on disk, which every world of the process writes into",
    };

    [Fact]
    public void The_game_keeps_no_class_wide_value_that_changes_except_the_allowed_ones()
    {
        var found = MutableStatics(typeof(GameBootstrap).Assembly);
        var unexpected = found.Except(Allowed.Keys).ToList();
        var gone = Allowed.Keys.Except(found).OrderBy(k => k, StringComparer.Ordinal).ToList();
        Assert.True(unexpected.Count == 0 && gone.Count == 0,
            (unexpected.Count == 0 ? "" : unexpected.Count + " class-wide values that change (keep them in the world's GameContext):\n  "
                + string.Join("\n  ", unexpected) + "\n")
            + (gone.Count == 0 ? "" : gone.Count + " allowed entries no longer found (drop them from the list):\n  "
                + string.Join("\n  ", gone)));
    }

    /// <summary>
    /// The tests' own class-wide fields that can be set: none may carry one test's state into another beside
    /// it. (Their readonly tables of cases and allow-lists are not counted.)
    /// </summary>
    static readonly Dictionary<string, string> AllowedInTests = new()
    {
        // Fixtures of the folder test: a use of a static field is what it looks for.
        ["ReferenceFixture.StaticTarget.Value"] = "a fixture",
        ["ReferenceFixture.AsyncTarget.Value"] = "a fixture",
        ["ReferenceFixture.IteratorTarget.Value"] = "a fixture",
    };

    [Fact]
    public void The_tests_and_their_helpers_keep_no_class_wide_value_that_changes()
    {
        var found = MutableStatics(typeof(TestWorld).Assembly, collections: false)
            .Where(k => !k.StartsWith("MutableStaticTests+Fixture.", StringComparison.Ordinal)).ToList();
        Assert.Equal(AllowedInTests.Keys.Order(StringComparer.Ordinal), found);
    }

    // ---- what counts ---------------------------------------------------------------------------

    static class Fixture
    {
#pragma warning disable CS0414, CS0169, CS0067, CS0649, IDE0044, IDE0051, IDE0052
        public const int Constant = 1;
        public static readonly string Name = "n";
        public static readonly string[] Table = ["a", "b"];
        public static readonly IReadOnlyList<int> ReadOnlyView = [1, 2];
        public static readonly object Lock = new();
        public static int Field;
        public static int Property { get; set; }
        public static int GetOnly { get; } = 1;
        public static int Computed => Field;
        public static event Action? Changed;
        public static event Action? Custom { add { } remove { } }
        public static readonly List<int> Filled = [];
        public static readonly Dictionary<string, int> Map = new();
        public static readonly HashSet<int> Set = [];
        public static readonly Queue<int> Waiting = new();
        public static readonly System.Collections.Concurrent.ConcurrentDictionary<int, int> Shared = new();
        public static readonly System.Text.StringBuilder Scratch = new();
        [ThreadStatic] public static int PerThread;
        public static int Lambda() => new[] { 1 }.Select(x => x + 1).First();
#pragma warning restore CS0414, CS0169, CS0067, CS0649, IDE0044, IDE0051, IDE0052
    }

    [Fact]
    public void Every_kind_of_class_wide_value_that_changes_is_found_and_nothing_else()
    {
        var found = MutableStatics(typeof(Fixture).Assembly)
            .Where(k => k.StartsWith("MutableStaticTests+Fixture.", StringComparison.Ordinal))
            .Select(k => k["MutableStaticTests+Fixture.".Length..]).ToList();
        Assert.Equal(new[]
        {
            "Changed (event)", "Field", "Filled (List`1)", "Map (Dictionary`2)", "PerThread",
            "Property (property)", "Scratch (StringBuilder)", "Set (HashSet`1)",
            "Shared (ConcurrentDictionary`2)", "Waiting (Queue`1)",
        }.Order(StringComparer.Ordinal), found);
    }

    /// <summary>
    /// Each static of <paramref name="assembly"/> whose value can change for everyone: "Type.Name" for a
    /// plain field, "Type.Name (property)" / "(event)" for the compiler's hidden field, and
    /// "Type.Name (CollectionType)" for a readonly field holding a collection that can be filled.
    /// Constants, readonly values, readonly arrays (the game's tables) and read-only views do not count,
    /// and neither do the compiler's own caches (lambdas, closures).
    /// </summary>
    internal static List<string> MutableStatics(Assembly assembly, bool collections = true)
    {
        var found = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (IsCompilerMade(type)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                string owner = TypeName(type);
                if (!f.IsInitOnly)
                {
                    found.Add(owner + "." + MemberName(type, f));
                    continue;
                }
                if (collections && FillableCollection(f.FieldType) is { } kind)
                    found.Add(owner + "." + MemberName(type, f) + " (" + kind + ")");
            }
        }
        return found.Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The member a field stands for: "X (property)" for an auto-property's hidden field, "X (event)" for an event's, else the field's name.</summary>
    static string MemberName(Type type, FieldInfo f)
    {
        const string backing = ">k__BackingField";
        if (f.Name.StartsWith('<') && f.Name.EndsWith(backing, StringComparison.Ordinal))
            return f.Name[1..^backing.Length] + " (property)";
        if (type.GetEvent(f.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null)
            return f.Name + " (event)";
        return f.Name;
    }

    static readonly Type[] Fillable =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(LinkedList<>), typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(SortedSet<>),
        typeof(PriorityQueue<,>),
        typeof(System.Collections.Concurrent.ConcurrentDictionary<,>), typeof(System.Collections.Concurrent.ConcurrentQueue<>),
        typeof(System.Collections.Concurrent.ConcurrentBag<>), typeof(System.Collections.Concurrent.ConcurrentStack<>),
        typeof(System.Collections.ObjectModel.Collection<>), typeof(System.Collections.ObjectModel.ObservableCollection<>),
        typeof(ConditionalWeakTable<,>),
    ];

    /// <summary>The name of the collection kind when a value of <paramref name="t"/> can be filled and emptied, else null.</summary>
    static string? FillableCollection(Type t)
    {
        for (var b = t; b is not null && b != typeof(object); b = b.BaseType)
        {
            if (b.IsGenericType && Fillable.Contains(b.GetGenericTypeDefinition())) return t.Name;
            if (b == typeof(ArrayList) || b == typeof(Hashtable) || b == typeof(System.Text.StringBuilder)) return t.Name;
        }
        return null;
    }

    static bool IsCompilerMade(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) return true;
        return false;
    }

    /// <summary>"Folder.Type" (or "Type+Nested") without the game's root namespace.</summary>
    static string TypeName(Type type)
    {
        string name = type.IsNested ? TypeName(type.DeclaringType!) + "+" + type.Name : type.Name;
        if (type.IsNested) return name;
        var ns = type.Namespace ?? "";
        foreach (var root in new[] { "BeatDuel.Game.", "BeatDuel.Game", "BeatDuel.Tests.Game.", "BeatDuel.Tests.Game", "BeatDuel.Tests.", "BeatDuel.Tests" })
            if (ns.StartsWith(root, StringComparison.Ordinal)) { ns = ns[root.Length..]; break; }
        return ns.Length == 0 ? name : ns + "." + name;
    }
}
