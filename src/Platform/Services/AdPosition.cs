/*
 * Picks the anchor in AdRect.Place, where Center takes the fallback arm.
 */
namespace GulpCity.Platform.Services;

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }
