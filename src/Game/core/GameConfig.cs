/*
 * Holds one run's tuning values in public fields that other code can read and overwrite.
 * GameContext.Config builds the object on first read, under a lock, and the constructor fills it
 * with constants, values derived from fields set just before, and values from the world's options
 * and GameSettings. The static RemoteKeys table then ties field names to the remote keys that may
 * replace them, and FindRemoteKey goes from a key to its row. A field computed from another one is
 * computed once, so overwriting its source afterwards does not change it.
 */
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The tuning values of one run (read through <see cref="StaticGameConfig"/>). A new one holds the class
/// defaults; the remote configuration then overwrites every field listed in <see cref="RemoteKeys"/>,
/// using the field's current value as the default of a missing key.
/// </summary>
public sealed class GameConfig
{
    /// <summary>
    /// A value-type field that the constructor does not assign silently stays false, 0 or all
    /// zeros, so a new field needs a line there. It also needs a RemoteKeys row if the remote
    /// configuration is to reach it; the bool fields have none.
    /// </summary>
    public bool extraFlag1;
    public bool isTestMode;
    public bool extraFlag2;
    public bool extraFlag3;
    public string gameTitle;
    public string defaultSongId;
    public string gameName;
    public string storeLink;
    public string developerPageLink;
    public string socialPageLink;
    public string shareText;
    public string otherGamePackage;
    public int setupSongDataVersion;
    public int songDataVersion;
    public int extraValue1;
    public string versionText;
    public int extraValue2;
    public int numberSongClient;
    public int maxRevival;
    public int extraValue3;
    public int defaultScoreStar1;
    public int defaultScoreStar2;
    public int defaultScoreStar3;
    public int extraValue4;
    /// <summary>
    /// The remote configuration can change this count but not adsToUnlockTable, which has no
    /// RemoteKeys row. The same split holds between numberStarsToUnlockSong and starsToUnlockTable.
    /// </summary>
    public int numberAdsToUnlockSong;
    /// <summary>Rows (songs unlocked so far below this, ads needed).</summary>
    public int[,] adsToUnlockTable;
    /// <summary>Rows (songs unlocked so far below this, stars needed).</summary>
    public int[,] starsToUnlockTable;
    public int numberStarsToUnlockSong;
    public int maxLastSongsUnlock;
    public float starNoteRatio1;
    public float starNoteRatio2;
    public float starNoteRatio3;
    public Color mainColor;
    public Color disableColor;
    /// <summary>
    /// X, Y and Z shift the red, green and blue of mainColor: added for brightColor, subtracted for
    /// darkColor. The constructor applies them once, so setting this field later moves neither
    /// colour.
    /// </summary>
    public Vector3 colorOffset;
    public Color buttonColor;
    public Color accentColor;
    /// <summary>
    /// This and darkColor have remote keys of their own, so a remote change of theme has to send
    /// them along with mainColor.
    /// </summary>
    public Color brightColor;
    public Color darkColor;
    /// <summary>Backend credentials from the deployment settings (never built in, never logged); empty when not configured.</summary>
    public List<string> backendApiKeys;
    public List<string> backendApiSecrets;
    /// <summary>The rest of the backend's deployment settings (see <see cref="GameSettings"/>); "" when not configured.</summary>
    public string backendUrl;
    public string backendDomain;
    public string backendCredential;
    public string backupServerUrl;
    public int defaultDifficulty;
    public float musicTimeOffset;
    public float defaultTimeOffset;
    public int minSongsForInterstitial;
    public int interstitialGap;
    public int interstitialGap2;
    public int extraRemoteValue1;
    public int extraRemoteValue2;
    public int minGamesForSceneAd;
    public int defaultMaxHealth;
    public float minTimeChangeFocus;
    public float minDistanceChangeFocus;
    public float defaultBoxSpeed;
    public float defaultBoxSize;
    public float boxTouchRange;
    public float tapLinePositionY;
    public float maxCameraAspect;
    public int maxLongNoteLength;
    public int healthIncreaseRate;
    public int healthDecreaseRate;
    public float minTimeShowOpponentNote;
    /// <summary>
    /// RemoteKeys uses only the Int, Float and Color kinds, so the switches it lists are ints, with
    /// 0 or 1 as their defaults.
    /// </summary>
    public int isOpponentNoteInTutorial;
    public int isShowServerBanner;
    public int isShowCharacter;
    public int isBannerInGame;
    public int isUseBackupServer;
    public int beatsPerFocusChange;
    public int maxWeekInGame;
    public int isShowCharacterSelect;
    public float boostHealthRate;
    public float boostSpeedDownRate;
    public float boostSpeedUpRate;
    public int isCallApi;
    public int weekOrder;
    public int beatsPerTurnSwitch;
    public int songsBeforeGameBanner;
    public int replayDialogType;
    public int isBannerFromRemoteConfig;
    public float maxTouchAreaScale;

    /// <summary>Neither a backend address nor a domain nor a backup server is set: the game plays offline.</summary>
    public bool HasNoBackendAddress =>
        string.IsNullOrEmpty(backendUrl) && string.IsNullOrEmpty(backendDomain) && string.IsNullOrEmpty(backupServerUrl);

    /// <summary>The fields the remote configuration overwrites, with their remote keys and kinds, in load order.</summary>
    public static readonly IReadOnlyList<RemoteConfigKey> RemoteKeys = new[]
    {
        Col(nameof(mainColor), "maColor"),
        Col(nameof(disableColor), "disColor"),
        Col(nameof(brightColor), "brColor"),
        Col(nameof(buttonColor), "buColor"),
        Col(nameof(darkColor), "daColor"),
        Int(nameof(numberAdsToUnlockSong), "NATUSONG"),
        Int(nameof(numberStarsToUnlockSong), "NSTUSONG"),
        Int(nameof(minSongsForInterstitial), "NTPGCSADS"),
        Int(nameof(interstitialGap), "TBTAVIDEO"),
        Int(nameof(interstitialGap2), "TBTAVIDEO2"),
        Int(nameof(extraRemoteValue2), "NTPGCSRATE"),
        Int(nameof(extraRemoteValue1), "MNBGEN"),
        Int(nameof(minGamesForSceneAd), "TPGSCSA"),
        Int(nameof(defaultMaxHealth), "MAXHEL"),
        Int(nameof(maxLongNoteLength), "MAXHLNC"),
        Int(nameof(healthIncreaseRate), "HINSAM"),
        Int(nameof(healthDecreaseRate), "HDCSAM"),
        Int(nameof(isOpponentNoteInTutorial), "ISOPNINTU"),
        Int(nameof(isShowServerBanner), "ISSHADSPU"),
        Int(nameof(isShowCharacter), "ISSHOWCHAR"),
        Int(nameof(isBannerInGame), "ISBINGAME"),
        Int(nameof(isUseBackupServer), "ISUSEBSER"),
        Int(nameof(beatsPerFocusChange), "NUMBCFCHAR"),
        Int(nameof(maxWeekInGame), "MAXWSIGAME"),
        Int(nameof(isShowCharacterSelect), "ISSHCHSELEC"),
        Int(nameof(isCallApi), "ISCLLAPI"),
        Int(nameof(weekOrder), "SDWEEKSRT"),
        Int(nameof(beatsPerTurnSwitch), "CTSBTCHPL"),
        Int(nameof(songsBeforeGameBanner), "NUMLVSBING"),
        Int(nameof(maxRevival), "NUMREVIVAL"),
        Int(nameof(replayDialogType), "REPLDLGTYPE"),
        Int(nameof(isBannerFromRemoteConfig), "ISGBANNERFU"),
        Int(nameof(defaultDifficulty), "DGDMODE"),
        Flt(nameof(defaultBoxSpeed), "DBSPEED"),
        Flt(nameof(defaultBoxSize), "DBSIZE"),
        Flt(nameof(musicTimeOffset), "DTPMUSIC"),
        Flt(nameof(defaultTimeOffset), "DTCDEF"),
        Flt(nameof(minTimeChangeFocus), "MINTCF"),
        Flt(nameof(minDistanceChangeFocus), "MINDCF"),
        Flt(nameof(boxTouchRange), "OBOXT"),
        Flt(nameof(tapLinePositionY), "LINEPOSY"),
        Flt(nameof(minTimeShowOpponentNote), "MINTSOAMN"),
        Flt(nameof(maxTouchAreaScale), "MAXMTTAREA"),
    };

    /// <summary>
    /// These helpers pair a field name with a remote key and a value kind. Passing nameof keeps the
    /// name right when a field is renamed, but nothing here checks the kind against the field's
    /// type: Int belongs with an int field, Flt with a float and Col with a Color.
    /// </summary>
    static RemoteConfigKey Int(string f, string k) => new(f, k, RemoteValueKind.Int);
    static RemoteConfigKey Flt(string f, string k) => new(f, k, RemoteValueKind.Float);
    static RemoteConfigKey Col(string f, string k) => new(f, k, RemoteValueKind.Color);

    /// <summary>The row of a remote key, or null.</summary>
    public static RemoteConfigKey? FindRemoteKey(string key)
    {
        // A plain scan that returns the first row with exactly this key, case included.
        // "TBTAVIDEO" finds interstitialGap and not interstitialGap2, while "maxhel" matches
        // nothing and gives null.
        foreach (var k in RemoteKeys)
            if (string.Equals(k.Key, key, StringComparison.Ordinal)) return k;
        return null;
    }

    /// <summary>The class defaults, in declaration order; the deployment settings and the package id come from <paramref name="world"/>'s options.</summary>
    public GameConfig(World? world)
    {
        // Nothing in this constructor may read GameContext.Config for the same world: that
        // property is still unset while it builds this object, and its lock lets the same thread
        // in again, so it would start another GameConfig without end.
        extraFlag1 = false;
        isTestMode = false;
        extraFlag2 = true;
        extraFlag3 = true;
        gameTitle = "BeatDuel: Rhythm Battle";
        defaultSongId = BuiltInSongs.FirstIdOf(world);
        gameName = "BeatDuel";
        // The link ends in the running world's own identifier, so two worlds with different
        // options can hold different links.
        storeLink = StaticGameConfig.StorePagePrefix + PackageId(world);
        developerPageLink = "https://store.beatduel.example/developer?id=BeatDuel+Studio";
        socialPageLink = "https://social.beatduel.example/beatduel";
        // Needs gameName assigned above; a null there would join as empty text and the sentence
        // would lose the name without an error.
        shareText = "Sing against me and see who keeps the beat! Play " + gameName;
        otherGamePackage = "com.beatduel.tapstudio";
        setupSongDataVersion = 16;
        songDataVersion = 5;
        extraValue1 = 1;
        versionText = "2.4";
        extraValue2 = 24;
        numberSongClient = 40;
        maxRevival = 2;
        extraValue3 = 1;
        defaultScoreStar1 = 10;
        defaultScoreStar2 = 20;
        defaultScoreStar3 = 1000;
        extraValue4 = 15000;
        numberAdsToUnlockSong = 3;
        adsToUnlockTable = new[,] { { 1, 1 }, { 1, 2 }, { 99999, 3 } };
        // By the field's rule, 0 unlocked songs is below both limits, while 1 to 99998 are below
        // the second only, which asks for 3 stars. The arrays are new for each GameConfig, so
        // editing a row does not reach another world.
        starsToUnlockTable = new[,] { { 1, 1 }, { 99999, 3 } };
        numberStarsToUnlockSong = 3;
        maxLastSongsUnlock = 2;
        starNoteRatio1 = 0.25f;
        starNoteRatio2 = 0.5f;
        starNoteRatio3 = 1.0f;
        mainColor = new Color(0.627451f, 0.8666667f, 1f, 1f);
        disableColor = new Color(0.41960785f, 0.41960785f, 0.41960785f, 1f);
        // Must be set, like mainColor, before the two colours below are derived. Read too early it
        // would be zero, and both would come out equal to mainColor.
        colorOffset = new Vector3(0.54901963f, 0.27450982f, 0.43137255f);
        buttonColor = new Color(0f, 0f, 0f, 1f);
        accentColor = new Color(0.03137255f, 0.627451f, 0.8666667f, 1f);
        // From the class defaults only: a later remote mainColor leaves these alone.
        brightColor = new Color(mainColor.r + colorOffset.X, mainColor.g + colorOffset.Y, mainColor.b + colorOffset.Z, 1f);
        // With the defaults this gives about (0.078, 0.592, 0.569), for example red 0.627 - 0.549.
        // An offset larger than its mainColor channel would give a negative number, as nothing
        // here limits the result.
        darkColor = new Color(mainColor.r - colorOffset.X, mainColor.g - colorOffset.Y, mainColor.b - colorOffset.Z, 1f);
        // Without a world the folder is null, so the settings file is skipped, but the environment
        // variables are still read. Both sources are read only at this point; a later change to
        // them does not reach this object.
        var settings = GameSettings.Load(world?.Options.DataDir);
        // The lists are copied, so changing them here leaves the settings object alone. A list
        // from the environment replaces the file's list as a whole: two keys in the file and one
        // in the variable give one key.
        backendApiKeys = new List<string>(settings.BackendApiKeys);
        backendApiSecrets = new List<string>(settings.BackendApiSecrets);
        // This and the next three texts are never null, and GameSettings has cut outer spaces and
        // trailing slashes from them, so code that appends a path must supply the slash.
        backendUrl = settings.BackendUrl;
        backendDomain = settings.BackendDomain;
        backendCredential = settings.BackendCredential;
        backupServerUrl = settings.BackupServerUrl;
        defaultDifficulty = 1;
        musicTimeOffset = 0.05f;
        defaultTimeOffset = 0.175f;
        minSongsForInterstitial = 0;
        interstitialGap = 30;
        interstitialGap2 = 60;
        extraRemoteValue1 = 16;
        extraRemoteValue2 = 2;
        minGamesForSceneAd = 0;
        defaultMaxHealth = 30;
        minTimeChangeFocus = 1.0f;
        minDistanceChangeFocus = 1.0f;
        defaultBoxSpeed = 8.0f;
        defaultBoxSize = 1.6f;
        boxTouchRange = 1.5f;
        tapLinePositionY = -2.9f;
        maxCameraAspect = 0.6f;
        maxLongNoteLength = 3;
        healthIncreaseRate = 1;
        healthDecreaseRate = 2;
        minTimeShowOpponentNote = 0.5f;
        isOpponentNoteInTutorial = 1;
        isShowServerBanner = 1;
        isShowCharacter = 1;
        isBannerInGame = 0;
        isUseBackupServer = 0;
        beatsPerFocusChange = 4;
        maxWeekInGame = 100000;
        isShowCharacterSelect = 0;
        // The three boost rates have no RemoteKeys row, so these defaults stand unless code
        // assigns the fields.
        boostHealthRate = 2.0f;
        boostSpeedDownRate = 0.8f;
        boostSpeedUpRate = 2.0f;
        isCallApi = 0;
        weekOrder = 123456789;
        beatsPerTurnSwitch = 16;
        songsBeforeGameBanner = 2;
        replayDialogType = 1;
        isBannerFromRemoteConfig = 0;
        maxTouchAreaScale = 2.0f;
    }

    static string PackageId(World? world)
    {
        // A missing world, a null identifier and an empty one all lead to the fallback id. An
        // identifier made only of spaces is not empty by this test and would be used as it is.
        string? id = world?.Options.Identifier;
        return string.IsNullOrEmpty(id) ? StaticGameConfig.FallbackPackageId : id;
    }
}
