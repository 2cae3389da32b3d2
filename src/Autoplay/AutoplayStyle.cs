namespace GulpCity.Autoplay;

/// <summary>How the bot plays a match.</summary>
public enum AutoplayStyle
{
    /// <summary>Routes round buildings, keeps off stronger opponents and out of weaker ones' way, gets itself unstuck.</summary>
    Expert,
    /// <summary>Like a new player: every half second it heads straight for the nearest thing it can swallow.</summary>
    Casual,
}
