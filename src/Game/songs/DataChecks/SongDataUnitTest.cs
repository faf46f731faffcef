using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// Developer check, run once when it starts: every song of <see cref="songData"/> that is in the build must
/// have its stage template "maps/" + id, and every song its chart "Level/" + file id. Each problem is one
/// error line; nothing is changed.
/// </summary>
public class SongDataUnitTest : Behaviour
{
    public SongData? songData;

    protected override void Start() => TestSongData();

    public void TestSongData()
    {
        if (songData is null) Debug.LogError("Chua gan songData cho unit test");
        else
        {
            foreach (var song in songData.listSong)
            {
                if (song is null)
                {
                    Debug.LogError("Phan tu rong trong listSong");
                    continue;
                }
                if (song.isIncludeInBuild && Load<GameObject>("maps/", song.id) is null)
                    Debug.LogError("Thieu map trong build " + song.id);
                if (Load<TextAsset>(SongChartData.PackagePrefix, song.GetFileId()) is null)
                    Debug.LogError("Thieu level trong build " + song.id);
            }
        }
        Debug.Log("Hoan thanh unit test songData");
    }

    // An id that is not a plain name can have no asset: it is reported missing without building a path.
    static T? Load<T>(string prefix, string? id) where T : class =>
        SafeId.IsValid(id) ? Resources.Load<T>(prefix + id) : null;
}
