namespace GulpCity.Platform.Services;

/// <summary>Whether the games server answered the client's latest call.</summary>
public enum GamesConnection { Unknown, Online, Offline }
