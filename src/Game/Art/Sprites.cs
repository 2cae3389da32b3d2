using System.Collections.Immutable;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Art;

/// <summary>The interface's pictures, drawn in code: panels, pills, icons.</summary>
public static class Sprites
{
    public static Sprite Panel(Rgba c) => Sprite.Rounded(c, 0.12f);
    public static Sprite Pill(Rgba c) => Sprite.Rounded(c, 0.5f);
    public static Sprite Icon(IconName name, Rgba c) => Sprite.IconOf(name, c);

    /// <summary>Background of the player's row in both rankings.</summary>
    public static readonly Sprite PlayerRow = Sprite.Rounded(Palette.RowPlayer, 0.3f);
    /// <summary>Background of every other row.</summary>
    public static readonly Sprite OtherRow = Sprite.Rounded(Palette.RowOther, 0.3f);

    /// <summary>Trophies for 1st, 2nd and 3rd place.</summary>
    public static readonly ImmutableArray<Sprite> Trophies =
    [
        Sprite.IconOf(IconName.Trophy, Palette.Gold), Sprite.IconOf(IconName.Trophy, Palette.Silver), Sprite.IconOf(IconName.Trophy, Palette.Bronze),
    ];
}
