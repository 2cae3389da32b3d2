/*
 * Builds the main menu as one tree of objects under a single canvas and keeps references to the
 * parts that other code places, fills or listens to. Build is the entry: it adds the canvas, runs
 * the main, dialog, store and developer steps, then adds the settings panel and the loading shade.
 * That order matters, because what is added later is drawn on top. Widgets added at position zero
 * have only an anchor and a size, and the layout moves them afterwards. The fields are null or
 * empty until Build has filled them, and no click handler is attached in this class.
 */
using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Menu.MenuSizes;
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
    /// <summary>
    /// LockBadge and PricePanel are children of Locked, so switching Locked alone shows or hides
    /// both.
    /// </summary>
    public SceneObject Locked = null!, LockBadge = null!, PricePanel = null!;
    public Label PriceText = null!;
    public Label SkinName = null!;
    public SceneObject Dots = null!;
    /// <summary>
    /// DotButtons[i] and DotImages[i] sit on the same object, so index 2 is both the click target
    /// and the picture of the dot named Dot3.
    /// </summary>
    public Button[] DotButtons = [];
    public Image[] DotImages = [];
    public Button Select = null!, Buy = null!, Play = null!;
    public Button MusicOn = null!, MusicOff = null!, Leaderboard = null!, Like = null!, Privacy = null!, Gear = null!;
    public Settings.SettingsScreen Settings = null!;
    public Label Hints = null!;
    public Label NoAdsText = null!;

    // Dialogs: each a shade with a "Panel" child
    public DialogBox[] DialogBoxes = [];
    /// <summary>
    /// Each of these is the outer shade, the parent of its panel, so hiding it takes the panel,
    /// texts and buttons with it.
    /// </summary>
    public SceneObject BuyDialog = null!, NotEnoughCash = null!, ExitDialog = null!, PrivacyDialog = null!, RateDialog = null!;
    public Label BuyQuestion = null!;
    public Button BuyYes = null!, BuyNo = null!, ShortOk = null!, ShortVideo = null!, ExitYes = null!, ExitNo = null!;
    public Button PrivacyAccept = null!, PrivacyRead = null!, RateNow = null!, RateLater = null!;

    // Cash store
    public SceneObject Store = null!, StorePanel = null!;
    public Label StoreCash = null!, StoreNoAds = null!;
    public SceneObject StoreCoins = null!;
    /// <summary>
    /// The length 5 is repeated by the other pack arrays and by the loop in BuildStore, which also
    /// indexes its colours and amounts by the same number. Change them all together, or the loop
    /// runs past the shorter one. The slots are null until that loop has run.
    /// </summary>
    public SceneObject[] PackCards = new SceneObject[5];
    public SceneObject StoreTitle = null!, StoreCashPanel = null!;
    /// <summary>
    /// Groups objects that PackCards and PackWatch also hold, so a change made through
    /// Packs[i].Card is seen through PackCards[i]. Its Count part is the small panel; the number
    /// inside that panel is PackCounts[i].
    /// </summary>
    public PackParts[] Packs = new PackParts[5];
    public Label[] PackCounts = new Label[5];
    public Button[] PackWatch = new Button[5];
    public Button StoreClose = null!;

    // Developer panel and loading
    public SceneObject DevPanel = null!, DevBox = null!;
    public Button DevUnlock = null!, DevUnlockAll = null!, DevNoAds = null!, DevReload = null!, DevClose = null!;
    public SceneObject Loading = null!;

    public static readonly Rgba Ink = Rgba.Hex(0x243047);
    public static readonly Rgba Cream = Rgba.Hex(0xFFF8EA);
    public static readonly Rgba Pink = Rgba.Hex(0xFF5FA2);
    public static readonly Rgba Purple = Rgba.Hex(0x8C5CFF);

    /// <summary>A dialog's panel, its labels (the title first), its texts and the row of buttons along its bottom.</summary>
    public sealed class DialogBox(SceneObject panel)
    {
        public SceneObject Panel { get; } = panel;
        public List<Label> Labels { get; } = [];
        /// <summary>
        /// Holds the labels added through Text and not the title, which goes into Labels alone. The
        /// buy dialog therefore ends with two entries in Labels and one here.
        /// </summary>
        public List<Label> Texts { get; } = [];
        /// <summary>The bottom row's buttons with the widths they were designed at.</summary>
        public List<(Button Button, float Width)> Row { get; } = [];

        /// <summary>
        /// Returns the label it was given, so a call can wrap AddLabel and still assign the result
        /// to a field, as BuyQuestion does.
        /// </summary>
        public Label Text(Label label)
        {
            Labels.Add(label);
            Texts.Add(label);
            return label;
        }

        public Button InRow(Button button)
        {
            // The width is read from the button's own rectangle, so the button must still have its
            // built size when it is added: Yes in the buy dialog is recorded as 300. The number is
            // a copy and stays the same when the button is resized, so a layout can scale from it
            // again and again without drift.
            Row.Add((button, button.Owner.Get<UiRect>()!.SizeDelta.X));
            return button;
        }
    }

    /// <summary>The parts of one pack card in the cash store.</summary>
    public sealed record PackParts(SceneObject Card, SceneObject Coin, Label Amount, SceneObject Count, SceneObject Hint, Button Watch);

    /// <summary>The dialogs and panels that take the whole screen while they are open.</summary>
    public SceneObject[] Overlays = [];

    public static MenuScreen Build(Engine engine, int skins)
    {
        var ui = new MenuScreen { Canvas = AddCanvas(engine, "Canvas") };
        ui.BuildMain(skins);
        ui.BuildDialogs();
        ui.BuildStore();
        ui.BuildDevPanel();
        // The namespace is written in full because plain Settings would mean the field of that
        // name inside this class.
        ui.Settings = GulpCity.Game.Settings.SettingsPanel.Build(ui.Canvas);
        // Added after everything else so that it covers open dialogs and the settings too. Its
        // alpha of 0.94 lets only 6 percent of the menu show through.
        ui.Loading = Hidden(AddDim(ui.Canvas, "Loading", new Rgba(0.06f, 0.08f, 0.13f, 0.94f)));
        AddLabel(ui.Loading, "Text", "Loading...", 72, Center, Vector2.Zero, new(600, 100), Palette.Accent, outline: true);
        // Filled last because the array copies the references as they are now; an entry taken
        // before its build step would stay null. A new full-screen dialog has to be added here as
        // well as built, or code that walks this array will miss it.
        ui.Overlays = [ui.BuyDialog, ui.NotEnoughCash, ui.ExitDialog, ui.PrivacyDialog, ui.RateDialog, ui.Store, ui.DevPanel, ui.Settings.Owner, ui.Loading];
        return ui;
    }

    void BuildMain(int skins)
    {
        var c = Canvas;
        Title = AddLabel(c, "Title", "GULP CITY", TitleFont, Top, Vector2.Zero, new(TitleWidth, TitleHeight), Palette.Accent, outline: true);
        Title.OutlineWidth = 9;

        // The balance, the video button and the shop button share one size, one anchor and
        // position zero, so they lie on top of each other until the layout spreads them into a
        // column.
        CashPanel = AddPanel(c, "CashPanel", TopRight, Vector2.Zero, WalletBox, Palette.PanelDark, 0.5f);
        AddImage(CashPanel, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Left, new(18, 0), new(64, 64));
        // The leading space matches the text BallsSelection writes when the menu opens.
        CashText = AddLabel(CashPanel, "CashText", " 0", 54, Right, new(-24, 0), new(210, 90), Palette.Text, TextAlign.Right);
        Video100 = AddButton(c, "Video100", "+100", TopRight, Vector2.Zero, WalletBox, Purple, IconName.Video, 50);
        Shop = AddButton(c, "ShopButton", "Shop", TopRight, Vector2.Zero, WalletBox, Palette.AccentBlue, IconName.Cart, 50);

        // MenuSizes is spelled out wherever a size shares its name with a field here: plain
        // NamePanel would mean the object, not its Vector2. WalletBox, Arrow and Offer have no
        // such twin and come in through the static using.
        NamePanel = AddPanel(c, "NamePanel", TopLeft, Vector2.Zero, MenuSizes.NamePanel, Palette.PanelDark, 0.25f);
        NameCaption = AddLabel(NamePanel, "Caption", "Your name", 34, TopLeft, Vector2.Zero, MenuSizes.NameCaption, Palette.Accent, TextAlign.Left);
        // The input is put together on a bare rectangle: the Image draws the faint rounded field
        // and the TextInput on the same object takes the typing.
        var field = AddRect(NamePanel, "NameInput", Bottom, Vector2.Zero, MenuSizes.NameInput);
        field.AddComponent<Image>().Sprite = Sprite.Rounded(new Rgba(1, 1, 1, 0.16f), 0.35f);
        NameInput = field.AddComponent<TextInput>();
        NameInput.Placeholder = "Type your name";
        NameInput.FontSize = 42;

        NamePlate = AddPanel(c, "NamePlate", Center, Vector2.Zero, MenuSizes.NamePlate, new Rgba(0.08f, 0.10f, 0.16f, 0.55f), 0.5f);
        // The plate is only for show, so it is taken out of pointer tests and does not catch
        // clicks meant for what lies beneath it.
        NamePlate.Get<Image>()!.RaycastTarget = false;
        NameText = AddLabel(NamePlate, "PlayerNameText", "Player", 40, Center, Vector2.Zero, new(400, 60), Palette.Text);

        LeftArrow = AddIconButton(c, "LeftArrow", IconName.ArrowLeft, Center, Vector2.Zero, Arrow, Pink);
        RightArrow = AddIconButton(c, "RightArrow", IconName.ArrowRight, Center, Vector2.Zero, Arrow, Pink);

        // The lock overlay: a badge over the skin and the price beside the buy control
        Locked = AddFullScreen(c, "Locked");
        LockBadge = AddRect(Locked, "LockBadge", Center, Vector2.Zero, new(MenuSizes.LockBadge, MenuSizes.LockBadge));
        LockBadge.AddComponent<Image>().Sprite = Sprite.Circle(new Rgba(0.08f, 0.10f, 0.16f, 0.8f));
        AddImage(LockBadge, "Icon", Sprite.IconOf(IconName.Lock, Palette.Accent), Center, Vector2.Zero, new(70, 70));
        PricePanel = AddPanel(Locked, "PricePanel", Bottom, Vector2.Zero, MenuSizes.PricePanel, Palette.PanelDark, 0.5f);
        AddImage(PricePanel, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Left, new(16, 0), new(60, 60));
        PriceText = AddLabel(PricePanel, "Price", "", 50, Right, new(-20, 0), new(150, 90), Palette.Text, TextAlign.Right);
        // Starts hidden, and BallsSelection.BallStatus shows it when the carousel stops on a skin
        // that is not owned.
        Hidden(Locked);

        SkinName = AddLabel(c, "SkinName", "", 50, Bottom, Vector2.Zero, MenuSizes.SkinName, Palette.Text, outline: true);
        // The row is as wide as its slots together: 8 skins give 8 * 40 = 320 units. With 0 skins
        // the row has no width and both arrays stay empty.
        Dots = AddRect(c, "Dots", Bottom, Vector2.Zero, new(skins * DotPitch, DotRow));
        DotButtons = new Button[skins];
        DotImages = new Image[skins];
        for (int i = 0; i < skins; i++)
        {
            // A 28-unit dot in a 40-unit slot leaves 12 units over, and the 6 puts half of them
            // before the dot. The third dot (i = 2) is placed at 2 * 40 + 6 = 86.
            var dot = AddRect(Dots, "Dot" + (i + 1), Left, new(i * DotPitch + 6, 0), new(28, 28));
            DotImages[i] = dot.AddComponent<Image>();
            DotImages[i].Sprite = Sprite.Circle(Palette.White);
            DotButtons[i] = dot.AddComponent<Button>();
        }

        // Select and buy share a place; buy, drawn later, covers select on a skin not owned
        Select = AddButton(c, "SelectButton", "Select", Bottom, Vector2.Zero, Offer, Palette.AccentGreen, IconName.Check, 58);
        Buy = AddButton(c, "BuyButton", "Buy", Bottom, Vector2.Zero, Offer, Palette.Accent, IconName.Cart, 58, Ink);
        Hidden(Buy);
        Play = AddButton(c, "PlayButton", "Play", BottomRight, Vector2.Zero, MenuSizes.Play, Palette.AccentGreen, IconName.Play, 76);
        Play.Owner.AddComponent<Animator>().Amount = 0.5f;

        // The button's name gives the action and its icon the present state: MusicOn, which turns
        // music on, wears the MusicOff icon on red, and MusicOff the reverse. The two are
        // alternatives, and BallsSelection.OnStart shows the one that fits the stored setting.
        MusicOn = AddIconButton(c, "MusicOn", IconName.MusicOff, BottomLeft, Vector2.Zero, RoundButton, Palette.AccentRed);
        MusicOff = AddIconButton(c, "MusicOff", IconName.MusicOn, BottomLeft, Vector2.Zero, RoundButton, Palette.AccentBlue);
        Leaderboard = AddIconButton(c, "LeaderboardButton", IconName.Leaderboard, BottomLeft, Vector2.Zero, RoundButton, Palette.AccentBlue);
        Like = AddIconButton(c, "LikeButton", IconName.Like, BottomLeft, Vector2.Zero, RoundButton, Pink);
        Privacy = AddIconButton(c, "PrivacyButton", IconName.Shield, BottomLeft, Vector2.Zero, RoundButton, Palette.AccentBlue);
        Gear = AddIconButton(c, "SettingsButton", IconName.Gear, BottomLeft, Vector2.Zero, RoundButton, Palette.AccentBlue);
        Hints = AddLabel(c, "Hints", "", 30, Bottom, Vector2.Zero, MenuSizes.Hints, Palette.Text, outline: true);
        // The label is built empty and handed to the component on its own object, which needs the
        // reference to reach it.
        Hints.Owner.AddComponent<Controls.InputHints>().label = Hints;

        // Added last on the main screen so the notice is drawn over the other widgets. It stays
        // active all the time; an empty text is what keeps it out of sight.
        NoAdsText = AddLabel(c, "NoAdsText", "", 56, Center, Vector2.Zero, MenuSizes.NoAdsText, Palette.Accent, outline: true);
    }

    void BuildDialogs()
    {
        // The dialogs follow one pattern: Dialog sets the shade field and returns the box, Text
        // records a label, and InRow records a button. A control added without these calls is
        // drawn but missing from the box's lists, so code that walks them cannot resize it.
        // Buttons 300 wide centred at -180 and 180 leave a gap of 60 between them.
        var buy = Dialog(out BuyDialog, "BuyDialog", "Buy this ball?", 460);
        BuyQuestion = buy.Text(AddLabel(buy.Panel, "Question", "", 46, Center, new(0, 30), new(820, 130), Palette.Text));
        BuyYes = buy.InRow(AddButton(buy.Panel, "Yes", "Buy", Bottom, new(-180, 40), new(300, 110), Palette.AccentGreen, IconName.Check, 52));
        BuyNo = buy.InRow(AddButton(buy.Panel, "No", "No", Bottom, new(180, 40), new(300, 110), Palette.AccentRed, IconName.Close, 52));

        var shortPanel = Dialog(out NotEnoughCash, "NotEnoughCash", "Not enough cash", 460);
        shortPanel.Text(AddLabel(shortPanel.Panel, "Text", "Win matches or watch a video\nto fill your wallet.", 40, Center, new(0, 30), new(820, 130), Palette.Text));
        // Buttons go into the row from left to right, the one at the negative offset first, so the
        // list order matches the order on screen.
        ShortVideo = shortPanel.InRow(AddButton(shortPanel.Panel, "Video", "+100", Bottom, new(-180, 40), new(300, 110), Purple, IconName.Video, 52));
        ShortOk = shortPanel.InRow(AddButton(shortPanel.Panel, "Ok", "OK", Bottom, new(180, 40), new(300, 110), Palette.AccentBlue, IconName.Check, 52));

        var exit = Dialog(out ExitDialog, "ExitDialog", "Leave Gulp City?", 420);
        exit.Text(AddLabel(exit.Panel, "Text", "Your cash and skins are saved.", 40, Center, new(0, 20), new(820, 80), Palette.Text));
        ExitYes = exit.InRow(AddButton(exit.Panel, "Yes", "Yes", Bottom, new(-180, 40), new(300, 110), Palette.AccentRed, IconName.Check, 52));
        ExitNo = exit.InRow(AddButton(exit.Panel, "No", "No", Bottom, new(180, 40), new(300, 110), Palette.AccentGreen, IconName.Close, 52));

        var privacy = Dialog(out PrivacyDialog, "PrivacyDialog", "Welcome!", 560);
        privacy.Text(AddLabel(privacy.Panel, "Text", "Gulp City keeps your progress on this\ncomputer and shows test ads.\nPlease read our privacy policy.", 38, Center, new(0, 50), new(820, 200), Palette.Text));
        // The longer caption needs a wider button and a smaller font, so the pair moves out to
        // -200 and 200. The widths 380 and 340 then leave 40 units between them: -10 on one side,
        // 30 on the other.
        PrivacyRead = privacy.InRow(AddButton(privacy.Panel, "Read", "Privacy policy", Bottom, new(-200, 40), new(380, 110), Palette.AccentBlue, IconName.Shield, 40));
        PrivacyAccept = privacy.InRow(AddButton(privacy.Panel, "Accept", "Accept", Bottom, new(200, 40), new(340, 110), Palette.AccentGreen, IconName.Check, 52));

        var rate = Dialog(out RateDialog, "RateDialouge", "Enjoying Gulp City?", 420);
        rate.Text(AddLabel(rate.Panel, "Text", "Tell others on the store page!", 40, Center, new(0, 20), new(820, 80), Palette.Text));
        RateNow = rate.InRow(AddButton(rate.Panel, "Rate", "Rate us", Bottom, new(-180, 40), new(300, 110), Pink, IconName.Like, 48));
        RateLater = rate.InRow(AddButton(rate.Panel, "Later", "Later", Bottom, new(180, 40), new(300, 110), Palette.AccentBlue, IconName.Close, 48));
        // The boxes are locals up to here, and this array is what keeps their label and row lists
        // reachable after the build.
        DialogBoxes = [buy, shortPanel, exit, privacy, rate];
    }

    /// <summary>A hidden shade with a centred panel and its title; the panel's box is returned for the content.</summary>
    DialogBox Dialog(out SceneObject shade, string name, string title, float height)
    {
        shade = Hidden(AddDim(Canvas, name));
        var box = new DialogBox(AddPanel(shade, "Panel", Center, Vector2.Zero, new(DialogWidth, height), Palette.PanelSolid, 0.12f));
        // The title bypasses Text on purpose of order: it must be the first entry in Labels and
        // must not appear in Texts.
        box.Labels.Add(AddLabel(box.Panel, "Title", title, 60, Top, new(0, -24), new(860, 80), Palette.Accent, outline: true));
        return box;
    }

    void BuildStore()
    {
        Store = Hidden(AddDim(Canvas, "StorePanel"));
        StorePanel = AddPanel(Store, "Panel", Center, Vector2.Zero, MenuSizes.StorePanel, Palette.PanelSolid, 0.08f);
        StoreTitle = AddLabel(StorePanel, "Title", "Cash store", 64, Top, Vector2.Zero, MenuSizes.StoreTitle, Palette.Accent, outline: true).Owner;
        var cash = StoreCashPanel = AddPanel(StorePanel, "Cash", TopLeft, Vector2.Zero, MenuSizes.StoreCash, new Rgba(1, 1, 1, 0.1f), 0.5f);
        AddImage(cash, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Left, new(14, 0), new(56, 56));
        StoreCash = AddLabel(cash, "CashText", "0", 46, Right, new(-20, 0), new(190, 80), Palette.Text, TextAlign.Right);
        StoreCoins = AddCoinBurst(cash, "FlyCoins");
        StoreClose = AddIconButton(StorePanel, "Close", IconName.Close, TopRight, new(-26, -26), 84, Palette.AccentRed);
        // Entry i of both arrays belongs to card i. The last two colours repeat the values of Pink
        // and Purple as literals, so changing those fields does not recolour the cards.
        Rgba[] colours = [Rgba.Hex(0x3D8BFF), Rgba.Hex(0x2DBE60), Rgba.Hex(0xFF9F1C), Rgba.Hex(0xFF5FA2), Rgba.Hex(0x8C5CFF)];
        // Here the amounts are only printed on the cards; building the store pays nothing out and
        // stores nothing.
        int[] amounts = [300, 500, 800, 1000, 1500];
        for (int i = 0; i < 5; i++)
        {
            // The cards all start at the same spot and the layout spreads them. In the wide row,
            // five cards of 276 at a pitch of 296 take 4 * 296 + 276 = 1460 units, which leaves 50
            // on each side of the 1560-wide panel.
            var card = AddPanel(StorePanel, "Pack" + (i + 1), Bottom, Vector2.Zero, PackCard, colours[i], 0.1f);
            PackCards[i] = card;
            var coin = AddImage(card, "Coin", Sprite.IconOf(IconName.Coin, Palette.Accent), Top, Vector2.Zero, PackCoin);
            var amount = AddLabel(card, "Amount", amounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture), 70, Top, Vector2.Zero, PackAmount, Palette.Text, outline: true);
            var count = AddPanel(card, "Count", Center, Vector2.Zero, PackCount, new Rgba(0, 0, 0, 0.28f), 0.5f);
            AddImage(count, "Icon", Sprite.IconOf(IconName.Video, Palette.Text), Left, new(18, 0), new(54, 54));
            PackCounts[i] = AddLabel(count, "VideoStatus" + (i + 1), "", 48, Right, new(-26, 0), new(100, 76), Palette.Text, TextAlign.Right);
            var hint = AddLabel(card, "Hint", "videos to go", 30, Center, Vector2.Zero, PackHint, Palette.Text);
            PackWatch[i] = AddButton(card, "Watch", "Watch", Bottom, Vector2.Zero, MenuSizes.PackWatch, Palette.PanelSolid, IconName.Play, 44);
            Packs[i] = new PackParts(card, coin.Owner, amount, count, hint.Owner, PackWatch[i]);
        }
        // A child of the shade and not of the panel, added after it, so the notice is drawn over
        // the cards yet still disappears when the store is hidden.
        StoreNoAds = AddLabel(Store, "NoAdsText", "", 56, Center, new(0, 0), new(1000, 90), Palette.Accent, outline: true);
    }

    void BuildDevPanel()
    {
        DevPanel = Hidden(AddDim(Canvas, "DevPanel"));
        var panel = DevBox = AddPanel(DevPanel, "Panel", Center, new(0, -40), new(DevPanelWidth, 760), Palette.PanelSolid, 0.12f);
        AddLabel(panel, "Title", "Developer", 56, Top, new(0, -24), new(580, 80), Palette.AccentRed, outline: true);
        // The four buttons step down by 120, which leaves 20 between buttons 100 tall. The last
        // one ends 590 below the panel's top, and Close begins at 760 - 36 - 100 = 624, so a fifth
        // button needs a taller panel.
        DevUnlock = AddButton(panel, "UnlockBall", "Unlock this ball", Top, new(0, -130), new(520, 100), Palette.AccentBlue, IconName.Lock, 42);
        DevUnlockAll = AddButton(panel, "UnlockAll", "Unlock all balls", Top, new(0, -250), new(520, 100), Palette.AccentBlue, IconName.Lock, 42);
        DevNoAds = AddButton(panel, "NoAds", "Show the no-ads notice", Top, new(0, -370), new(520, 100), Palette.AccentBlue, IconName.Video, 36);
        DevReload = AddButton(panel, "Reload", "Reload the menu", Top, new(0, -490), new(520, 100), Palette.AccentBlue, IconName.Restart, 40);
        DevClose = AddButton(panel, "Close", "Close", Bottom, new(0, 36), new(300, 100), Palette.AccentRed, IconName.Close, 44);
    }
}
