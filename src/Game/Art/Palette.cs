/*
 * Holds fixed colours as static read-only values, so the rest of the game names a colour instead
 * of repeating its number. Props bakes the street-furniture ones into vertex colours when a mesh
 * is first built, and Sprites turns some of the interface ones into row backgrounds and trophies.
 * No entry is computed from another, so equal values must be changed separately. Darker shades are
 * made where they are used, with Scaled, and follow their base colour.
 */
using System.Collections.Immutable;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Art;

/// <summary>The city's colours: bright, saturated, readable from high above.</summary>
public static class Palette
{
    // Ground
    public static readonly Rgba Grass = Rgba.Hex(0x7BC950);
    public static readonly Rgba GrassDark = Rgba.Hex(0x5FAE3E);
    public static readonly Rgba ParkGrass = Rgba.Hex(0x8ED65C);
    public static readonly Rgba Asphalt = Rgba.Hex(0x4A4F5A);
    public static readonly Rgba AsphaltEdge = Rgba.Hex(0x3C414B);
    public static readonly Rgba LaneMark = Rgba.Hex(0xF4E27A);
    public static readonly Rgba Crosswalk = Rgba.Hex(0xF2F2EE);
    public static readonly Rgba Sidewalk = Rgba.Hex(0xD9D4C7);
    public static readonly Rgba Curb = Rgba.Hex(0xB8B2A4);
    public static readonly Rgba Plaza = Rgba.Hex(0xE8D9B5);
    public static readonly Rgba Path = Rgba.Hex(0xE3CF9A);
    public static readonly Rgba Water = Rgba.Hex(0x4FB3E8);

    // Small things
    public static readonly Rgba HydrantRed = Rgba.Hex(0xE53935);
    /// <summary>
    /// The traffic cone's body uses this as is and its foot takes it at 0.8.
    /// </summary>
    public static readonly Rgba ConeOrange = Rgba.Hex(0xFF7A1A);
    /// <summary>
    /// The lid is this at 0.65 in both the full and the far mesh, so the two looks stay matched.
    /// </summary>
    public static readonly Rgba BinGreen = Rgba.Hex(0x2E9E5B);
    public static readonly Rgba PotTerracotta = Rgba.Hex(0xC8643B);
    /// <summary>
    /// Props builds one near and one far pot mesh per entry and wraps the variant by the length:
    /// with four entries, variant 6 gives index 2. Entry 1 is also the middle blossom of every full
    /// pot, so the list needs at least two entries and their order matters.
    /// </summary>
    public static readonly ImmutableArray<Rgba> Flowers = [Rgba.Hex(0xFF4F9A), Rgba.Hex(0xFFD23F), Rgba.Hex(0xB45CFF), Rgba.Hex(0xFF6B6B)];
    public static readonly Rgba Leaf = Rgba.Hex(0x3FA34D);
    public static readonly Rgba Wood = Rgba.Hex(0xA8683A);
    /// <summary>
    /// Used for bench legs, the mailbox post and bin fittings; the lamp post has its own literal
    /// colour and does not follow a change here.
    /// </summary>
    public static readonly Rgba Metal = Rgba.Hex(0x555B66);
    public static readonly Rgba LampGlow = Rgba.Hex(0xFFF1A8);
    public static readonly Rgba MailBlue = Rgba.Hex(0x2F6FD6);
    public static readonly Rgba TreeTrunk = Rgba.Hex(0x8A5A33);
    /// <summary>
    /// The far tree's single ball has only this colour, so it should stay close to the full crown's
    /// overall tone.
    /// </summary>
    public static readonly Rgba TreeCrown = Rgba.Hex(0x34A853);
    public static readonly Rgba TreeCrownLight = Rgba.Hex(0x5CC46A);
    public static readonly Rgba White = Rgba.Hex(0xF7F7F2);
    public static readonly Rgba Dark = Rgba.Hex(0x2A2D34);

    // Cars
    public static readonly ImmutableArray<Rgba> CarBodies =
    [
        Rgba.Hex(0xE53935), Rgba.Hex(0x1E88E5), Rgba.Hex(0xFDD835), Rgba.Hex(0x43A047),
        Rgba.Hex(0xF5F5F5), Rgba.Hex(0x8E24AA), Rgba.Hex(0xFB8C00),
    ];
    public static readonly Rgba Glass = Rgba.Hex(0x9ED8F5);
    public static readonly Rgba Tyre = Rgba.Hex(0x22252B);

    // Buildings
    public static readonly ImmutableArray<Rgba> HouseWalls = [Rgba.Hex(0xFFF3D6), Rgba.Hex(0xFFE08A), Rgba.Hex(0xBFE6FF), Rgba.Hex(0xC8F2C2), Rgba.Hex(0xFFD0DC)];
    public static readonly ImmutableArray<Rgba> HouseRoofs = [Rgba.Hex(0xD6453D), Rgba.Hex(0x8C4A2F), Rgba.Hex(0x3F6FB5)];
    public static readonly ImmutableArray<Rgba> BlockWalls = [Rgba.Hex(0xF4A27A), Rgba.Hex(0x7FCFC4), Rgba.Hex(0xF7D488), Rgba.Hex(0xB9A3E3), Rgba.Hex(0xE7E1D5)];
    public static readonly ImmutableArray<Rgba> TowerWalls = [Rgba.Hex(0xDCE6EE), Rgba.Hex(0xBFD3E6), Rgba.Hex(0xE9E4F2), Rgba.Hex(0xCFE8DE)];
    public static readonly Rgba Window = Rgba.Hex(0x3A5A7A);
    public static readonly Rgba WindowLit = Rgba.Hex(0x79B8E6);
    public static readonly Rgba TowerGlass = Rgba.Hex(0x4D8FC9);
    public static readonly Rgba Roof = Rgba.Hex(0x8C939E);
    public static readonly Rgba Door = Rgba.Hex(0x6B4A2E);

    // Opponents
    public static readonly ImmutableArray<Rgba> Opponents = [Rgba.Hex(0xE8384F), Rgba.Hex(0x3D7BFF), Rgba.Hex(0x2DBE60), Rgba.Hex(0xA259FF)];

    // Interface
    public static readonly Rgba PanelDark = new(0.08f, 0.10f, 0.16f, 0.78f);
    public static readonly Rgba PanelSolid = Rgba.Hex(0x1E2433);
    public static readonly Rgba PanelLight = Rgba.Hex(0xFFFFFF);
    /// <summary>
    /// Black at 0.55 alpha, so what lies behind still shows through.
    /// </summary>
    public static readonly Rgba Dim = new(0, 0, 0, 0.55f);
    public static readonly Rgba Accent = Rgba.Hex(0xFFC83D);
    public static readonly Rgba AccentGreen = Rgba.Hex(0x38C172);
    public static readonly Rgba AccentBlue = Rgba.Hex(0x3D8BFF);
    public static readonly Rgba AccentRed = Rgba.Hex(0xF0524F);
    public static readonly Rgba Text = Rgba.Hex(0xFFFFFF);
    public static readonly Rgba TextDark = Rgba.Hex(0x1E2433);
    public static readonly Rgba TextMuted = Rgba.Hex(0xB8C0D0);
    public static readonly Rgba RowPlayer = Rgba.Hex(0xFFB020);
    /// <summary>
    /// Needs the four-part constructor for its 0.72 alpha; RowPlayer is given as plain hex.
    /// </summary>
    public static readonly Rgba RowOther = new(0.10f, 0.12f, 0.20f, 0.72f);
    /// <summary>
    /// Sprites.Trophies lists gold, silver, bronze in that order, so index 0 is first place.
    /// </summary>
    public static readonly Rgba Gold = Rgba.Hex(0xFFC928);
    public static readonly Rgba Silver = Rgba.Hex(0xC9D1DB);
    public static readonly Rgba Bronze = Rgba.Hex(0xD9894A);
}
