using BeatDuel.Game.Menus;

namespace BeatDuel.Game.Songs;

public partial class Song
{
    /// <summary>The name and singer as the free-play search compares them, with the texts they were folded from.</summary>
    sealed class SearchTexts(string? name, string? singer)
    {
        public readonly string? name = name, singer = singer;
        public readonly string nameKey = ListSongController.FoldedKey(name), singerKey = ListSongController.FoldedKey(singer);
        public ulong nameLetters, singerLetters, namePairs, singerPairs;
    }

    // One object, so a reader on another thread sees a whole pair or none.
    SearchTexts? searchTexts;

    /// <summary>Folds the name and singer for the search now (the catalogue does it as it reads each song, once).</summary>
    public void FoldSearchTexts()
    {
        var t = new SearchTexts(songName, singer);
        t.nameLetters = ListSongController.Letters(t.nameKey);
        t.singerLetters = ListSongController.Letters(t.singerKey);
        t.namePairs = ListSongController.Pairs(t.nameKey);
        t.singerPairs = ListSongController.Pairs(t.singerKey);
        searchTexts = t;
    }

    /// <summary>The folded name and singer when they were folded from the song's current texts.</summary>
    public bool TryGetSearchTexts(out string name, out string singerKey, out ulong nameLetters, out ulong singerLetters, out ulong namePairs, out ulong singerPairs)
    {
        var t = searchTexts;
        if (t is not null && ReferenceEquals(t.name, songName) && ReferenceEquals(t.singer, singer))
        {
            name = t.nameKey;
            singerKey = t.singerKey;
            nameLetters = t.nameLetters;
            singerLetters = t.singerLetters;
            namePairs = t.namePairs;
            singerPairs = t.singerPairs;
            return true;
        }
        name = singerKey = "";
        nameLetters = singerLetters = namePairs = singerPairs = 0;
        return false;
    }
}
