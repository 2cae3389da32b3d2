/*
 * Polls the carousel's current skin each frame and, when that skin or its ownership changes,
 * rewrites the name, dots and buy question together.
 */
using System.Globalization;
using GulpCity.Game.Art;
using GulpCity.Game.Meta;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Menu;

/// <summary>What the menu shows around the carousel: the skin's name, the row of dots (the shown skin large, skins not owned dim) and the buy question.</summary>
public class MenuDecor : Behaviour
{
    public BallsSelection menu = null!;
    public MenuScreen ui = null!;
    /// <summary>
    /// Skins count from 1, so -1 makes the first frame fill everything in.
    /// </summary>
    int shown = -1;
    bool shownOwned;

    protected override void OnFrame()
    {
        int n = menu.currentball;
        bool owned = menu.Owned(n);
        // Ownership is compared too, so buying the skin on show refreshes its dot without browsing
        // away.
        if (n == shown && owned == shownOwned) return;
        shown = n;
        shownOwned = owned;
        ui.SkinName.Text = n >= 1 && n <= BallSkins.Names.Length ? BallSkins.Names[n - 1] : "";
        for (int i = 0; i < ui.DotImages.Length; i++)
        {
            bool mine = menu.Owned(i + 1);
            // Dot i stands for skin i + 1; the shown skin's pink wins over owned or not.
            ui.DotImages[i].Color = i + 1 == n ? MenuScreen.Pink : mine ? Rgba.White : new Rgba(1, 1, 1, 0.45f);
            var r = ui.DotImages[i].Owner.Get<GulpCity.Platform.Interface.UiRect>()!;
            r.SizeDelta = i + 1 == n ? new System.Numerics.Vector2(32, 32) : new System.Numerics.Vector2(22, 22);
        }
        ui.BuyQuestion.Text = $"{ui.SkinName.Text} for {menu.Price(n).ToString(CultureInfo.InvariantCulture)} cash?";
        float room = ui.BuyQuestion.Owner.Get<GulpCity.Platform.Interface.UiRect>()!.SizeDelta.X;
        // Allows 0.6 of the font size per character: 30 characters in 600 units get 33.3, while 20
        // would get 50 and stop at 46.
        ui.BuyQuestion.FontSize = MathF.Min(46, room / (ui.BuyQuestion.Text.Length * 0.6f));
    }
}
