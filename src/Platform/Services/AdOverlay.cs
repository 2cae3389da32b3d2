namespace GulpCity.Platform.Services;

/// <summary>A full-screen ad on screen: what the desktop draws over the game. Read it, don't keep it.</summary>
public sealed class AdOverlay
{
    internal AdOverlay(AdOverlayKind kind, string title, double durationSeconds, double closableAfterSeconds,
        Action? completed, Action<bool> dismissed, Action? clicked)
    {
        Kind = kind;
        Title = title;
        DurationSeconds = Math.Max(0, durationSeconds);
        ClosableAfterSeconds = Math.Max(0, closableAfterSeconds);
        Completed = completed;
        Dismissed = dismissed;
        Clicked = clicked;
    }

    public AdOverlayKind Kind { get; }
    public string Title { get; }

    /// <summary>What the overlay says it is, above its title: only a rewarded video calls itself one.</summary>
    public string Heading => Kind switch
    {
        AdOverlayKind.RewardedVideo => "Rewarded video",
        AdOverlayKind.Video => "Video ad",
        _ => "Advertisement",
    };
    public double DurationSeconds { get; }
    public double ClosableAfterSeconds { get; }
    public double ElapsedSeconds { get; internal set; }
    public double SecondsLeft => Math.Max(0, DurationSeconds - ElapsedSeconds);

    /// <summary>Watched to the end: for a rewarded video, the reward has been granted.</summary>
    public bool IsComplete { get; internal set; }

    public bool CanClose => IsComplete || ElapsedSeconds >= ClosableAfterSeconds;

    /// <summary>Closing before the end skips the ad, so the control says so.</summary>
    public string CloseLabel => IsComplete ? "Close" : "Skip";

    internal Action? Completed { get; }
    internal Action<bool> Dismissed { get; }
    internal Action? Clicked { get; }
}
