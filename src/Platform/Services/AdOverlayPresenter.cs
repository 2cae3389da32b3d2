namespace GulpCity.Platform.Services;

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
