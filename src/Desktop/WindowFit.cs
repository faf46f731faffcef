namespace BeatDuel.Desktop;

/// <summary>
/// The window's first size on a given monitor: the default when it fits, else the default's shape
/// scaled down to <see cref="ShareOfSmallMonitor"/> of the monitor (room for a title bar and a
/// panel), centred on it, so no part opens off-screen.
/// </summary>
public static class WindowFit
{
    public const double ShareOfSmallMonitor = 0.9;

    /// <summary>Size and top-left corner (monitor coordinates) for a window of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height, int X, int Y) Place(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height, 0, 0);
        int w = width, h = height;
        if (w > monitorWidth || h > monitorHeight)
        {
            double scale = Math.Min(monitorWidth * ShareOfSmallMonitor / width, monitorHeight * ShareOfSmallMonitor / height);
            w = Math.Max(1, (int)Math.Floor(width * scale));
            h = Math.Max(1, (int)Math.Floor(height * scale));
        }
        return (w, h, (monitorWidth - w) / 2, (monitorHeight - h) / 2);
    }
}
