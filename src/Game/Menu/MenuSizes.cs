using System.Numerics;

namespace GulpCity.Game.Menu;

/// <summary>
/// The menu's widget sizes in canvas units, each written once: the screen builds its widgets at them and the layout
/// places them at them on a wide window (a narrow one sizes some down from the window's width).
/// </summary>
public static class MenuSizes
{
    public const float TitleWidth = 860, TitleHeight = 130, TitleFont = 118;
    /// <summary>The wallet column: the balance, the +100 video and the shop.</summary>
    public static readonly Vector2 WalletBox = new(320, 100);
    public static readonly Vector2 NamePanel = new(460, 160), NameCaption = new(300, 50), NameInput = new(420, 78), NamePlate = new(420, 64);
    public const float Arrow = 140, LockBadge = 120;
    public static readonly Vector2 SkinName = new(600, 64);
    /// <summary>The carousel dots: one slot this wide per skin, the row this tall.</summary>
    public const float DotPitch = 40, DotRow = 32;
    public static readonly Vector2 PricePanel = new(240, 100);
    /// <summary>Select and Buy, which share a place.</summary>
    public static readonly Vector2 Offer = new(400, 130);
    public static readonly Vector2 Play = new(460, 150);
    /// <summary>The bottom row's round buttons (music, leaderboard, like, privacy, settings).</summary>
    public const float RoundButton = 100;
    public static readonly Vector2 Hints = new(1100, 40), NoAdsText = new(1000, 90);

    public const float DialogWidth = 900, DevPanelWidth = 620;

    public static readonly Vector2 StorePanel = new(1560, 760), StoreTitle = new(700, 84), StoreCash = new(280, 84);
    public static readonly Vector2 PackCard = new(276, 560), PackCoin = new(120, 120), PackAmount = new(260, 90),
        PackCount = new(200, 80), PackHint = new(260, 44), PackWatch = new(236, 100);
    /// <summary>From one pack card's centre to the next in the wide store's row.</summary>
    public const float PackPitch = 296;
}
