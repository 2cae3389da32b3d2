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
