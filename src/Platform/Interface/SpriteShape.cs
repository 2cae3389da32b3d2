/*
 * Tells how a Sprite is filled; Sprite.IconOf pairs Icon with an icon name.
 */
namespace GulpCity.Platform.Interface;

public enum SpriteShape { Solid, Rounded, Circle, Ring, Icon }
