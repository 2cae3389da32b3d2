namespace GulpCity.Platform.Services;

public enum AdOverlayKind { Interstitial, RewardedVideo, Video }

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

/// <summary>
/// The one full-screen ad slot, shared by the ad SDK and the video-ad service. Counts down in real seconds
/// in <see cref="Update"/>; the player leaves it with <see cref="CloseOverlay"/>.
/// </summary>
public sealed class AdOverlayPresenter
{
    public AdOverlay? Active { get; private set; }

    public bool IsBusy => Active is not null;

    /// <summary>Seconds after the countdown ends before the overlay closes by itself; null waits for the player.</summary>
    public double? AutoCloseAfter { get; set; }

    /// <summary>Seconds into an ad before its close (skip) control works.</summary>
    public double ClosableAfterSeconds { get; set; }

    /// <summary>Puts an ad on screen. Nothing fires during this call; the countdown starts with the next update.</summary>
    internal AdOverlay? TryShow(AdOverlayKind kind, string title, double durationSeconds,
        Action? completed, Action<bool> dismissed, Action? clicked)
    {
        if (Active is not null) return null;
        Active = new AdOverlay(kind, title, durationSeconds, ClosableAfterSeconds, completed, dismissed, clicked);
        return Active;
    }

    /// <summary>Takes an ad down without telling its owner (the ad object was destroyed).</summary>
    internal void Withdraw(AdOverlay overlay)
    {
        if (ReferenceEquals(Active, overlay)) Active = null;
    }

    public void Update(double realDeltaSeconds)
    {
        AdOverlay? overlay = Active;
        if (overlay is null) return;
        if (realDeltaSeconds > 0 && double.IsFinite(realDeltaSeconds)) overlay.ElapsedSeconds += realDeltaSeconds;
        if (!overlay.IsComplete && overlay.ElapsedSeconds >= overlay.DurationSeconds) Complete(overlay);
        if (overlay.IsComplete && AutoCloseAfter is double wait && overlay.ElapsedSeconds - overlay.DurationSeconds >= wait)
            Dismiss(overlay);
    }

    /// <summary>The player pressed the overlay's close control. False when nothing is on screen or it cannot be closed yet.</summary>
    public bool CloseOverlay()
    {
        if (Active is not { CanClose: true } overlay) return false;
        Dismiss(overlay);
        return true;
    }

    /// <summary>The player clicked the ad itself (it would open the advertiser's page).</summary>
    public bool ClickOverlay()
    {
        if (Active is not { } overlay) return false;
        overlay.Clicked?.Invoke();
        return true;
    }

    /// <summary>Watches the ad to its end and closes it, as a patient player would.</summary>
    public bool FinishActiveVideo()
    {
        if (Active is not { } overlay) return false;
        overlay.ElapsedSeconds = Math.Max(overlay.ElapsedSeconds, overlay.DurationSeconds);
        if (!overlay.IsComplete) Complete(overlay);
        Dismiss(overlay);
        return true;
    }

    /// <summary>Closes the ad before its end, whatever its close control allows.</summary>
    public bool SkipActiveVideo()
    {
        if (Active is not { } overlay) return false;
        Dismiss(overlay);
        return true;
    }

    static void Complete(AdOverlay overlay)
    {
        overlay.IsComplete = true;
        overlay.Completed?.Invoke();
    }

    void Dismiss(AdOverlay overlay)
    {
        Active = null;
        overlay.Dismissed(overlay.IsComplete);
    }
}

/// <summary>Where an ad's panel goes on a screen, in pixels with the origin top-left (the desktop renderer's convention).</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    /// <param name="pixelsPerDp">Screen pixels per density-independent pixel of the ad size.</param>
    public static AdRect Place(AdSize size, AdPosition position, float screenWidth, float screenHeight, float pixelsPerDp)
    {
        float w = size.Width * pixelsPerDp, h = size.Height * pixelsPerDp;
        float left = 0, centreX = (screenWidth - w) / 2, right = screenWidth - w;
        float top = 0, centreY = (screenHeight - h) / 2, bottom = screenHeight - h;
        (float x, float y) = position switch
        {
            AdPosition.Top => (centreX, top),
            AdPosition.Bottom => (centreX, bottom),
            AdPosition.TopLeft => (left, top),
            AdPosition.TopRight => (right, top),
            AdPosition.BottomLeft => (left, bottom),
            AdPosition.BottomRight => (right, bottom),
            _ => (centreX, centreY),
        };
        return new AdRect(x, y, w, h);
    }

    /// <summary>
    /// Screen pixels per density-independent pixel: a screen 1080 pixels tall is 400 of them tall, and a narrow one
    /// is at least 360 of them wide, as phones are, so a 320-wide banner always fits across.
    /// </summary>
    public static float PixelsPerDp(float screenWidth, float screenHeight) =>
        MathF.Max(0, MathF.Min(screenHeight / 400f, screenWidth / 360f));

    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;
}
