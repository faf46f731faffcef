
namespace BeatDuel.Game.Songs;

/// <summary>A list of songs in the authors' order: the main catalogue, or one live event's songs with its data.</summary>
public sealed class SongData
{
    public List<Song> listSong = new();
    /// <summary>The live event these songs belong to; absent in the main catalogue.</summary>
    public EventData? eventData;

    public void ClearSongs() => listSong = new List<Song>();

    public void AddSong(string songName, string fileId, string singer, string id) =>
        listSong.Add(new Song(id, fileId, songName, singer, false, false, true, true));
}
