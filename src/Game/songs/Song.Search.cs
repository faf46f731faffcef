
namespace BeatDuel.Game.Songs;

public partial class Song
{
    /// <summary>The name and singer as the free-play search compares them, with the texts they were folded from.</summary>
    sealed class SearchTexts(string? name, string? singer, string nameKey, string singerKey)
    {
        public readonly string? name = name, singer = singer;
        public readonly string nameKey = nameKey, singerKey = singerKey;
        public readonly ulong nameLetters = SearchFold.Letters(nameKey), singerLetters = SearchFold.Letters(singerKey);
        public readonly UInt128 namePairs = SearchFold.Pairs(nameKey), singerPairs = SearchFold.Pairs(singerKey);
    }

    // One object, so a reader on another thread sees a whole pair or none.
    SearchTexts? searchTexts;

    /// <summary>Folds the name and singer for the search now.</summary>
    public void FoldSearchTexts() =>
        searchTexts = new SearchTexts(songName, singer, SearchFold.Folded(songName), SearchFold.Folded(singer));

    /// <summary>
    /// The same from the plain-letter names <see cref="UpdateUnicodeNames"/> has just made of the current texts
    /// (what the catalogue does as it reads each song: every name folded once).
    /// </summary>
    internal void FoldSearchTextsFromPlainNames() =>
        searchTexts = new SearchTexts(songName, singer, SearchFold.FoldedPlain(songNameUnicode), SearchFold.FoldedPlain(singerUnicode));

    /// <summary>The folded name and singer, with the letters and pairs they hold, when they were folded from the song's current texts.</summary>
    public bool TryGetSearchTexts(out string name, out string singerKey, out ulong nameLetters, out ulong singerLetters, out UInt128 namePairs, out UInt128 singerPairs)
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
        nameLetters = singerLetters = 0;
        namePairs = singerPairs = 0;
        return false;
    }
}
