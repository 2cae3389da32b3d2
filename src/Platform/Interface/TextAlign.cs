/*
 * Horizontal placement of text; Label starts at Center, though the zero value is Left.
 */
namespace GulpCity.Platform.Interface;

public enum TextAlign { Left, Center, Right }
