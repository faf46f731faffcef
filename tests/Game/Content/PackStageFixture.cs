using BeatDuel.Engine;
using BeatDuel.Game.Content;
using BeatDuel.Game.Songs;

namespace BeatDuel.Tests.Game.Content;

/// <summary>The stage template of a catalogue song: from the resources, or from its shipped asset pack.</summary>
internal static class PackStageFixture
{
    public static GameObject? StageOf(string id)
    {
        var song = SongCatalog.LoadMain().listSong.Single(s => s.id == id);
        if (song.isIncludeInBuild) return Resources.Load<GameObject>("maps/" + id);
        PackStages.Register(World.Current!);
        var bundle = AssetBundle.Read(Path.Combine(AppContext.BaseDirectory, "content", StreamingAssets.FolderName, "packs", song.weekId), out var error);
        if (bundle is null) throw new InvalidOperationException("pack " + song.weekId + ": " + error);
        return bundle.LoadAsset<GameObject>("maps/" + id);
    }
}
