namespace GulpCity.Platform.Audio;

/// <summary>The background loops: a sunny one for the menu, a driving one for the match.</summary>
public enum TrackName
{
    Menu,
    Match,
}
