/*
 * Keeps two integers in PlayerPrefs under separate keys; an increment reads the stored count and
 * writes it back plus one through the setter, which saves at once.
 */
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>The two play counters in the preference store: song runs started and times the game was entered.</summary>
public static class PlayCountPrefs
{
    /// <summary>
    /// Changing this text orphans the count already stored, which then reads as 0.
    /// </summary>
    public const string PlaySongKey = "number_time_play_song";
    public const string PlayGameKey = "number_time_play_game";

    public static int GetPlaySongCount() => PlayerPrefs.GetInt(PlaySongKey, 0);

    public static void SetPlaySongCount(int value)
    {
        PlayerPrefs.SetInt(PlaySongKey, value);
        PlayerPrefs.Save();
    }

    public static void IncrementPlaySongCount() => SetPlaySongCount(GetPlaySongCount() + 1);

    public static int GetPlayGameCount() => PlayerPrefs.GetInt(PlayGameKey, 0);

    public static void SetPlayGameCount(int value)
    {
        PlayerPrefs.SetInt(PlayGameKey, value);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// With nothing stored the getter gives 0, so the first call stores 1.
    /// </summary>
    public static void IncrementPlayGameCount() => SetPlayGameCount(GetPlayGameCount() + 1);
}
