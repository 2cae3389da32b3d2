namespace GulpCity.Platform.Services;

/// <summary>A full-screen ad on screen, seen from the player's side: is one up, has it played to its end, and its close control.</summary>
public interface IFullScreenAd
{
    bool IsShowing { get; }

    /// <summary>Played to its end (a rewarded video has paid).</summary>
    bool HasEnded { get; }

    bool CanClose { get; }

    /// <summary>Presses the close (or skip) control, as the player's tap would. False when there is none or it cannot be pressed yet.</summary>
    bool PressClose();
}
