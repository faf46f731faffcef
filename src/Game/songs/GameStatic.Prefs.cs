/*
 * Gives the saved player data typed access to the preference store: unlocks, currency, scores,
 * song records, settings and versions, plus two backend id lists that go through the save-file
 * store. The setters funnel into two small write helpers, and per-item entries are found by
 * joining a key prefix to an id. Nothing is cached here, so each getter asks the store again, and
 * the counters and lists are changed by reading, altering and writing back. The unlock pass,
 * unlocking and song-list queries elsewhere in the class are built on these accessors.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using BeatDuel.Engine;
using BeatDuel.Game.Core;

namespace BeatDuel.Game.Songs;

// The preference keys of the saved player data: every read gives the key's default and writes
// nothing; every write stores the value and flushes the store at once (one flag is the exception).
public partial class GameStatic
{
    /// <summary>
    /// Keys ending in an underscore are prefixes completed by an id or number, such as
    /// "unlock_song_" + id; the others are whole keys. Changing any of these texts leaves values
    /// already saved under the old key unread.
    /// </summary>
    public const string UnlockSongKey = "unlock_song_";
    public const string LastSongsUnlockKey = "last_songs_unlock";
    public const string TotalSongUnlockKey = "total_number_song_unlock";
    public const string PlayerCoinKey = "player_coin";
    public const string DiamondKey = "num_diamond";
    public const string InitPlayerCoinKey = "init_player_coin_status";
    public const string HighScoreKey = "high_score_";
    /// <summary>
    /// This prefix itself begins with the high-score prefix, so a key given to saveHighScore must
    /// not start with "star_", or both would land on one entry.
    /// </summary>
    public const string HighScoreStarKey = "high_score_star_";
    public const string HighNumberKey = "high_number";
    public const string AdsSongKey = "ads_song_";
    public const string FavoriteSongKey = "favorite_song_";
    public const string SetupVersionKey = "setup_song_data_version";
    public const string ListSongVersionKey = "list_song_version";
    public const string SongDataVersionKey = "song_data_version";
    public const string NumberSongClientKey = "number_song_client";
    public const string ListNewSongKey = "list_new_song_id";
    public const string ListSongExtraKey = "list_song_extra_id";
    public const string RecentAddNewSongsKey = "recent_add_new_songs";
    public const string SongInfoKey = "song_info_";
    public const string SongNameKey = "song_name_";
    public const string SingerNameKey = "singer_name_";
    public const string LastSongIdKey = "last_song_id";
    public const string ClickAdsKey = "click_ads_";
    public const string BallIdKey = "ball_id";
    public const string UnlockBallKey = "unlock_ball_";
    public const string SoundKey = "sound";
    public const string MusicKey = "music";
    public const string TutorialKey = "tutorial";
    public const string GameDataKey = "game_data";
    public const string GameConfigKey = "game_config";
    public const string OneSignalPlayerIdKey = "one_signal_player_id";
    public const string BannedKey = "is_banned";
    /// <summary>
    /// These last two name entries in the save-file store, not preference keys.
    /// </summary>
    public const string ListAllSongsFromServerStore = "list_all_songs_from_server";
    public const string ListNewSongsFromServerStore = "list_new_songs_from_server";

    /// <summary>
    /// The cap is applied when stars are saved, so a star requirement above 3 cannot be met through
    /// saveHighScoreStar.
    /// </summary>
    public const int MaxStars = 3;

    static void WriteInt(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// A null is stored as empty text, which the list, song info and game data readers treat as
    /// nothing stored.
    /// </summary>
    static void WriteString(string key, string? value)
    {
        PlayerPrefs.SetString(key, value ?? "");
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Used for numbers inside keys: the invariant culture keeps the key the same whatever the
    /// device's language, for instance in how a minus sign is written.
    /// </summary>
    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a comma-joined id list, so an id must not contain a comma itself. The result is a new
    /// list; changing it does not touch the store until it is joined and written back, as
    /// setLastSongsUnlock does.
    /// </summary>
    static List<string> SplitStored(string key)
    {
        string text = PlayerPrefs.GetString(key, "");
        // Splitting empty text would give one empty id instead of none, and a caller testing for a
        // count of 0 would miss the empty case.
        return text.Length == 0 ? new List<string>() : new List<string>(text.Split(','));
    }

    // ---- song unlocks ----------------------------------------------------------------------

    public static void setSongStatus(string id, int status) => WriteInt(UnlockSongKey + id, status);
    /// <summary>
    /// Any positive status counts as unlocked, and writing 0 locks the song again. A missing entry
    /// reads as locked.
    /// </summary>
    public static bool isSongUnlock(string? id) => PlayerPrefs.GetInt(UnlockSongKey + id, 0) > 0;

    /// <summary>
    /// Replaces the whole list with text that is already joined; setLastSongsUnlock builds that
    /// text, oldest id first, and limits its length.
    /// </summary>
    public static void setListLastSongsUnlock(string text) => WriteString(LastSongsUnlockKey, text);
    public static List<string> getListLastSongsUnlock() => SplitStored(LastSongsUnlockKey);

    public static void setTotalNumberSongUnlock(int n) => WriteInt(TotalSongUnlockKey, n);
    /// <summary>
    /// A counter kept apart from the per-song flags. UnlockSong and unlockRandomSong raise it,
    /// while the set-up pass sets flags without it, so it need not equal the number of unlocked
    /// songs.
    /// </summary>
    public static void countTotalNumberSongUnlock() => setTotalNumberSongUnlock(getTotalNumberSongUnlock() + 1);
    public static int getTotalNumberSongUnlock() => PlayerPrefs.GetInt(TotalSongUnlockKey, 0);

    // ---- currency --------------------------------------------------------------------------

    public static void setPlayerCoin(int n) => WriteInt(PlayerCoinKey, n);
    /// <summary>
    /// A negative amount lowers the balance and nothing here stops it at zero, so code that spends
    /// must check the balance first.
    /// </summary>
    public static void addPlayerCoin(int n) => setPlayerCoin(getPlayerCoin() + n);
    public static int getPlayerCoin() => PlayerPrefs.GetInt(PlayerCoinKey, 0);

    /// <summary>
    /// Returns the new total, so the caller need not read it again: 5 held and -2 added stores and
    /// returns 3.
    /// </summary>
    public static int addDiamond(int n)
    {
        int total = getNumDiamond() + n;
        WriteInt(DiamondKey, total);
        return total;
    }

    public static int getNumDiamond() => PlayerPrefs.GetInt(DiamondKey, 0);

    /// <summary>
    /// Held apart from the balance, because a coin count of 0 reads the same whether it was stored
    /// or never set.
    /// </summary>
    public static void setInitPlayerCoinStatus(int status) => WriteInt(InitPlayerCoinKey, status);
    public static bool isInitPlayerCoin() => PlayerPrefs.GetInt(InitPlayerCoinKey, 0) > 0;

    // ---- scores (higher is better; stars capped) -------------------------------------------

    public static bool saveHighScore(string key, int score)
    {
        // Only a strictly better score is written. With 500 stored, 500 gives false and 501 gives
        // true; with nothing stored the best reads as 0, so a score of 0 is no record.
        if (score <= getHighScore(key)) return false;
        WriteInt(HighScoreKey + key, score);
        return true;
    }

    public static int getHighScore(string key) => PlayerPrefs.GetInt(HighScoreKey + key, 0);

    public static bool saveHighScoreStar(string id, int stars)
    {
        // Capped before the comparison: with 3 stored, a result of 5 becomes 3 and gives false.
        // Comparing the raw 5 would report a new record each time.
        int capped = Math.Min(stars, MaxStars);
        if (capped <= getHighScoreStar(id)) return false;
        WriteInt(HighScoreStarKey + id, capped);
        return true;
    }

    public static int getHighScoreStar(string? id) => PlayerPrefs.GetInt(HighScoreStarKey + id, 0);

    public static bool saveHighNumber(int n)
    {
        // The same strict rule as the scores, but with one value for the whole player.
        if (n <= getHighNumber()) return false;
        WriteInt(HighNumberKey, n);
        return true;
    }

    public static int getHighNumber() => PlayerPrefs.GetInt(HighNumberKey, 0);

    /// <summary>Kept for its callers; scores are not posted anywhere.</summary>
    public static void postScore(int score, int kind) { }

    // ---- per-song marks --------------------------------------------------------------------

    public static void setNumberAdsOfSong(string id, int n) => WriteInt(AdsSongKey + id, n);
    /// <summary>
    /// The set-up pass compares this count with getNumberAdsNeedToUnLock to decide whether a song
    /// has earned its unlock.
    /// </summary>
    public static int getNumberAdsOfSong(string? id) => PlayerPrefs.GetInt(AdsSongKey + id, 0);

    public static void setFavoriteSong(string id, int value) => WriteInt(FavoriteSongKey + id, value);
    public static bool isFavoriteSong(string id) => PlayerPrefs.GetInt(FavoriteSongKey + id, 0) > 0;

    // ---- versions and counts ---------------------------------------------------------------

    public static void setupStatusListSong(int version) => WriteInt(SetupVersionKey, version);
    /// <summary>
    /// A stored 3 satisfies versions 2 and 3 but not 4, so raising the configured version makes
    /// setupSongUnlockStatus run its pass once more.
    /// </summary>
    public static bool isSetupStatusListSong(int version) => PlayerPrefs.GetInt(SetupVersionKey, 0) >= version;

    public static void setListSongVersion(int v) => WriteInt(ListSongVersionKey, v);
    /// <summary>
    /// Until a version is stored, the configured one is returned, so the answer follows the
    /// configuration. The song data version below shares this fallback but has its own key.
    /// </summary>
    public static int getListSongVersion() => PlayerPrefs.GetInt(ListSongVersionKey, StaticGameConfig.songDataVersion);

    public static void SetSongDataVersion(int v) => WriteInt(SongDataVersionKey, v);
    public static int GetSongDataVersion() => PlayerPrefs.GetInt(SongDataVersionKey, StaticGameConfig.songDataVersion);

    public static void setNumberSongClient(int n) => WriteInt(NumberSongClientKey, n);
    public static int getNumberSongClient() => PlayerPrefs.GetInt(NumberSongClientKey, StaticGameConfig.numberSongClient);

    // ---- song id lists ---------------------------------------------------------------------

    public static void setListNewSong(string text) => WriteString(ListNewSongKey, text);
    public static List<string> getListNewSongs() => SplitStored(ListNewSongKey);

    public static void setListSongsExtra(string text) => WriteString(ListSongExtraKey, text);
    public static List<string> getListSongsExtra() => SplitStored(ListSongExtraKey);

    public static void addSongExtra(string id)
    {
        // Appends without looking for duplicates: "a" stored and "b" added gives "a,b", while an
        // empty store gives "b" with no leading comma.
        string stored = PlayerPrefs.GetString(ListSongExtraKey, "");
        setListSongsExtra(stored.Length == 0 ? id : stored + "," + id);
        // The one write without a flush of its own: the next write carries it.
        PlayerPrefs.SetInt(RecentAddNewSongsKey, 1);
    }

    /// <summary>Kept for its callers; extended song lists are not kept.</summary>
    public static void addListSongExtends(string id) { }

    public static void SetRecentAddNewSongsFlag(int value) => WriteInt(RecentAddNewSongsKey, value);

    // ---- backend song records --------------------------------------------------------------

    /// <summary>Stores a backend song record (a JSON object text); an id that is not a safe id is refused with a log line.</summary>
    /// <summary>Stores a backend song's entry; false (with a log line) for an id that is not a safe id.</summary>
    public static bool setSongInfo(string id, string json)
    {
        // Checked before the id becomes part of a key. The JSON text is not parsed here, so true
        // means it was stored, not that it is well formed; getSongInfo finds that out.
        if (!SafeId.Check(id, "song info")) return false;
        WriteString(SongInfoKey + id, json);
        return true;
    }

    /// <summary>The stored record as a JSON object, or null when there is none or it is not a JSON object.</summary>
    public static JsonObject? getSongInfo(string id)
    {
        string text = PlayerPrefs.GetString(SongInfoKey + id, "");
        // Leaves early because parsing empty text throws, which would log a warning for each song
        // without a record.
        if (text.Length == 0) return null;
        // Valid JSON of another kind, such as an array, becomes null through the cast without a
        // warning; only malformed text reaches the catch. The object is parsed anew on each call,
        // so edits to it last only if written back with setSongInfo.
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException)
        {
            Debug.LogWarning("Stored song info of " + id + " is not valid JSON; ignored.");
            return null;
        }
    }

    /// <summary>
    /// Names and singers have their own entries; storing a song record does not update them.
    /// </summary>
    public static void setSongName(string id, string name) => WriteString(SongNameKey + id, name);
    public static string getSongName(string id) => PlayerPrefs.GetString(SongNameKey + id, "");

    public static void setSingerName(string id, string name) => WriteString(SingerNameKey + id, name);
    public static string getSingerName(string id) => PlayerPrefs.GetString(SingerNameKey + id, "");

    public static void setLastSongID(string id) => WriteString(LastSongIdKey, id);
    public static string getLastSongID() => PlayerPrefs.GetString(LastSongIdKey, StaticGameConfig.defaultSongId);

    // ---- small flags and settings ----------------------------------------------------------

    public static void setClickAdsID(int n, int value) => WriteInt(ClickAdsKey + Decimal(n), value);
    /// <summary>
    /// Any value but 0 counts as set, even a negative one, unlike the unlock flags, which need a
    /// positive value.
    /// </summary>
    public static bool isClickAdsID(int n) => PlayerPrefs.GetInt(ClickAdsKey + Decimal(n), 0) != 0;

    public static void saveBallSelected(int id) => WriteInt(BallIdKey, id);
    public static int getBallSelected() => PlayerPrefs.GetInt(BallIdKey, 0);

    public static void unLockBall(int n) => WriteInt(UnlockBallKey + Decimal(n), 1);
    public static bool isUnlockBall(int n) => PlayerPrefs.GetInt(UnlockBallKey + Decimal(n), 0) == 1;

    public static void saveSoundSetting(int value) => WriteInt(SoundKey, value);
    /// <summary>
    /// Sound and music default to 1, so both are on until a setting is saved. Only exactly 1 means
    /// on.
    /// </summary>
    public static bool isSoundEnale() => PlayerPrefs.GetInt(SoundKey, 1) == 1;

    public static void saveMusicSetting(int value) => WriteInt(MusicKey, value);
    public static bool isMusicEnale() => PlayerPrefs.GetInt(MusicKey, 1) == 1;

    public static void setTutorial(int value) => WriteInt(TutorialKey, value);
    public static bool isTutorial() => PlayerPrefs.GetInt(TutorialKey, 0) == 1;

    /// <summary>
    /// Not to be confused with the instance method of the same name without a parameter, which
    /// stores nothing.
    /// </summary>
    public static void saveGameData(string text) => WriteString(GameDataKey, text);
    public static string getGameData() => PlayerPrefs.GetString(GameDataKey, "");
    /// <summary>
    /// Looks only at whether text is present, not at what it holds; saving empty text turns this
    /// off.
    /// </summary>
    public static bool canContinue() => getGameData().Length > 0;

    public static void SetGameConfig(string text) => WriteString(GameConfigKey, text);
    /// <summary>
    /// Forwards to the other spelling, so both write the same key.
    /// </summary>
    public static void setGameConfig(string text) => SetGameConfig(text);
    public static string getGameConfig() => PlayerPrefs.GetString(GameConfigKey, "");

    public static void setOneSignalPlayerID(string id) => WriteString(OneSignalPlayerIdKey, id);
    public static string getOneSignalPlayerID() =>
        PlayerPrefs.HasKey(OneSignalPlayerIdKey) ? PlayerPrefs.GetString(OneSignalPlayerIdKey, "") : "";

    public static void setBannedStatus(int value) => WriteInt(BannedKey, value);
    public static bool isBanned() => PlayerPrefs.GetInt(BannedKey, 0) == 1;

    // ---- save-file lists -------------------------------------------------------------------

    /// <summary>Stores the backend's full song id list; false (logged) when the file could not be written.</summary>
    public static bool SetListAllSongsFromServer(List<string> ids) => SaveFileStore.Shared.Save(ids, ListAllSongsFromServerStore);
    /// <summary>
    /// May return null, so callers must handle that, unlike the comma-joined lists above, which
    /// come back empty when nothing is stored.
    /// </summary>
    public static List<string>? GetListAllSongsFromServer() => SaveFileStore.Shared.Load<List<string>>(ListAllSongsFromServerStore);

    public static bool SetListNewSongsFromServer(List<string> ids) => SaveFileStore.Shared.Save(ids, ListNewSongsFromServerStore);
    public static List<string>? GetListNewSongsFromServer() => SaveFileStore.Shared.Load<List<string>>(ListNewSongsFromServerStore);
}
