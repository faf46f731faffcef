using BeatDuel.Engine;

namespace BeatDuel.Game.Stage;

/// <summary>
/// Developer check, run once when it starts: every stage of <see cref="listMap"/> must carry an
/// instrumental clip, and its instrumental and voices clips must be named after the stage. Each problem is
/// one error line; nothing is changed.
/// </summary>
public class MapDataUnitTest : Behaviour
{
    public MapData?[] listMap = Array.Empty<MapData?>();

    protected override void Start() => TestAllMusicFileInMapData();

    public void TestAllMusicFileInMapData()
    {
        Debug.Log("TestAllMusicFileInMapData");
        for (int i = 0; i < listMap.Length; i++)
        {
            var map = listMap[i];
            if (map == null)
            {
                Debug.LogError("Phan tu rong trong listMap o vi tri " + i);
                continue;
            }
            string stageName = map.gameObject.name;
            if (map.musicInst == null) Debug.LogError("Chua gan file nhac cho map " + stageName);
            else if (!IsNamedAfterStage(map.musicInst.name, stageName)) Debug.LogError("File nhac inst gan vao map bi sai ten " + stageName);
            if (map.musicVoice != null && !IsNamedAfterStage(map.musicVoice.name, stageName))
                Debug.LogError("File nhac voice gan vao map bi sai ten " + stageName);
        }
    }

    /// <summary>
    /// The clip name up to its first "_" (the whole name without one), lower-cased, occurs in
    /// the lower-cased stage name. "park_Music" passes for "NightPark"; "Music_nightpark" does not.
    /// </summary>
    public static bool IsNamedAfterStage(string? clipName, string? stageName)
    {
        string clip = clipName ?? "";
        int cut = clip.IndexOf('_');
        string head = (cut >= 0 ? clip[..cut] : clip).ToLowerInvariant();
        return (stageName ?? "").ToLowerInvariant().Contains(head, StringComparison.Ordinal);
    }
}
