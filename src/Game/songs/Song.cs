using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

/// <summary>
/// One song of the catalogue. Records are shared by reference between the catalogue, the play state
/// and the screens, so a change to a field is seen by every list that holds the song.
/// </summary>
public partial class Song
{
    public const string Char2UnlockKeyPrefix = "IsUnlockChar2";

    public string? songName;
    public string? singer;
    public string? id;
    public string? fileId;
    public float speedMultipleEasy = 1f;
    public float speedMultiple = 1f;
    public float speedMultipleHard = 1f;
    public bool hasVocal = true;
    public int week = 1;
    public string weekId = "";
    public Sprite? myCharacterIcon;
    public Sprite? opCharacterIcon;
    public bool isDataSwap;
    public bool isSelectBackground = true;
    public bool isIncludeInBuild = true;
    public bool isMappingNote;
    public bool unlock;
    public bool IsOnline;
    public bool hasSongData = true;
    public int costAds;
    public string? songNameUnicode;
    public string? singerUnicode;

    public Song() { }

    public Song(string? id, string? fileId, string? songName, string? singer, bool unlock, bool IsOnline, bool hasSongData, bool hasVocal)
    {
        this.id = id;
        this.fileId = fileId;
        this.songName = songName;
        this.singer = singer;
        this.unlock = unlock;
        this.IsOnline = IsOnline;
        this.hasSongData = hasSongData;
        this.hasVocal = hasVocal;
        UpdateUnicodeNames();
    }

    /// <summary>A separate record with the same values (a live event's week numbers must not touch the catalogue's record).</summary>
    public Song Copy() => (Song)MemberwiseClone();

    /// <summary>The audio file id: <see cref="fileId"/> when it is a non-empty text, else <see cref="id"/>.</summary>
    public string? GetFileId() => string.IsNullOrEmpty(fileId) ? id : fileId;

    public string GetInstFileName() => hasVocal ? GetFileId() + "_Music" : GetFileId() ?? "";

    public string GetVoicesFileName() => hasVocal ? GetFileId() + "_Vocals" : GetFileId() ?? "";

    public float GetSpeedMultiple(Difficulty difficulty) => difficulty switch
    {
        Difficulty.hard => speedMultipleHard,
        Difficulty.easy => speedMultipleEasy,
        _ => speedMultiple,
    };

    /// <summary>Recomputes the plain-letter names the song search uses.</summary>
    public void UpdateUnicodeNames()
    {
        singerUnicode = singer is null ? null : StringUtils.ConvertStringToUnUnicode(singer);
        songNameUnicode = songName is null ? null : StringUtils.ConvertStringToUnUnicode(songName);
    }

    public bool IsChar2Unlocked()
    {
        if (PlayerPrefs.GetInt(Char2UnlockKeyPrefix + id, 0) > 0) return true;
        return id is not null && BuiltInSongs.secondCharacterIds.Contains(id);
    }

    public void UnlockChar2()
    {
        PlayerPrefs.SetInt(Char2UnlockKeyPrefix + id, 1);
        PlayerPrefs.Save();
    }

    public string Describe() =>
        "id :: " + id + " - fileID :: " + fileId + " - songName :: " + songName + " - singer :: " + singer +
        " - unlock :: " + unlock + " - isOnline :: " + IsOnline + " - hasSongData :: " + hasSongData;

    public void LogInfo() => Debug.Log(Describe());

    public override string ToString() => "Song(" + id + ")";
}
