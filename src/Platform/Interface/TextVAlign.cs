/*
 * Vertical placement of text; Label starts at Middle, though the zero value is Top.
 */
namespace GulpCity.Platform.Interface;

public enum TextVAlign { Top, Middle, Bottom }
