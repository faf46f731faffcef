/*
 * Gives static access to the settings of whichever world is running. The settable properties store
 * nothing here: each read or write goes through C to the GameConfig that the current GameContext
 * holds at that moment, and values pass on unchecked and unconverted. The result of a call
 * therefore depends on which world is current when it is made. The two remote-key members bypass
 * the world and ask the GameConfig class itself, so they work on the list of keys and not on one
 * world's values. ResetToDefaults replaces the whole GameConfig object, and later reads see the
 * new one.
 */
using System.Numerics;
using BeatDuel.Engine;

namespace BeatDuel.Game.Core;

/// <summary>
/// The tuning values the game reads by their class-wide names: each forwards to the running world's
/// <see cref="GameConfig"/> (<see cref="GameContext.Config"/>).
/// </summary>
public static class StaticGameConfig
{
    /// <summary>Page prefix of the store's app-details page; the package id follows it.</summary>
    public const string StorePagePrefix = "https://store.beatduel.example/apps/details?id=";
    /// <summary>Package id used when the world has no identifier.</summary>
    public const string FallbackPackageId = "com.beatduel.game";

    /// <summary>
    /// Looked up again on every access and deliberately not kept in a static field: a kept
    /// reference would go on pointing at one world's configuration after another world becomes
    /// current, or at the old object after ResetToDefaults.
    /// </summary>
    static GameConfig C => GameContext.Current.Config;

    /// <summary>
    /// A write lasts only as long as the GameConfig object it lands in: it goes with that object
    /// when ResetToDefaults puts a new one in place.
    /// </summary>
    public static bool extraFlag1 { get => C.extraFlag1; set => C.extraFlag1 = value; }
    public static bool isTestMode { get => C.isTestMode; set => C.isTestMode = value; }
    public static bool extraFlag2 { get => C.extraFlag2; set => C.extraFlag2 = value; }
    public static bool extraFlag3 { get => C.extraFlag3; set => C.extraFlag3 = value; }
    public static string gameTitle { get => C.gameTitle; set => C.gameTitle = value; }
    public static string defaultSongId { get => C.defaultSongId; set => C.defaultSongId = value; }
    public static string gameName { get => C.gameName; set => C.gameName = value; }
    /// <summary>
    /// Separate from StorePagePrefix and FallbackPackageId: those are compile-time constants shared
    /// by all worlds, so assigning this link changes neither of them.
    /// </summary>
    public static string storeLink { get => C.storeLink; set => C.storeLink = value; }
    public static string developerPageLink { get => C.developerPageLink; set => C.developerPageLink = value; }
    public static string socialPageLink { get => C.socialPageLink; set => C.socialPageLink = value; }
    public static string shareText { get => C.shareText; set => C.shareText = value; }
    public static string otherGamePackage { get => C.otherGamePackage; set => C.otherGamePackage = value; }
    /// <summary>
    /// Held apart from songDataVersion: assigning one here does not assign the other, so code that
    /// needs the two to agree must set both.
    /// </summary>
    public static int setupSongDataVersion { get => C.setupSongDataVersion; set => C.setupSongDataVersion = value; }
    public static int songDataVersion { get => C.songDataVersion; set => C.songDataVersion = value; }
    public static int extraValue1 { get => C.extraValue1; set => C.extraValue1 = value; }
    public static string versionText { get => C.versionText; set => C.versionText = value; }
    public static int extraValue2 { get => C.extraValue2; set => C.extraValue2 = value; }
    public static int numberSongClient { get => C.numberSongClient; set => C.numberSongClient = value; }
    /// <summary>
    /// As a property this cannot be passed by ref, and a compound step such as maxRevival += 1 is a
    /// read followed by a write, each with its own lookup of the current configuration. With 3
    /// stored, it reads 3 and then writes 4.
    /// </summary>
    public static int maxRevival { get => C.maxRevival; set => C.maxRevival = value; }
    public static int extraValue3 { get => C.extraValue3; set => C.extraValue3 = value; }
    /// <summary>
    /// The three star scores are independent values. Nothing in this class sorts them or compares
    /// them with each other, so a caller that changes one must itself keep the order its readers
    /// rely on.
    /// </summary>
    public static int defaultScoreStar1 { get => C.defaultScoreStar1; set => C.defaultScoreStar1 = value; }
    public static int defaultScoreStar2 { get => C.defaultScoreStar2; set => C.defaultScoreStar2 = value; }
    public static int defaultScoreStar3 { get => C.defaultScoreStar3; set => C.defaultScoreStar3 = value; }
    public static int extraValue4 { get => C.extraValue4; set => C.extraValue4 = value; }
    /// <summary>
    /// A single number beside the rows of adsToUnlockTable. Writing one here does not update the
    /// other, so check which of them a reader uses before changing either.
    /// </summary>
    public static int numberAdsToUnlockSong { get => C.numberAdsToUnlockSong; set => C.numberAdsToUnlockSong = value; }
    /// <summary>Rows (songs unlocked so far below this, ads needed).</summary>
    public static int[,] adsToUnlockTable { get => C.adsToUnlockTable; set => C.adsToUnlockTable = value; }
    /// <summary>Rows (songs unlocked so far below this, stars needed).</summary>
    public static int[,] starsToUnlockTable { get => C.starsToUnlockTable; set => C.starsToUnlockTable = value; }
    /// <summary>
    /// Stands to starsToUnlockTable as numberAdsToUnlockSong does to the ads table: a separate
    /// value that has to be set on its own.
    /// </summary>
    public static int numberStarsToUnlockSong { get => C.numberStarsToUnlockSong; set => C.numberStarsToUnlockSong = value; }
    public static int maxLastSongsUnlock { get => C.maxLastSongsUnlock; set => C.maxLastSongsUnlock = value; }
    public static float starNoteRatio1 { get => C.starNoteRatio1; set => C.starNoteRatio1 = value; }
    public static float starNoteRatio2 { get => C.starNoteRatio2; set => C.starNoteRatio2 = value; }
    public static float starNoteRatio3 { get => C.starNoteRatio3; set => C.starNoteRatio3 = value; }
    public static Color mainColor { get => C.mainColor; set => C.mainColor = value; }
    public static Color disableColor { get => C.disableColor; set => C.disableColor = value; }
    /// <summary>
    /// Vector3 is a value type, so the getter hands out a copy and colorOffset.X = 1 does not
    /// compile. To change one component, read the vector into a local, change the local and assign
    /// the whole vector back.
    /// </summary>
    public static Vector3 colorOffset { get => C.colorOffset; set => C.colorOffset = value; }
    public static Color buttonColor { get => C.buttonColor; set => C.buttonColor = value; }
    public static Color accentColor { get => C.accentColor; set => C.accentColor = value; }
    public static Color brightColor { get => C.brightColor; set => C.brightColor = value; }
    public static Color darkColor { get => C.darkColor; set => C.darkColor = value; }
    /// <summary>Backend credentials from the deployment settings (never built in, never logged); empty when not configured.</summary>
    public static List<string> backendApiKeys { get => C.backendApiKeys; set => C.backendApiKeys = value; }
    /// <summary>
    /// Falls under the note on backendApiKeys as well: these values must stay out of the source and
    /// out of logs.
    /// </summary>
    public static List<string> backendApiSecrets { get => C.backendApiSecrets; set => C.backendApiSecrets = value; }
    /// <summary>The rest of the backend's deployment settings (see <see cref="GameSettings"/>); "" when not configured.</summary>
    public static string backendUrl { get => C.backendUrl; set => C.backendUrl = value; }
    /// <summary>
    /// Counts towards HasNoBackendAddress together with backendUrl and backupServerUrl: one of the
    /// three being set is enough for the game not to be treated as offline.
    /// </summary>
    public static string backendDomain { get => C.backendDomain; set => C.backendDomain = value; }
    public static string backendCredential { get => C.backendCredential; set => C.backendCredential = value; }
    public static string backupServerUrl { get => C.backupServerUrl; set => C.backupServerUrl = value; }
    public static int defaultDifficulty { get => C.defaultDifficulty; set => C.defaultDifficulty = value; }
    public static float musicTimeOffset { get => C.musicTimeOffset; set => C.musicTimeOffset = value; }
    public static float defaultTimeOffset { get => C.defaultTimeOffset; set => C.defaultTimeOffset = value; }
    public static int minSongsForInterstitial { get => C.minSongsForInterstitial; set => C.minSongsForInterstitial = value; }
    public static int interstitialGap { get => C.interstitialGap; set => C.interstitialGap = value; }
    public static int interstitialGap2 { get => C.interstitialGap2; set => C.interstitialGap2 = value; }
    public static int extraRemoteValue1 { get => C.extraRemoteValue1; set => C.extraRemoteValue1 = value; }
    public static int extraRemoteValue2 { get => C.extraRemoteValue2; set => C.extraRemoteValue2 = value; }
    public static int minGamesForSceneAd { get => C.minGamesForSceneAd; set => C.minGamesForSceneAd = value; }
    public static int defaultMaxHealth { get => C.defaultMaxHealth; set => C.defaultMaxHealth = value; }
    public static float minTimeChangeFocus { get => C.minTimeChangeFocus; set => C.minTimeChangeFocus = value; }
    public static float minDistanceChangeFocus { get => C.minDistanceChangeFocus; set => C.minDistanceChangeFocus = value; }
    public static float defaultBoxSpeed { get => C.defaultBoxSpeed; set => C.defaultBoxSpeed = value; }
    public static float defaultBoxSize { get => C.defaultBoxSize; set => C.defaultBoxSize = value; }
    public static float boxTouchRange { get => C.boxTouchRange; set => C.boxTouchRange = value; }
    public static float tapLinePositionY { get => C.tapLinePositionY; set => C.tapLinePositionY = value; }
    public static float maxCameraAspect { get => C.maxCameraAspect; set => C.maxCameraAspect = value; }
    public static int maxLongNoteLength { get => C.maxLongNoteLength; set => C.maxLongNoteLength = value; }
    /// <summary>
    /// A whole number, unlike the float boost rates further down. A fraction must be cast before it
    /// is stored, so 1.5f becomes 1, and dividing it by another int drops the remainder: 3 / 2
    /// gives 1.
    /// </summary>
    public static int healthIncreaseRate { get => C.healthIncreaseRate; set => C.healthIncreaseRate = value; }
    public static int healthDecreaseRate { get => C.healthDecreaseRate; set => C.healthDecreaseRate = value; }
    public static float minTimeShowOpponentNote { get => C.minTimeShowOpponentNote; set => C.minTimeShowOpponentNote = value; }
    /// <summary>
    /// An int although the name reads like a yes/no value, as with the other int settings here
    /// whose names start with "is". It cannot stand alone as a condition; a reader has to compare
    /// it with a number, while isTestMode is a real bool.
    /// </summary>
    public static int isOpponentNoteInTutorial { get => C.isOpponentNoteInTutorial; set => C.isOpponentNoteInTutorial = value; }
    public static int isShowServerBanner { get => C.isShowServerBanner; set => C.isShowServerBanner = value; }
    public static int isShowCharacter { get => C.isShowCharacter; set => C.isShowCharacter = value; }
    public static int isBannerInGame { get => C.isBannerInGame; set => C.isBannerInGame = value; }
    public static int isUseBackupServer { get => C.isUseBackupServer; set => C.isUseBackupServer = value; }
    public static int beatsPerFocusChange { get => C.beatsPerFocusChange; set => C.beatsPerFocusChange = value; }
    public static int maxWeekInGame { get => C.maxWeekInGame; set => C.maxWeekInGame = value; }
    public static int isShowCharacterSelect { get => C.isShowCharacterSelect; set => C.isShowCharacterSelect = value; }
    public static float boostHealthRate { get => C.boostHealthRate; set => C.boostHealthRate = value; }
    public static float boostSpeedDownRate { get => C.boostSpeedDownRate; set => C.boostSpeedDownRate = value; }
    public static float boostSpeedUpRate { get => C.boostSpeedUpRate; set => C.boostSpeedUpRate = value; }
    public static int isCallApi { get => C.isCallApi; set => C.isCallApi = value; }
    public static int weekOrder { get => C.weekOrder; set => C.weekOrder = value; }
    public static int beatsPerTurnSwitch { get => C.beatsPerTurnSwitch; set => C.beatsPerTurnSwitch = value; }
    public static int songsBeforeGameBanner { get => C.songsBeforeGameBanner; set => C.songsBeforeGameBanner = value; }
    public static int replayDialogType { get => C.replayDialogType; set => C.replayDialogType = value; }
    public static int isBannerFromRemoteConfig { get => C.isBannerFromRemoteConfig; set => C.isBannerFromRemoteConfig = value; }
    public static float maxTouchAreaScale { get => C.maxTouchAreaScale; set => C.maxTouchAreaScale = value; }

    /// <summary>Neither a backend address nor a domain nor a backup server is set: the game plays offline.</summary>
    public static bool HasNoBackendAddress => C.HasNoBackendAddress;

    /// <summary>The fields the remote configuration overwrites (see <see cref="GameConfig.RemoteKeys"/>).</summary>
    public static IReadOnlyList<RemoteConfigKey> RemoteKeys => GameConfig.RemoteKeys;

    /// <summary>The row of a remote key, or null.</summary>
    public static RemoteConfigKey? FindRemoteKey(string key) => GameConfig.FindRemoteKey(key);

    /// <summary>Puts a configuration with the class defaults in place for the running world (tests use it to start clean).</summary>
    internal static void ResetToDefaults()
    {
        // Fetched once, so that the world handed to the new configuration and the context that
        // receives it are sure to belong together.
        var context = GameContext.Current;
        // Swaps the object instead of assigning the settings one by one, so a setting added to
        // GameConfig later needs no extra line here. If a test sets maxRevival to 9 and then
        // resets, the next read goes through C to the new object and no longer returns that 9.
        // Code that kept a reference to the previous GameConfig still sees the old values, so read
        // the settings again after a reset.
        context.Config = new GameConfig(context.World);
    }
}
