namespace GulpCity.Platform.Interface;

/// <summary>
/// A short message from the engine itself to the player (progress that cannot be saved), drawn by the desktop above
/// the game for a few real seconds. Not a widget: no scene has to make room for it.
/// </summary>
public sealed class Notice
{
    public const double ShowSeconds = 6;

    /// <summary>What to show now, or null.</summary>
    public string? Text { get; private set; }

    public double SecondsLeft { get; private set; }

    public void Show(string text, double seconds = ShowSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        Text = text;
        SecondsLeft = seconds;
    }

    public void Update(double realDeltaSeconds)
    {
        if (Text is null || !(realDeltaSeconds > 0)) return;
        SecondsLeft -= realDeltaSeconds;
        if (SecondsLeft <= 0) { Text = null; SecondsLeft = 0; }
    }
}
