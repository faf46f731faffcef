using BeatDuel.Engine;

namespace BeatDuel.Game.Ui;

/// <summary>What the canvas helpers read of the screen; tests swap it to act as a phone.</summary>
public interface IScreenInfo
{
    /// <summary>A phone or tablet: orientation and safe area are watched instead of the pixel size.</summary>
    bool isMobile { get; }
    DeviceOrientation orientation { get; }
    int width { get; }
    int height { get; }
    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the lower left.</summary>
    Rect safeArea { get; }
}

/// <summary>The desktop window: not mobile, the safe area is the whole window.</summary>
public sealed class WindowScreenInfo : IScreenInfo
{
    public static readonly WindowScreenInfo Shared = new();

    public bool isMobile => false;
    public DeviceOrientation orientation => width > height ? DeviceOrientation.LandscapeLeft : DeviceOrientation.Portrait;
    public int width => World.Current?.ScreenWidth ?? 0;
    public int height => World.Current?.ScreenHeight ?? 0;
    public Rect safeArea => World.Current is null ? default : Screen.safeArea;
}
