namespace GulpCity.Platform.Core;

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
