/*
 * Names how a video show ended; an unset value reads as Failed.
 */
namespace GulpCity.Platform.Services;

public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }
