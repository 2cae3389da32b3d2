using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.UiKit;

namespace GulpCity.Game.Menu;

/// <summary>
/// The widgets of the main menu on one canvas, in drawing order: the main screen (title, wallet, name, carousel
/// controls, offer, play, the icon bar), then the dialogs, the cash store, the developer panel and the loading
/// overlay. <see cref="MenuLayout"/> places them for the window's shape; the scene binds them.
/// </summary>
public sealed class MenuScreen
{
    public SceneObject Canvas = null!;

    // Main screen
    public Label Title = null!;
    public SceneObject CashPanel = null!;
    public Label CashText = null!;
    public Button Video100 = null!, Shop = null!;
    public SceneObject NamePanel = null!;
    public Label NameCaption = null!;
    public TextInput NameInput = null!;
    public SceneObject NamePlate = null!;
    public Label NameText = null!;
    public Button LeftArrow = null!, RightArrow = null!;
    public SceneObject Locked = null!, LockBadge = null!, PricePanel = null!;
    public Label PriceText = null!;
    public Label SkinName = null!;
    public SceneObject Dots = null!;
    public Button[] DotButtons = [];
    public Image[] DotImages = [];
    public Button Select = null!, Buy = null!, Play = null!;
    public Button MusicOn = null!, MusicOff = null!, Leaderboard = null!, Like = null!, Privacy = null!, Gear = null!;
    public Settings.SettingsScreen Settings = null!;
    public Label Hints = null!;
    public Label NoAdsText = null!;

    // Dialogs: each a shade with a "Panel" child
    public SceneObject BuyDialog = null!, NotEnoughCash = null!, ExitDialog = null!, PrivacyDialog = null!, RateDialog = null!;
    public Label BuyQuestion = null!;
    public Button BuyYes = null!, BuyNo = null!, ShortOk = null!, ShortVideo = null!, ExitYes = null!, ExitNo = null!;
    public Button PrivacyAccept = null!, PrivacyRead = null!, RateNow = null!, RateLater = null!;

    // Cash store
    public SceneObject Store = null!, StorePanel = null!;
    public Label StoreCash = null!, StoreNoAds = null!;
    public SceneObject StoreCoins = null!;
    public SceneObject[] PackCards = new SceneObject[5];
    public Label[] PackCounts = new Label[5];
    public Button[] PackWatch = new Button[5];
    public Button StoreClose = null!;

    // Developer panel and loading
    public SceneObject DevPanel = null!;
    public Button DevUnlock = null!, DevUnlockAll = null!, DevNoAds = null!, DevReload = null!, DevClose = null!;
    public SceneObject Loading = null!;

    public static readonly Rgba Ink = Rgba.Hex(0x243047);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF8EA);
    public static readonly Rgba Pink = Rgba.Hex(0xFF5FA2);
    public static readonly Rgba Purple = Rgba.Hex(0x8C5CFF);

    /// <summary>The dialogs and panels that take the whole screen while they are open.</summary>
    public SceneObject[] Overlays = [];

    public static MenuScreen Build(Engine engine, int skins)
    {
        var ui = new MenuScreen { Canvas = AddCanvas(engine, "Canvas") };
        ui.BuildMain(skins);
        ui.BuildDialogs();
        ui.BuildStore();
        ui.BuildDevPanel();
        ui.Settings = GulpCity.Game.Settings.SettingsPanel.Build(ui.Canvas);
        ui.Loading = Hidden(AddDim(ui.Canvas, "Loading", new Rgba(0.06f, 0.08f, 0.13f, 0.94f)));
        AddLabel(ui.Loading, "Text", "Loading...", 72, Center, Vector2.Zero, new(600, 100), Palette.Accent, outline: true);
        ui.Overlays = [ui.BuyDialog, ui.NotEnoughCash, ui.ExitDialog, ui.PrivacyDialog, ui.RateDialog, ui.Store, ui.DevPanel, ui.Settings.Owner, ui.Loading];
        return ui;
    }

    void BuildMain(int skins)
    {
        var c = Canvas;
        Title = AddLabel(c, "Title", "GULP CITY", 118, Top, new(0, -140), new(1000, 130), Palette.Accent, outline: true);
        Title.OutlineWidth = 9;

        CashPanel = AddPanel(c, "CashPanel", TopRight, new(-40, -150), new(320, 100), Palette.PanelDark, 0.5f);
        AddImage(CashPanel, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Left, new(18, 0), new(64, 64));
        CashText = AddLabel(CashPanel, "CashText", " 0", 54, Right, new(-24, 0), new(210, 90), Palette.Text, TextAlign.Right);
        Video100 = AddButton(c, "Video100", "+100", TopRight, new(-40, -265), new(320, 100), Purple, IconName.Video, 50);
        Shop = AddButton(c, "ShopButton", "Shop", TopRight, new(-40, -380), new(320, 100), Palette.AccentBlue, IconName.Cart, 50);

        NamePanel = AddPanel(c, "NamePanel", TopLeft, new(40, -150), new(460, 160), Palette.PanelDark, 0.25f);
        NameCaption = AddLabel(NamePanel, "Caption", "Your name", 34, TopLeft, new(22, -10), new(300, 50), Palette.Accent, TextAlign.Left);
        var field = AddRect(NamePanel, "NameInput", Bottom, new(0, 16), new(420, 78));
        field.AddComponent<Image>().Sprite = Sprite.Rounded(new Rgba(1, 1, 1, 0.16f), 0.35f);
        NameInput = field.AddComponent<TextInput>();
        NameInput.Placeholder = "Type your name";
        NameInput.FontSize = 42;

        NamePlate = AddPanel(c, "NamePlate", Center, new(0, 250), new(420, 64), new Rgba(0.08f, 0.10f, 0.16f, 0.55f), 0.5f);
        NamePlate.Get<Image>()!.RaycastTarget = false;
        NameText = AddLabel(NamePlate, "PlayerNameText", "Player", 40, Center, Vector2.Zero, new(400, 60), Palette.Text);

        LeftArrow = AddIconButton(c, "LeftArrow", IconName.ArrowLeft, Center, new(-360, 20), 140, Pink);
        RightArrow = AddIconButton(c, "RightArrow", IconName.ArrowRight, Center, new(360, 20), 140, Pink);

        // The lock overlay: a badge over the skin and the price beside the buy control
        Locked = AddFullScreen(c, "Locked");
        LockBadge = AddRect(Locked, "LockBadge", Center, new(130, 150), new(120, 120));
        LockBadge.AddComponent<Image>().Sprite = Sprite.Circle(new Rgba(0.08f, 0.10f, 0.16f, 0.8f));
        AddImage(LockBadge, "Icon", Sprite.IconOf(IconName.Lock, Palette.Accent), Center, Vector2.Zero, new(70, 70));
        PricePanel = AddPanel(Locked, "PricePanel", Bottom, new(-330, 60), new(240, 100), Palette.PanelDark, 0.5f);
        AddImage(PricePanel, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Left, new(16, 0), new(60, 60));
        PriceText = AddLabel(PricePanel, "Price", "", 50, Right, new(-20, 0), new(150, 90), Palette.Text, TextAlign.Right);
        Hidden(Locked);

        SkinName = AddLabel(c, "SkinName", "", 50, Bottom, new(0, 240), new(600, 64), Palette.Text, outline: true);
        Dots = AddRect(c, "Dots", Bottom, new(0, 196), new(skins * 40, 32));
        DotButtons = new Button[skins];
        DotImages = new Image[skins];
        for (int i = 0; i < skins; i++)
        {
            var dot = AddRect(Dots, "Dot" + (i + 1), Left, new(i * 40 + 6, 0), new(28, 28));
            DotImages[i] = dot.AddComponent<Image>();
            DotImages[i].Sprite = Sprite.Circle(Palette.White);
            DotButtons[i] = dot.AddComponent<Button>();
        }

        // Select and buy share a place; buy, drawn later, covers select on a skin not owned
        Select = AddButton(c, "SelectButton", "Select", Bottom, new(0, 50), new(400, 130), Palette.AccentGreen, IconName.Check, 58);
        Buy = AddButton(c, "BuyButton", "Buy", Bottom, new(0, 50), new(400, 130), Palette.Accent, IconName.Cart, 58, Ink);
        Hidden(Buy);
        Play = AddButton(c, "PlayButton", "Play", BottomRight, new(-40, 40), new(460, 150), Palette.AccentGreen, IconName.Play, 76);
        Play.Owner.AddComponent<Animator>().Amount = 0.5f;

        MusicOn = AddIconButton(c, "MusicOn", IconName.MusicOff, BottomLeft, new(40, 50), 100, Palette.AccentRed);
        MusicOff = AddIconButton(c, "MusicOff", IconName.MusicOn, BottomLeft, new(40, 50), 100, Palette.AccentBlue);
        Leaderboard = AddIconButton(c, "LeaderboardButton", IconName.Leaderboard, BottomLeft, new(160, 50), 100, Palette.AccentBlue);
        Like = AddIconButton(c, "LikeButton", IconName.Like, BottomLeft, new(280, 50), 100, Pink);
        Privacy = AddIconButton(c, "PrivacyButton", IconName.Shield, BottomLeft, new(400, 50), 100, Palette.AccentBlue);
        Gear = AddIconButton(c, "SettingsButton", IconName.Gear, BottomLeft, new(520, 50), 100, Palette.AccentBlue);
        Hints = AddLabel(c, "Hints", "", 30, Bottom, new(0, 6), new(1100, 40), Palette.Text, outline: true);
        Hints.Owner.AddComponent<Controls.InputHints>().label = Hints;

        NoAdsText = AddLabel(c, "NoAdsText", "", 56, Center, new(0, -60), new(1000, 90), Palette.Accent, outline: true);
    }

    void BuildDialogs()
    {
        (BuyDialog, var buy) = Dialog("BuyDialog", "Buy this ball?", 460);
        BuyQuestion = AddLabel(buy, "Question", "", 46, Center, new(0, 30), new(820, 130), Palette.Text);
        BuyYes = AddButton(buy, "Yes", "Buy", Bottom, new(-180, 40), new(300, 110), Palette.AccentGreen, IconName.Check, 52);
        BuyNo = AddButton(buy, "No", "No", Bottom, new(180, 40), new(300, 110), Palette.AccentRed, IconName.Close, 52);

        (NotEnoughCash, var shortPanel) = Dialog("NotEnoughCash", "Not enough cash", 460);
        AddLabel(shortPanel, "Text", "Win matches or watch a video\nto fill your wallet.", 40, Center, new(0, 30), new(820, 130), Palette.Text);
        ShortVideo = AddButton(shortPanel, "Video", "+100", Bottom, new(-180, 40), new(300, 110), Purple, IconName.Video, 52);
        ShortOk = AddButton(shortPanel, "Ok", "OK", Bottom, new(180, 40), new(300, 110), Palette.AccentBlue, IconName.Check, 52);

        (ExitDialog, var exit) = Dialog("ExitDialog", "Leave Gulp City?", 420);
        AddLabel(exit, "Text", "Your cash and skins are saved.", 40, Center, new(0, 20), new(820, 80), Palette.Text);
        ExitYes = AddButton(exit, "Yes", "Yes", Bottom, new(-180, 40), new(300, 110), Palette.AccentRed, IconName.Check, 52);
        ExitNo = AddButton(exit, "No", "No", Bottom, new(180, 40), new(300, 110), Palette.AccentGreen, IconName.Close, 52);

        (PrivacyDialog, var privacy) = Dialog("PrivacyDialog", "Welcome!", 560);
        AddLabel(privacy, "Text", "Gulp City keeps your progress on this\ncomputer and shows test ads.\nPlease read our privacy policy.", 38, Center, new(0, 50), new(820, 200), Palette.Text);
        PrivacyRead = AddButton(privacy, "Read", "Privacy policy", Bottom, new(-200, 40), new(380, 110), Palette.AccentBlue, IconName.Shield, 40);
        PrivacyAccept = AddButton(privacy, "Accept", "Accept", Bottom, new(200, 40), new(340, 110), Palette.AccentGreen, IconName.Check, 52);

        (RateDialog, var rate) = Dialog("RateDialouge", "Enjoying Gulp City?", 420);
        AddLabel(rate, "Text", "Tell others on the store page!", 40, Center, new(0, 20), new(820, 80), Palette.Text);
        RateNow = AddButton(rate, "Rate", "Rate us", Bottom, new(-180, 40), new(300, 110), Pink, IconName.Like, 48);
        RateLater = AddButton(rate, "Later", "Later", Bottom, new(180, 40), new(300, 110), Palette.AccentBlue, IconName.Close, 48);
    }

    /// <summary>A hidden shade with a centred panel and its title; the panel is returned for the content.</summary>
    (SceneObject Shade, SceneObject Panel) Dialog(string name, string title, float height)
    {
        var shade = Hidden(AddDim(Canvas, name));
        var panel = AddPanel(shade, "Panel", Center, Vector2.Zero, new(900, height), Palette.PanelSolid, 0.12f);
        AddLabel(panel, "Title", title, 60, Top, new(0, -24), new(860, 80), Palette.Accent, outline: true);
        return (shade, panel);
    }

    void BuildStore()
    {
        Store = Hidden(AddDim(Canvas, "StorePanel"));
        StorePanel = AddPanel(Store, "Panel", Center, new(0, -40), new(1560, 760), Palette.PanelSolid, 0.08f);
        AddLabel(StorePanel, "Title", "Cash store", 64, Top, new(0, -24), new(700, 84), Palette.Accent, outline: true);
        var cash = AddPanel(StorePanel, "Cash", TopLeft, new(30, -26), new(280, 84), new Rgba(1, 1, 1, 0.1f), 0.5f);
        AddImage(cash, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Left, new(14, 0), new(56, 56));
        StoreCash = AddLabel(cash, "CashText", "0", 46, Right, new(-20, 0), new(190, 80), Palette.Text, TextAlign.Right);
        StoreCoins = AddCoinBurst(cash, "FlyCoins");
        StoreClose = AddIconButton(StorePanel, "Close", IconName.Close, TopRight, new(-26, -26), 84, Palette.AccentRed);
        Rgba[] colours = [Rgba.Hex(0x3D8BFF), Rgba.Hex(0x2DBE60), Rgba.Hex(0xFF9F1C), Rgba.Hex(0xFF5FA2), Rgba.Hex(0x8C5CFF)];
        int[] amounts = [300, 500, 800, 1000, 1500];
        for (int i = 0; i < 5; i++)
        {
            var card = AddPanel(StorePanel, "Pack" + (i + 1), Bottom, new((i - 2) * 296, 40), new(276, 560), colours[i], 0.1f);
            PackCards[i] = card;
            AddImage(card, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Top, new(0, -36), new(120, 120));
            AddLabel(card, "Amount", amounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 70, Top, new(0, -170), new(260, 90), Palette.Text, outline: true);
            var count = AddPanel(card, "Count", Center, new(0, -40), new(200, 80), new Rgba(0, 0, 0, 0.28f), 0.5f);
            AddImage(count, "Icon", Sprite.IconOf(IconName.Video, Palette.Text), Left, new(18, 0), new(54, 54));
            PackCounts[i] = AddLabel(count, "VideoStatus" + (i + 1), "", 48, Right, new(-26, 0), new(100, 76), Palette.Text, TextAlign.Right);
            AddLabel(card, "Hint", "videos to go", 30, Center, new(0, -110), new(260, 44), Palette.Text);
            PackWatch[i] = AddButton(card, "Watch", "Watch", Bottom, new(0, 24), new(236, 100), Palette.PanelSolid, IconName.Play, 44);
        }
        StoreNoAds = AddLabel(Store, "NoAdsText", "", 56, Center, new(0, 0), new(1000, 90), Palette.Accent, outline: true);
    }

    void BuildDevPanel()
    {
        DevPanel = Hidden(AddDim(Canvas, "DevPanel"));
        var panel = AddPanel(DevPanel, "Panel", Center, new(0, -40), new(620, 760), Palette.PanelSolid, 0.12f);
        AddLabel(panel, "Title", "Developer", 56, Top, new(0, -24), new(580, 80), Palette.AccentRed, outline: true);
        DevUnlock = AddButton(panel, "UnlockBall", "Unlock this ball", Top, new(0, -130), new(520, 100), Palette.AccentBlue, IconName.Lock, 42);
        DevUnlockAll = AddButton(panel, "UnlockAll", "Unlock all balls", Top, new(0, -250), new(520, 100), Palette.AccentBlue, IconName.Lock, 42);
        DevNoAds = AddButton(panel, "NoAds", "Show the no-ads notice", Top, new(0, -370), new(520, 100), Palette.AccentBlue, IconName.Video, 36);
        DevReload = AddButton(panel, "Reload", "Reload the menu", Top, new(0, -490), new(520, 100), Palette.AccentBlue, IconName.Restart, 40);
        DevClose = AddButton(panel, "Close", "Close", Bottom, new(0, 36), new(300, 100), Palette.AccentRed, IconName.Close, 44);
    }
}
