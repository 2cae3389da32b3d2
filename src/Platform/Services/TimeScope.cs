/*
 * Names the time spans to choose from; the default is Today.
 */
namespace GulpCity.Platform.Services;

public enum TimeScope { Today, Week, AllTime }
