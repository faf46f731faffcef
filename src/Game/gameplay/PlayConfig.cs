using BeatDuel.Game.Core;

namespace BeatDuel.Game.Gameplay;

/// <summary>
/// The tuning values a play reads, taken from its <see cref="GameServices"/>. A play's services hold a
/// <see cref="Snapshot"/> of the class-wide configuration (<see cref="StaticGameConfig"/>, which the
/// remote configuration and the command line fill) taken when the play gets them: a remote value that
/// lands mid-song waits for the next play, and a value set here (a tutorial step, a test) holds for
/// this play only and leaves the class-wide one alone. A new one without a snapshot reads the
/// class-wide values at the moment they are asked (for a box or a conductor outside any play) until a
/// value is set. Reading costs no allocation.
/// </summary>
public sealed class PlayConfig
{
    /// <summary>Every value as the class-wide configuration holds it now, kept for the play.</summary>
    public static PlayConfig Snapshot() => new()
    {
        isTestMode = StaticGameConfig.isTestMode,
        defaultBoxSize = StaticGameConfig.defaultBoxSize,
        boxTouchRange = StaticGameConfig.boxTouchRange,
        defaultBoxSpeed = StaticGameConfig.defaultBoxSpeed,
        maxTouchAreaScale = StaticGameConfig.maxTouchAreaScale,
        minTimeChangeFocus = StaticGameConfig.minTimeChangeFocus,
        minDistanceChangeFocus = StaticGameConfig.minDistanceChangeFocus,
        musicTimeOffset = StaticGameConfig.musicTimeOffset,
        defaultTimeOffset = StaticGameConfig.defaultTimeOffset,
        minTimeShowOpponentNote = StaticGameConfig.minTimeShowOpponentNote,
        tapLinePositionY = StaticGameConfig.tapLinePositionY,
        maxCameraAspect = StaticGameConfig.maxCameraAspect,
        maxLongNoteLength = StaticGameConfig.maxLongNoteLength,
        beatsPerTurnSwitch = StaticGameConfig.beatsPerTurnSwitch,
        isOpponentNoteInTutorial = StaticGameConfig.isOpponentNoteInTutorial,
        beatsPerFocusChange = StaticGameConfig.beatsPerFocusChange,
        maxRevival = StaticGameConfig.maxRevival,
        defaultMaxHealth = StaticGameConfig.defaultMaxHealth,
        healthIncreaseRate = StaticGameConfig.healthIncreaseRate,
        healthDecreaseRate = StaticGameConfig.healthDecreaseRate,
    };

    bool? testMode;
    float? boxSize, touchRange, boxSpeed, touchAreaScale, focusMinTime, focusMinDistance, musicOffset, timeOffset,
        opponentNoteGap, tapLineY, cameraAspect;
    int? longNoteUnits, turnBeats, opponentNoteInTutorial, focusBeats, revivals, maxHealthDefault, healthGainRate, healthLossRate;

    /// <summary>Every note plays itself perfectly (autoplay).</summary>
    public bool isTestMode { get => testMode ?? StaticGameConfig.isTestMode; set => testMode = value; }
    public float defaultBoxSize { get => boxSize ?? StaticGameConfig.defaultBoxSize; set => boxSize = value; }
    public float boxTouchRange { get => touchRange ?? StaticGameConfig.boxTouchRange; set => touchRange = value; }
    public float defaultBoxSpeed { get => boxSpeed ?? StaticGameConfig.defaultBoxSpeed; set => boxSpeed = value; }
    public float maxTouchAreaScale { get => touchAreaScale ?? StaticGameConfig.maxTouchAreaScale; set => touchAreaScale = value; }
    public float minTimeChangeFocus { get => focusMinTime ?? StaticGameConfig.minTimeChangeFocus; set => focusMinTime = value; }
    public float minDistanceChangeFocus { get => focusMinDistance ?? StaticGameConfig.minDistanceChangeFocus; set => focusMinDistance = value; }
    public float musicTimeOffset { get => musicOffset ?? StaticGameConfig.musicTimeOffset; set => musicOffset = value; }
    public float defaultTimeOffset { get => timeOffset ?? StaticGameConfig.defaultTimeOffset; set => timeOffset = value; }
    public float minTimeShowOpponentNote { get => opponentNoteGap ?? StaticGameConfig.minTimeShowOpponentNote; set => opponentNoteGap = value; }
    public float tapLinePositionY { get => tapLineY ?? StaticGameConfig.tapLinePositionY; set => tapLineY = value; }
    public float maxCameraAspect { get => cameraAspect ?? StaticGameConfig.maxCameraAspect; set => cameraAspect = value; }
    public int maxLongNoteLength { get => longNoteUnits ?? StaticGameConfig.maxLongNoteLength; set => longNoteUnits = value; }
    public int beatsPerTurnSwitch { get => turnBeats ?? StaticGameConfig.beatsPerTurnSwitch; set => turnBeats = value; }
    public int isOpponentNoteInTutorial { get => opponentNoteInTutorial ?? StaticGameConfig.isOpponentNoteInTutorial; set => opponentNoteInTutorial = value; }
    public int beatsPerFocusChange { get => focusBeats ?? StaticGameConfig.beatsPerFocusChange; set => focusBeats = value; }
    public int maxRevival { get => revivals ?? StaticGameConfig.maxRevival; set => revivals = value; }
    /// <summary>Health maximum when the stage gives none.</summary>
    public int defaultMaxHealth { get => maxHealthDefault ?? StaticGameConfig.defaultMaxHealth; set => maxHealthDefault = value; }
    public int healthIncreaseRate { get => healthGainRate ?? StaticGameConfig.healthIncreaseRate; set => healthGainRate = value; }
    public int healthDecreaseRate { get => healthLossRate ?? StaticGameConfig.healthDecreaseRate; set => healthLossRate = value; }
}
