using System.Collections.Immutable;
using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Match;
using GulpCity.Game.Menu;
using GulpCity.Game.Meta;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.SceneKit;

namespace GulpCity.Game.Scenes;

// inside the namespace, so Wire(...) means the button helper and not the GulpCity.Wire namespace
using static GulpCity.Game.Scenes.UiKit;

/// <summary>The first scene: the chosen skin turning on a podium in a sunny square, the skin carousel and shop, the cash store and the way into a match.</summary>
public static class MainMenuScene
{
    /// <summary>The scene's name in the game's registration.</summary>
    public const string Name = "MainMenu";
    /// <summary>The object that carries the menu's script, by its name.</summary>
    public const string MenuObject = "BallsSelection";
    /// <summary>The carousel offers the first ten of the match's skins.</summary>
    public const int Skins = 10;

    /// <summary>
    /// Prices of skins 2 to 10. A match pays 10 to 50 cash by position (four times that with the bonus video), so the
    /// first new skin is in reach after two or three matches and the last one after a long while.
    /// </summary>
    public static readonly ImmutableArray<int> Prices = [100, 200, 300, 400, 500, 650, 800, 1000, 1200];

    static readonly Vector3 BallCentre = new(0, 2.15f, 0);

    public static void Build(Engine engine)
    {

        // Sky, sun and haze
        engine.Environment.FogColor = Rgba.Hex(0xCFEAF7);
        engine.Environment.Ambient = 0.6f;
        engine.Environment.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        engine.CreateObject("Sun").AddComponent<DirectionalLight>().Ambient = 0.6f;
        var cameraObject = engine.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 40;
        camera.Far = 400;
        camera.Background = Rgba.Hex(0x8FD3F5);
        // The square never moves and nothing of it stands before the skin: drawn once, kept as a picture.
        camera.StillBackdrop = true;

        // The square: grass, a paved circle, the podium
        var square = Group(engine, "Square");
        AddMesh(engine, "Grass", square, new MeshBuilder().Box(Vector3.Zero, new Vector3(160, 0.2f, 160), Palette.Grass).Build("menu grass"), new Vector3(0, -0.1f, 0));
        AddMesh(engine, "Plaza", square, new MeshBuilder()
            .Cylinder(Vector3.Zero, Vector3.UnitY, 0.04f, 7.5f, Palette.Plaza, 40)
            .Cylinder(new Vector3(0, 0.04f, 0), Vector3.UnitY, 0.02f, 5.2f, Palette.Sidewalk, 40)
            .Build("menu plaza"), Vector3.Zero);
        AddMesh(engine, "Podium", square, new MeshBuilder()
            .Cylinder(new Vector3(0, 0.06f, 0), Vector3.UnitY, 0.35f, 2.3f, MenuScreen.Cream, 36, Palette.Accent)
            .Cylinder(new Vector3(0, 0.41f, 0), Vector3.UnitY, 0.3f, 1.85f, MenuScreen.Pink, 36, MenuScreen.Cream)
            .Cylinder(new Vector3(0, 0.71f, 0), Vector3.UnitY, 0.1f, 1.6f, Palette.Accent, 36, Palette.Accent)
            .Build("menu podium"), Vector3.Zero);
        AddStreet(engine, square);
        for (int i = 0; i < square.ChildCount; i++)
            if (square.GetChild(i).Get<MeshRenderer>() is { } still) still.StaticGroup = 0;

        // The skins, one shown, turning above the podium
        var turntable = Group(engine, "Turntable");
        turntable.Placement.Position = BallCentre;
        turntable.AddComponent<Turntable>();
        var balls = new SceneObject[Skins];
        for (int i = 0; i < Skins; i++)
        {
            var skin = AddMesh(engine, "Skin" + (i + 1), turntable, BallSkins.Skin(i + 1), BallCentre, 0, new Vector3(2.6f));
            // Skins wear their faces looking up (for the match camera above); here the face looks at the menu camera.
            skin.Placement.LocalRotation = Yaw(180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 55 * MathUtil.Deg2Rad);
            skin.SetActive(false);
            balls[i] = skin;
        }

        // The interface
        var ui = MenuScreen.Build(engine, Skins);
        ui.NameText.Text = engine.Settings.GetString(StoredKeys.PlayerName) is { Length: > 0 } stored ? stored : PlayerNames.Default;
        var layout = ui.Canvas.AddComponent<MenuLayout>();
        layout.ui = ui;
        layout.cameraObject = cameraObject;
        layout.ballCentre = BallCentre;

        // The menu behaviour and its wiring
        var menuObject = engine.CreateObject(MenuObject);
        var menu = menuObject.AddComponent<BallsSelection>();
        menu.Balls = balls;
        menu.ballPrices = [.. Prices];
        menu.Locked = ui.Locked;
        menu.ballPriceText = ui.PriceText;
        menu.BuyButton = ui.Buy.Owner;
        menu.SelectButton = ui.Select.Owner;
        menu.BuyDialog = ui.BuyDialog;
        menu.NotEnoughCashDialog = ui.NotEnoughCash;
        menu.right = ui.RightArrow.Owner;
        menu.left = ui.LeftArrow.Owner;
        menu.cashText = ui.CashText;
        menu.inputText = ui.NameInput;
        menu.nameText = ui.NameText;
        menu.loading = ui.Loading;
        menu.exitDial = ui.ExitDialog;
        menu.Sound_onbtn = ui.MusicOn.Owner;
        menu.Sound_offbtn = ui.MusicOff.Owner;
        menu.Privacydial = ui.PrivacyDialog;
        menu.RateDialouge = ui.RateDialog;
        menu.NoAdstext = ui.NoAdsText;

        Wire(ui.LeftArrow, menu, nameof(BallsSelection.LeftClicked));
        Wire(ui.RightArrow, menu, nameof(BallsSelection.RightClicked));
        for (int i = 0; i < Skins; i++) Wire(ui.DotButtons[i], menu, nameof(BallsSelection.Balllick), i + 1);
        Wire(ui.Buy, menu, nameof(BallsSelection.BuyButtonClicked));
        Wire(ui.Select, menu, nameof(BallsSelection.SelectButtonClicked));
        Wire(ui.Play, menu, nameof(BallsSelection.PlayGame));
        Wire(ui.Video100, menu, nameof(BallsSelection.ShowRewardedAdFor100));
        Wire(ui.Leaderboard, menu, nameof(BallsSelection.ShowLeaderBoard));
        Wire(ui.Privacy, menu, nameof(BallsSelection.PrivacyLink));

        // Settings: the gear opens them; their music slider turns the game's switch through the menu's own buttons
        ui.Gear.Bind("OpenSettings", ui.Settings.Open);
        if (Settings.PlayerOptions.Current is { } options)
            options.MusicSwitch = on =>
            {
                if (on) { menu.MuiscOn(); Swap(ui.MusicOn, ui.MusicOff); }
                else { menu.MusicOff(); Swap(ui.MusicOff, ui.MusicOn); }
            };
        ui.NameInput.Bind(menu, nameof(BallsSelection.PlayerName));

        // The sound controls swap on the screen as they are pressed
        ui.MusicOn.Bind(nameof(BallsSelection.MuiscOn), () => { menu.MuiscOn(); Swap(ui.MusicOn, ui.MusicOff); });
        ui.MusicOff.Bind(nameof(BallsSelection.MusicOff), () => { menu.MusicOff(); Swap(ui.MusicOff, ui.MusicOn); });

        // Dialogs: their decline controls just close them
        Wire(ui.BuyYes, menu, nameof(BallsSelection.YesButtonClickedBuyDialog));
        ui.BuyNo.Bind("CloseBuyDialog", () => ui.BuyDialog.SetActive(false));
        ui.ShortOk.Bind(nameof(BallsSelection.CheckBallStatus), () => { ui.NotEnoughCash.SetActive(false); menu.CheckBallStatus(); });
        ui.ShortVideo.Bind(nameof(BallsSelection.ShowRewardedAdFor100), () => { ui.NotEnoughCash.SetActive(false); menu.ShowRewardedAdFor100(); });
        Wire(ui.ExitYes, menu, nameof(BallsSelection.ExitConfirm));
        ui.ExitNo.Bind("CloseExitDialog", () => ui.ExitDialog.SetActive(false));
        ui.PrivacyAccept.Bind(nameof(BallsSelection.AcceptGDPR), () => { menu.AcceptGDPR(); ui.PrivacyDialog.SetActive(false); });
        Wire(ui.PrivacyRead, menu, nameof(BallsSelection.PrivacyLink));
        ui.Like.Bind("ShowRateDialog", () => ui.RateDialog.SetActive(true));
        Wire(ui.RateNow, menu, nameof(BallsSelection.LikeClicked));
        ui.RateLater.Bind("CloseRateDialog", () => ui.RateDialog.SetActive(false));

        // The cash store, a panel of the menu
        var store = ui.Store.AddComponent<StoreScript>();
        store.VideoStatus1 = ui.PackCounts[0];
        store.VideoStatus2 = ui.PackCounts[1];
        store.VideoStatus3 = ui.PackCounts[2];
        store.VideoStatus4 = ui.PackCounts[3];
        store.VideoStatus5 = ui.PackCounts[4];
        store.cashText = ui.StoreCash;
        store.NoAdstext = ui.StoreNoAds;
        store.FlyCoins = ui.StoreCoins;
        store.walletText = ui.CashText;
        for (int i = 0; i < 5; i++) Wire(ui.PackWatch[i], store, nameof(StoreScript.ShowRewardedAd), i + 2);
        ui.Shop.Bind("OpenStore", () => ui.Store.SetActive(true));
        // Closing the store shows the chosen skin again, with the balance the store may have raised.
        ui.StoreClose.Bind(nameof(BallsSelection.BacktoMainScreen), () =>
        {
            ui.Store.SetActive(false);
            menu.BacktoMainScreen();
            menu.CheckBallStatus();
            ui.CashText.Text = engine.Settings.GetInt(StoredKeys.Cash).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });

        // The developer panel (Ctrl+Shift+D)
        Wire(ui.DevUnlock, menu, nameof(BallsSelection.Unlock_ball));
        Wire(ui.DevUnlockAll, menu, nameof(BallsSelection.Unlock_All));
        ui.DevNoAds.Bind(nameof(BallsSelection.NoAdsRoutine), () => { ui.DevPanel.SetActive(false); menu.NoAdsRoutine(); });
        Wire(ui.DevReload, menu, nameof(BallsSelection.BackButtonClicked));
        ui.DevClose.Bind("CloseDevPanel", () => ui.DevPanel.SetActive(false));

        // Enter confirms a dialog, Escape closes it; the quit question only comes when none is open.
        AsDialog(ui.BuyDialog, ui.BuyYes, ui.BuyNo);
        AsDialog(ui.NotEnoughCash, ui.ShortOk, ui.ShortOk);
        AsDialog(ui.ExitDialog, ui.ExitYes, ui.ExitNo);
        AsDialog(ui.PrivacyDialog, ui.PrivacyAccept, ui.PrivacyAccept);
        AsDialog(ui.RateDialog, ui.RateNow, ui.RateLater);
        AsDialog(ui.Store, null, ui.StoreClose);
        AsDialog(ui.DevPanel, null, ui.DevClose);

        var keys = menuObject.AddComponent<MenuKeys>();
        keys.menu = menu;
        keys.ui = ui;
        var decor = menuObject.AddComponent<MenuDecor>();
        decor.menu = menu;
        decor.ui = ui;

        // The services live here, before any ad is asked for, and stay across scenes
        SceneServices.Add(engine, SceneServices.MenuMusic);
        // The rate prompt's cooldown runs from the start of the game, so a prompt held back in an earlier run comes back.
        _ = RateCooldown.Shared(engine);
    }

    static void Swap(Button hide, Button show)
    {
        hide.Owner.SetActive(false);
        show.Owner.SetActive(true);
    }

    /// <summary>Houses, flats and trees round the square, and a few things from the street by the podium.</summary>
    static void AddStreet(Engine engine, SceneObject square)
    {
        (float x, float z, int kind, int look)[] behind =
        [
            (-22, 26, 1, 0), (-12, 30, 0, 1), (-3, 34, 2, 2), (8, 30, 0, 3), (19, 27, 1, 4), (30, 22, 0, 2), (-32, 21, 0, 4),
            (-40, 34, 2, 1), (40, 34, 1, 0),
        ];
        foreach (var (x, z, kind, look) in behind)
        {
            var mesh = kind switch
            {
                0 => Buildings.House(look % Palette.HouseWalls.Length, look % Palette.HouseRoofs.Length),
                1 => Buildings.Block(look % Palette.BlockWalls.Length, 4 + look % 3),
                _ => Buildings.Tower(look % Palette.TowerWalls.Length, 10 + look * 2),
            };
            Vector3 size = kind switch { 0 => new(7, 6, 7), 1 => new(9, 13, 9), _ => new(9, 30, 9) };
            AddMesh(engine, "Building", square, mesh, new Vector3(x, size.Y / 2, z), 180, size);
        }
        (float x, float z, PropKind kind)[] props =
        [
            (-9, 8, PropKind.Tree), (9, 9, PropKind.Tree), (-14, 14, PropKind.Tree), (15, 15, PropKind.Tree), (-5.6f, 3.5f, PropKind.FlowerPot),
            (5.6f, 3.5f, PropKind.FlowerPot), (-7.5f, 1.2f, PropKind.LampPost), (7.5f, 1.2f, PropKind.LampPost), (-4.2f, 6.2f, PropKind.Bench),
            (4.2f, 6.2f, PropKind.Bench), (10.5f, 3, PropKind.Hydrant), (-10.5f, 4, PropKind.Bin), (-9, -1, PropKind.Mailbox),
        ];
        int v = 0;
        foreach (var (x, z, kind) in props)
            AddMesh(engine, kind.ToString(), square, Props.Mesh(kind, v++), new Vector3(x, Props.Size(kind).Y / 2, z), x < 0 ? 20 : -20);
    }
}
