namespace GulpCity.Platform.Core;

/// <summary>The window's own settings, which the player changes from the game's settings screen and the host applies.</summary>
public interface IDisplay
{
    bool Fullscreen { get; set; }
    /// <summary>The window's size in pixels when not fullscreen.</summary>
    void Resize(int width, int height);
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    int FrameCap { get; set; }
    bool ShowFrameRate { get; set; }
}

/// <summary>A display without a window: keeps what it was told, and a resize reshapes the engine's screen.</summary>
public sealed class HeadlessDisplay(Screen screen) : IDisplay
{
    public bool Fullscreen { get; set; }
    public int FrameCap { get; set; } = 60;
    public bool ShowFrameRate { get; set; }

    public void Resize(int width, int height)
    {
        screen.Width = Math.Max(1, width);
        screen.Height = Math.Max(1, height);
    }
}
