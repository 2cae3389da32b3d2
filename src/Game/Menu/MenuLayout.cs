using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using static GulpCity.Game.Menu.MenuSizes;
using static GulpCity.Game.Scenes.UiKit;

namespace GulpCity.Game.Menu;

/// <summary>
/// Places the menu for the window's shape whenever it changes: side columns on a wide window, a single column on a
/// square or tall one. Everything stays below the top banner's strip, and the camera moves so the skin on its
/// podium sits in the room the widgets leave it.
/// </summary>
public class MenuLayout : Behaviour
{
    /// <summary>Canvas units at the top kept clear for the top banner (50 dp at 2.7 units each, and a margin).</summary>
    public const float BannerStrip = 140f;
    /// <summary>Canvas widths from this one up get the wide arrangement.</summary>
    public const float WideFrom = 1880f;

    public MenuScreen ui = null!;
    public SceneObject cameraObject = null!;
    public Vector3 ballCentre;

    float arrangedFor = -1;

    public bool Wide { get; private set; }

    /// <summary>
    /// The canvas width in units: 1080 units span the window's shorter side, so a landscape window is 1080 tall and
    /// wider, and a portrait one 1080 wide and taller.
    /// </summary>
    public float CanvasWidth => Screen.Height <= 0 || Screen.Width <= 0 ? 1920f : Screen.Width / UiLayout.Scale(Screen);

    protected override void OnCreate() => Arrange();

    protected override void OnFrame()
    {
        if (MathF.Abs(CanvasWidth - arrangedFor) > 0.5f) Arrange();
    }

    public void Arrange()
    {
        float w = CanvasWidth;
        arrangedFor = w;
        Wide = w >= WideFrom;
        if (Wide) ArrangeWide(w);
        else ArrangeNarrow(w);
        ArrangeDialogs(w);
        ArrangeStore(w);
    }

    void ArrangeWide(float w)
    {
        // The title keeps between the name panel and the wallet column, smaller on a less wide window.
        float title = MathF.Min(TitleWidth, w - 2 * 510);
        Place(ui.Title.Owner, Top, new(0, -BannerStrip - 4), new(title, TitleHeight));
        ui.Title.FontSize = TitleFont * title / TitleWidth;

        Place(ui.CashPanel, TopRight, new(-40, -150), WalletBox);
        Place(ui.Video100.Owner, TopRight, new(-40, -265), WalletBox);
        Place(ui.Shop.Owner, TopRight, new(-40, -380), WalletBox);

        Place(ui.NamePanel, TopLeft, new(40, -150), MenuSizes.NamePanel);
        ui.NameCaption.Owner.SetActive(true);
        Place(ui.NameCaption.Owner, TopLeft, new(22, -10), NameCaption);
        Place(ui.NameInput.Owner, Bottom, new(0, 16), NameInput);
        ui.NamePlate.SetActive(true);
        Place(ui.NamePlate, Center, new(0, 248), NamePlate);

        Place(ui.LeftArrow.Owner, Center, new(-360, 20), new(Arrow, Arrow));
        Place(ui.RightArrow.Owner, Center, new(360, 20), new(Arrow, Arrow));
        Place(ui.LockBadge, Center, new(150, 150), new(LockBadge, LockBadge));

        Place(ui.SkinName.Owner, Bottom, new(0, 236), SkinName);
        Place(ui.Dots, Bottom, new(0, 196), new(ui.DotButtons.Length * DotPitch, DotRow));
        Place(ui.PricePanel, Bottom, new(-330, 65), PricePanel);
        Place(ui.Select.Owner, Bottom, new(0, 50), Offer);
        Place(ui.Buy.Owner, Bottom, new(0, 50), Offer);
        Place(ui.Play.Owner, BottomRight, new(-40, 40), Play);

        // The row of round buttons closes up on a window not much wider than tall, to stay clear of Select.
        float pitch = Math.Clamp((w / 2 - Offer.X / 2 - 24 - 40 - RoundButton) / 4, 100, 120);
        var round = new Vector2(RoundButton, RoundButton);
        Place(ui.MusicOn.Owner, BottomLeft, new(40, 55), round);
        Place(ui.MusicOff.Owner, BottomLeft, new(40, 55), round);
        Place(ui.Leaderboard.Owner, BottomLeft, new(40 + pitch, 55), round);
        Place(ui.Like.Owner, BottomLeft, new(40 + 2 * pitch, 55), round);
        Place(ui.Privacy.Owner, BottomLeft, new(40 + 3 * pitch, 55), round);
        Place(ui.Gear.Owner, BottomLeft, new(40 + 4 * pitch, 55), round);
        ui.Hints.Owner.SetActive(true);
        Place(ui.Hints.Owner, Bottom, new(0, 6), Hints);
        Place(ui.NoAdsText.Owner, Center, new(0, -60), NoAdsText);

        // The skin a little above the middle, about 380 units across.
        PlaceCamera(distance: 10.4f, lookBelow: 0.15f);
    }

    void ArrangeNarrow(float w)
    {
        float side = 24;
        Place(ui.Title.Owner, Top, new(0, -BannerStrip - 4), new(w - 40, 110));
        ui.Title.FontSize = w >= 1000 ? 112 : 86;

        float wallet = -BannerStrip - 120;
        Place(ui.CashPanel, TopLeft, new(side, wallet), new(220, 90));
        Place(ui.Video100.Owner, TopRight, new(-side - 182, wallet), new(170, 90));
        Place(ui.Shop.Owner, TopRight, new(-side, wallet), new(170, 90));

        float nameWidth = MathF.Min(w - 2 * side, 620);
        Place(ui.NamePanel, Top, new(0, wallet - 104), new(nameWidth, 132));
        ui.NameCaption.Owner.SetActive(true);
        Place(ui.NameCaption.Owner, TopLeft, new(22, -4), new(300, 44));
        Place(ui.NameInput.Owner, Bottom, new(0, 10), new(nameWidth - 20, 70));
        // The name field shows the name; a plate over the skin would crowd a narrow window.
        ui.NamePlate.SetActive(false);

        float arrowX = MathF.Min(w / 2 - 80, 380);
        Place(ui.LeftArrow.Owner, Center, new(-arrowX, -50), new(120, 120));
        Place(ui.RightArrow.Owner, Center, new(arrowX, -50), new(120, 120));
        Place(ui.LockBadge, Center, new(95, 40), new(96, 96));

        Place(ui.SkinName.Owner, Bottom, new(0, 304), new(MathF.Min(w - 40, 600), 56));
        Place(ui.Dots, Bottom, new(0, 268), new(ui.DotButtons.Length * DotPitch, DotRow));
        // Select (or buy) right above Play, the price beside the buy control.
        Place(ui.PricePanel, Bottom, new(-262, 165), new(220, 90));
        Place(ui.Select.Owner, Bottom, new(0, 160), new(280, 100));
        Place(ui.Buy.Owner, Bottom, new(0, 160), new(280, 100));
        Place(ui.Play.Owner, Bottom, new(0, 24), new(w >= 1000 ? 420 : 240, 120));

        Place(ui.MusicOn.Owner, BottomLeft, new(16, 42), new(84, 84));
        Place(ui.MusicOff.Owner, BottomLeft, new(16, 42), new(84, 84));
        Place(ui.Leaderboard.Owner, BottomLeft, new(112, 42), new(84, 84));
        Place(ui.Like.Owner, BottomRight, new(-112, 42), new(84, 84));
        Place(ui.Privacy.Owner, BottomRight, new(-16, 42), new(84, 84));
        Place(ui.Gear.Owner, BottomLeft, new(208, 42), new(84, 84));
        // No line free for the hints under the narrow layout's Play button.
        ui.Hints.Owner.SetActive(false);
        Place(ui.NoAdsText.Owner, Center, new(0, -50), new(MathF.Min(w - 20, 1000), 90));

        // The skin in the band between the name panel and its name plate (about 500 to 720 units from the top).
        PlaceCamera(distance: 21f, lookBelow: -0.95f);
    }

    void ArrangeDialogs(float w)
    {
        float width = MathF.Min(DialogWidth, w - 32);
        foreach (var dialog in ui.DialogBoxes)
        {
            var rect = dialog.Panel.Get<UiRect>()!;
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
            foreach (var (b, designed) in dialog.Row)
            {
                var r = b.Owner.Get<UiRect>()!;
                float wide = MathF.Min(designed, (width - 60) / 2);
                float x = Math.Sign(r.AnchoredPosition.X) * width / 4f;
                r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y);
                r.SizeDelta = new Vector2(wide, r.SizeDelta.Y);
                FitCaption(b.Owner, wide);
            }
            foreach (var label in dialog.Labels) label.Owner.Get<UiRect>()!.SizeDelta = new Vector2(width - 40, label.Owner.Get<UiRect>()!.SizeDelta.Y);
            // Dialog texts are laid out in lines; on a narrow window the longest line sets the size.
            foreach (var label in dialog.Texts)
            {
                int longest = label.Text.Split('\n').Max(l => l.Length);
                label.FontSize = MathF.Min(40, (width - 60) / MathF.Max(1, longest * 0.6f));
            }
        }
        var dev = ui.DevBox.Get<UiRect>()!;
        dev.SizeDelta = new Vector2(MathF.Min(DevPanelWidth, w - 32), dev.SizeDelta.Y);
    }

    void ArrangeStore(float w)
    {
        var panel = ui.StorePanel.Get<UiRect>()!;
        if (Wide)
        {
            panel.AnchoredPosition = new Vector2(0, -40);
            panel.SizeDelta = StorePanel;
            Place(ui.StoreTitle, Top, new(0, -24), StoreTitle);
            Place(ui.StoreCashPanel, TopLeft, new(30, -26), StoreCash);
            for (int i = 0; i < ui.Packs.Length; i++)
            {
                var pack = ui.Packs[i];
                Place(pack.Card, Bottom, new((i - 2) * PackPitch, 40), PackCard);
                Place(pack.Coin, Top, new(0, -36), PackCoin);
                Place(pack.Amount.Owner, Top, new(0, -170), PackAmount);
                Place(pack.Count, Center, new(0, -40), PackCount);
                Place(pack.Hint, Center, new(0, -110), PackHint);
                Place(pack.Watch.Owner, Bottom, new(0, 24), PackWatch);
                pack.Amount.FontSize = 70;
                pack.Amount.Align = TextAlign.Center;
            }
            return;
        }
        // One pack a row, from under the banner to the bottom edge; the balance gets a row of its own under the title.
        float width = MathF.Min(w - 24, 760), top = BannerStrip + 10, height = 1080 - top - 16, header = 200;
        panel.AnchoredPosition = new Vector2(0, -(top - 16) / 2);
        panel.SizeDelta = new Vector2(width, height);
        Place(ui.StoreTitle, Top, new(0, -24), new(width - 220, 84));
        Place(ui.StoreCashPanel, Top, new(0, -116), new(260, 72));
        float rowH = (height - header - 20) / 5f, inner = width - 32;
        bool tight = inner < 600;
        for (int i = 0; i < ui.Packs.Length; i++)
        {
            var pack = ui.Packs[i];
            Place(pack.Card, Top, new(0, -header - i * rowH), new(inner, rowH - 12));
            Place(pack.Coin, Left, new(14, 0), new(60, 60));
            Place(pack.Amount.Owner, Left, new(82, 0), new(tight ? 130 : 170, rowH - 20));
            Place(pack.Count, Center, new(tight ? 10 : 0, 12), new(tight ? 130 : 150, 60));
            Place(pack.Hint, Center, new(tight ? 10 : 0, -(rowH - 12) / 2 + 20), new(200, 32));
            Place(pack.Watch.Owner, Right, new(-14, 0), new(tight ? 150 : 200, MathF.Min(90, rowH - 30)));
            pack.Amount.FontSize = tight ? 46 : 58;
            pack.Amount.Align = TextAlign.Left;
        }
    }

    readonly Dictionary<Label, float> designedSizes = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Keeps a button's icon and caption inside it after its width changed: the caption takes the room right of the
    /// icon, the icon goes when the caption would have to shrink much, and the caption shrinks to what is left.
    /// </summary>
    void FitCaption(SceneObject button, float width)
    {
        var r = button.Get<UiRect>()!;
        float h = r.SizeDelta.Y;
        var icon = button.FindChild("Icon");
        var caption = button.FindChild("Caption");
        if (caption?.Get<Label>() is not { } label) return;
        if (!designedSizes.TryGetValue(label, out float designed)) designedSizes[label] = designed = label.FontSize;
        float iconSide = MathF.Min(h * 0.55f, 80f), iconLeft = h * 0.25f;
        float needed = TextWidth(label.Text, designed);
        bool withIcon = icon is not null && needed * 0.85f <= width - (iconLeft + iconSide + 8) - 16;
        if (icon is not null)
        {
            icon.SetActive(withIcon);
            var ir = icon.Get<UiRect>()!;
            ir.AnchoredPosition = new Vector2(iconLeft, 0);
            ir.SizeDelta = new Vector2(iconSide, iconSide);
        }
        float left = withIcon ? iconLeft + iconSide + 8 : 16, right = width - 16;
        var cr = caption.Get<UiRect>()!;
        cr.AnchoredPosition = new Vector2((left + right) / 2 - width / 2, 0);
        cr.SizeDelta = new Vector2(right - left, h);
        label.FontSize = MathF.Min(designed, designed * (right - left) / MathF.Max(1, needed));
    }

    /// <summary>A generous estimate of a caption's width in the interface's bold font.</summary>
    static float TextWidth(string text, float fontSize) => text.Length * 0.62f * fontSize;

    void PlaceCamera(float distance, float lookBelow)
    {
        if (cameraObject is null) return;
        var look = ballCentre - new Vector3(0, lookBelow, 0);
        var from = Vector3.Normalize(new Vector3(0, 0.22f, -1f));
        cameraObject.Placement.Position = look + from * distance;
        cameraObject.Placement.LookAt(look);
    }

    void Place(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = o.Get<UiRect>()!;
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        if (o.Get<Button>() is not null) FitCaption(o, size.X);
    }
}
