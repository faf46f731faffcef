namespace BeatDuel.Desktop;

/// <summary>
/// The window's first size on a given monitor: the default when it fits, else the largest window of the
/// default's shape that fits inside the monitor and covers at most <see cref="ShareOfSmallMonitor"/> of
/// its area (room for a panel and the desktop around it), centred on it, so no part opens off-screen.
/// A short wide monitor is filled to its height, a portrait one to its width.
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
            // The side that runs out first decides; then the area share, for a monitor of nearly the window's shape.
            double scale = Math.Min((double)monitorWidth / width, (double)monitorHeight / height);
            double byArea = Math.Sqrt(ShareOfSmallMonitor * monitorWidth * monitorHeight / ((double)width * height));
            scale = Math.Min(scale, byArea);
            // A hair over the whole number counts as it (711.1 is 711), so a fitted side is never one short.
            w = Math.Clamp((int)Math.Floor(width * scale + 1e-6), 1, monitorWidth);
            h = Math.Clamp((int)Math.Floor(height * scale + 1e-6), 1, monitorHeight);
        }
        return (w, h, (monitorWidth - w) / 2, (monitorHeight - h) / 2);
    }
}
