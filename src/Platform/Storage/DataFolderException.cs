namespace GulpCity.Platform.Storage;

/// <summary>The data folder cannot be used: the message says why, in words for the player.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);
