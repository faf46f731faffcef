using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The class-wide tuning values the game reads directly. They take their class defaults on first use;
/// the remote configuration then overwrites every field listed in <see cref="RemoteKeys"/>, using the
/// field's current value as the default of a missing key.
/// </summary>
public static class StaticGameConfig
{
    /// <summary>Page prefix of the store's app-details page; the package id follows it.</summary>
    public const string StorePagePrefix = "https://store.beatduel.example/apps/details?id=";
    /// <summary>Package id used when the class is first touched outside a running world.</summary>
    public const string FallbackPackageId = "com.beatduel.game";

    public static bool extraFlag1;
    public static bool isTestMode;
    public static bool extraFlag2;
    public static bool extraFlag3;
    public static string gameTitle = "";
    public static string defaultSongId = "";
    public static string gameName = "";
    public static string storeLink = "";
    public static string developerPageLink = "";
    public static string socialPageLink = "";
    public static string shareText = "";
    public static string otherGamePackage = "";
    public static int setupSongDataVersion;
    public static int songDataVersion;
    public static int extraValue1;
    public static string versionText = "";
    public static int extraValue2;
    public static int numberSongClient;
    public static int maxRevival;
    public static int extraValue3;
    public static int defaultScoreStar1;
    public static int defaultScoreStar2;
    public static int defaultScoreStar3;
    public static int extraValue4;
    public static int numberAdsToUnlockSong;
    /// <summary>Rows (songs unlocked so far below this, ads needed).</summary>
    public static int[,] adsToUnlockTable = new int[0, 2];
    /// <summary>Rows (songs unlocked so far below this, stars needed).</summary>
    public static int[,] starsToUnlockTable = new int[0, 2];
    public static int numberStarsToUnlockSong;
    public static int maxLastSongsUnlock;
    public static float starNoteRatio1;
    public static float starNoteRatio2;
    public static float starNoteRatio3;
    public static Color mainColor;
    public static Color disableColor;
    public static Vector3 colorOffset;
    public static Color buttonColor;
    public static Color accentColor;
    public static Color brightColor;
    public static Color darkColor;
    /// <summary>Backend credentials from the deployment settings (never built in, never logged); empty when not configured.</summary>
    public static List<string> backendApiKeys = new();
    public static List<string> backendApiSecrets = new();
    /// <summary>The rest of the backend's deployment settings (see <see cref="GameSettings"/>); "" when not configured.</summary>
    public static string backendUrl = "", backendDomain = "", backendCredential = "", backupServerUrl = "";
    /// <summary>Neither a backend address nor a domain nor a backup server is set: the game plays offline.</summary>
    public static bool HasNoBackendAddress =>
        string.IsNullOrEmpty(backendUrl) && string.IsNullOrEmpty(backendDomain) && string.IsNullOrEmpty(backupServerUrl);
    public static int defaultDifficulty;
    public static float musicTimeOffset;
    public static float defaultTimeOffset;
    public static int minSongsForInterstitial;
    public static int interstitialGap;
    public static int interstitialGap2;
    public static int extraRemoteValue1;
    public static int extraRemoteValue2;
    public static int minGamesForSceneAd;
    public static int defaultMaxHealth;
    public static float minTimeChangeFocus;
    public static float minDistanceChangeFocus;
    public static float defaultBoxSpeed;
    public static float defaultBoxSize;
    public static float boxTouchRange;
    public static float tapLinePositionY;
    public static float maxCameraAspect;
    public static int maxLongNoteLength;
    public static int healthIncreaseRate;
    public static int healthDecreaseRate;
    public static float minTimeShowOpponentNote;
    public static int isOpponentNoteInTutorial;
    public static int isShowServerBanner;
    public static int isShowCharacter;
    public static int isBannerInGame;
    public static int isUseBackupServer;
    public static int beatsPerFocusChange;
    public static int maxWeekInGame;
    public static int isShowCharacterSelect;
    public static float boostHealthRate;
    public static float boostSpeedDownRate;
    public static float boostSpeedUpRate;
    public static int isCallApi;
    public static int weekOrder;
    public static int beatsPerTurnSwitch;
    public static int songsBeforeGameBanner;
    public static int replayDialogType;
    public static int isBannerFromRemoteConfig;
    public static float maxTouchAreaScale;

    /// <summary>The fields the remote configuration overwrites, with their remote keys and kinds, in load order.</summary>
    public static readonly IReadOnlyList<RemoteConfigKey> RemoteKeys;

    static StaticGameConfig()
    {
        ResetToDefaults();
        RemoteKeys = new[]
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
    }

    static RemoteConfigKey Int(string f, string k) => new(f, k, RemoteValueKind.Int);
    static RemoteConfigKey Flt(string f, string k) => new(f, k, RemoteValueKind.Float);
    static RemoteConfigKey Col(string f, string k) => new(f, k, RemoteValueKind.Color);

    /// <summary>The row of a remote key, or null.</summary>
    public static RemoteConfigKey? FindRemoteKey(string key)
    {
        foreach (var k in RemoteKeys)
            if (string.Equals(k.Key, key, StringComparison.Ordinal)) return k;
        return null;
    }

    /// <summary>Sets every field to its class default, in declaration order (class set-up; tests use it to start clean).</summary>
    internal static void ResetToDefaults()
    {
        extraFlag1 = false;
        isTestMode = false;
        extraFlag2 = true;
        extraFlag3 = true;
        gameTitle = "BeatDuel: Rhythm Battle";
        // The song list's built-in ids must be filled before this class is first used.
        var ids = BuiltInSongs.ids;
        defaultSongId = ids.Count > 0 ? ids[0] : "";
        gameName = "BeatDuel";
        storeLink = StorePagePrefix + PackageId();
        developerPageLink = "https://store.beatduel.example/developer?id=BeatDuel+Studio";
        socialPageLink = "https://social.beatduel.example/beatduel";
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
        starsToUnlockTable = new[,] { { 1, 1 }, { 99999, 3 } };
        numberStarsToUnlockSong = 3;
        maxLastSongsUnlock = 2;
        starNoteRatio1 = 0.25f;
        starNoteRatio2 = 0.5f;
        starNoteRatio3 = 1.0f;
        mainColor = new Color(0.627451f, 0.8666667f, 1f, 1f);
        disableColor = new Color(0.41960785f, 0.41960785f, 0.41960785f, 1f);
        colorOffset = new Vector3(0.54901963f, 0.27450982f, 0.43137255f);
        buttonColor = new Color(0f, 0f, 0f, 1f);
        accentColor = new Color(0.03137255f, 0.627451f, 0.8666667f, 1f);
        // From the class defaults only: a later remote mainColor leaves these alone.
        brightColor = new Color(mainColor.r + colorOffset.X, mainColor.g + colorOffset.Y, mainColor.b + colorOffset.Z, 1f);
        darkColor = new Color(mainColor.r - colorOffset.X, mainColor.g - colorOffset.Y, mainColor.b - colorOffset.Z, 1f);
        var settings = GameSettings.Load(World.Current?.Options.DataDir);
        backendApiKeys = new List<string>(settings.BackendApiKeys);
        backendApiSecrets = new List<string>(settings.BackendApiSecrets);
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

    static string PackageId()
    {
        string? id = World.Current?.Options.Identifier;
        return string.IsNullOrEmpty(id) ? FallbackPackageId : id;
    }
}
