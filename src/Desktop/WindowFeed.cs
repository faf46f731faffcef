using BeatDuel.Engine;

namespace BeatDuel.Desktop;

/// <summary>
/// Once a frame, before the world steps: the window's input goes into the world's, and a change of
/// focus or of the minimised state tells the world the application went away or came back
/// (every component hears OnApplicationPause). Headless runs have no window and never feed this.
/// </summary>
public sealed class WindowFeed
{
    readonly IWindowEvents window;
    readonly RaylibInput input = new();

    public WindowFeed(IWindowEvents window) => this.window = window;

    public void Feed(World world, int renderWidth, int renderHeight)
    {
        bool away = !window.IsFocused || window.IsMinimized;
        if (away != world.IsApplicationPaused)
        {
            Debug.Log(away ? (window.IsMinimized ? "Window minimised: the game pauses" : "Window lost the focus: the game pauses")
                           : "Window back in front");
            world.SetApplicationPaused(away);
        }
        input.Feed(window, world.Input, renderWidth, renderHeight);
    }
}
