using BeatDuel.Game;
using Xunit;

namespace BeatDuel.Tests.Game;

/// <summary>
/// The game's folders depend on each other one way only: a folder uses the folders below it in
/// <see cref="Layers"/> and none above it, so the graph has no cycle. The root file (the bootstrap)
/// stands above every folder. Each wrong-way use is listed as
/// "Folder.Type -> Folder.Type". The compiler copies a constant's value into its user, so a use of a
/// constant alone leaves no trace in the assembly and is not seen here.
/// </summary>
public sealed class FolderDependencyTests
{
    /// <summary>The folders from the bottom up; each may use only the ones before it.</summary>
    static readonly string[] Layers =
    [
        "Core",     // the shared plumbing: settings, saved files, pools, loading, remote values, downloads
        "Songs",    // songs, charts, audio, the play state and the saved player data
        "Stage",    // stage data, characters, note themes, stage triggers
        "Backend",  // the backend's calls and sync
        "Content",  // packs, asset delivery, the loading screen
        "Ads",      // ads, banners, house banners, reward flows
        "Ui",       // widgets, popups, toasts, panels and their templates
        "Gameplay", // the Game scene: notes, input, score, health, stage tools, the result
        "Menus",    // home, song lists, choosers, settings, scene changes
        "Events",   // the weekly events
        "Dev",      // demo screens
    ];

    const string Root = "BeatDuel.Game";

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        var reader = new TypeReferenceReader(typeof(GameBootstrap).Assembly.Location);
        var wrong = WrongWay(reader.Uses);
        Assert.True(wrong.Count == 0, wrong.Count + " wrong-way uses:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_folder_of_the_game_has_a_layer()
    {
        var reader = new TypeReferenceReader(typeof(GameBootstrap).Assembly.Location);
        var unknown = reader.Uses.Keys.Select(FolderOf).OfType<string>()
            .Where(f => f != "" && !Layers.Contains(f)).Distinct().ToList();
        Assert.Empty(unknown);
    }

    [Theory]
    [InlineData("BeatDuel.Game.Core.A", "BeatDuel.Game.Menus.B", "Core.A -> Menus.B")]
    [InlineData("BeatDuel.Game.Stage.A", "BeatDuel.Game.Gameplay.B", "Stage.A -> Gameplay.B")]
    [InlineData("BeatDuel.Game.Songs.A", "BeatDuel.Game.GameBootstrap", "Songs.A -> GameBootstrap")]
    [InlineData("BeatDuel.Game.Gameplay.A", "BeatDuel.Game.Stage.B", null)]
    [InlineData("BeatDuel.Game.GameBootstrap", "BeatDuel.Game.Dev.B", null)]
    [InlineData("BeatDuel.Game.Core.A", "BeatDuel.Game.Core.B", null)]
    [InlineData("BeatDuel.Game.Core.A", "<PrivateImplementationDetails>", null)]
    public void A_use_is_wrong_only_when_it_points_up(string user, string used, string? expected)
    {
        var uses = new Dictionary<string, IReadOnlySet<string>> { [user] = new HashSet<string> { used } };
        var wrong = WrongWay(uses);
        if (expected is null) Assert.Empty(wrong);
        else Assert.Equal([expected], wrong);
    }

    /// <summary>"Folder.Type -> Folder.Type" for each use of a type in a higher layer (or in the root).</summary>
    static List<string> WrongWay(IReadOnlyDictionary<string, IReadOnlySet<string>> uses)
    {
        var wrong = new List<string>();
        foreach (var (user, usedSet) in uses.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            int from = Rank(user);
            if (from < 0) continue;
            foreach (var used in usedSet.OrderBy(u => u, StringComparer.Ordinal))
            {
                int to = Rank(used);
                if (to < 0 || FolderOf(used) == FolderOf(user)) continue;
                if (to >= from) wrong.Add(Short(user) + " -> " + Short(used));
            }
        }
        return wrong;
    }

    /// <summary>The folder's place in <see cref="Layers"/>, the root's above them all; -1 for a type outside the game's namespaces.</summary>
    static int Rank(string type) => FolderOf(type) switch
    {
        null => -1,
        "" => Layers.Length,
        var f => Array.IndexOf(Layers, f) is var i and >= 0 ? i : Layers.Length,
    };

    /// <summary>"Menus" for "BeatDuel.Game.Menus.HomeScene", "" for a root type, null for a type of no game namespace.</summary>
    static string? FolderOf(string type)
    {
        if (!type.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        var rest = type[(Root.Length + 1)..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? "" : rest[..dot];
    }

    static string Short(string type) => type[(Root.Length + 1)..];

    // ---- the reader sees a use wherever the code makes it --------------------------------------

    [Theory]
    [InlineData("UsesBase", "BaseTarget")]
    [InlineData("UsesInterface", "InterfaceTarget")]
    [InlineData("UsesField", "FieldTarget")]
    [InlineData("UsesSignature", "SignatureTarget")]
    [InlineData("UsesAttribute", "AttributeTarget")]
    [InlineData("UsesGenericArgument", "GenericTarget")]
    [InlineData("UsesNew", "NewTarget")]
    [InlineData("UsesStaticField", "StaticTarget")]
    [InlineData("UsesCast", "CastTarget")]
    [InlineData("UsesTypeof", "TokenTarget")]
    [InlineData("UsesArray", "ArrayTarget")]
    [InlineData("UsesBox", "BoxTarget")]
    [InlineData("UsesGenericMethod", "GenericMethodTarget")]
    [InlineData("UsesLambda", "LambdaTarget")]
    [InlineData("UsesClosure", "ClosureTarget")]
    [InlineData("UsesAsync", "AsyncTarget")]
    [InlineData("UsesIterator", "IteratorTarget")]
    [InlineData("UsesCatch", "CatchTarget")]
    public void The_reader_finds_a_use_made_only_there(string user, string target)
    {
        var reader = new TypeReferenceReader(typeof(ReferenceFixture.UsesNew).Assembly.Location);
        string ns = typeof(ReferenceFixture.UsesNew).Namespace!;
        var found = reader.Uses[ns + "." + user];
        Assert.Contains(ns + "." + target, found);
        // Only that one: each case names a single target.
        Assert.Single(found, f => f.StartsWith(ns + ".", StringComparison.Ordinal) && f.EndsWith("Target", StringComparison.Ordinal));
    }
}
