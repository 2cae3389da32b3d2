using GulpCity.Platform.Core;
using Raylib_cs;

namespace GulpCity.Desktop.Hosting;

/// <summary>The window's settings on raylib's window; the loop reads the frame cap and whether to show the frame rate.</summary>
sealed class DesktopDisplay(bool fullscreen, int frameCap) : IDisplay
{
    bool fullscreen = fullscreen;

    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (value == fullscreen) return;
            fullscreen = value;
            Raylib.ToggleBorderlessWindowed();
        }
    }

    public int FrameCap { get; set; } = frameCap;
    public bool ShowFrameRate { get; set; }

    public void Resize(int width, int height)
    {
        if (fullscreen) Fullscreen = false;
        Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        // Kept on the monitor it is on, centred.
        int monitor = Raylib.GetCurrentMonitor();
        int x = (Raylib.GetMonitorWidth(monitor) - width) / 2, y = (Raylib.GetMonitorHeight(monitor) - height) / 2;
        if (x >= 0 && y >= 0) Raylib.SetWindowPosition(x, y);
    }
}
