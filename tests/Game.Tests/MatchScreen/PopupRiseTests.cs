/*
 * Puts a copied score popup over a panel, or leaves it at its parent's usual place, and checks
 * that OverPanel and the label's alpha agree on whether it is hidden.
 */
using GulpCity.Game.Match;
using GulpCity.Game.MatchScreen;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Tests.MatchScreen;

public class PopupRiseTests
{
    [Theory]
    [InlineData("Ranking", true)]
    [InlineData("Clock", true)]
    [InlineData("PlayerPanel", true)]
    [InlineData(null, false)]
    public void AScorePopup_OverAPanel_DoesNotShow(string? panel, bool hidden)
    {
        using var g = GameFixture.StartScene("Level1", city: GameFixture.SmallCity);
        Assert.True(g.RunUntil(() => GamePlayScript.isGameStart, 5));
        var parent = g.Host.Find("Popups")!;
        // The popups start where their parent sits: over the panel, or in the middle of the view.
        if (panel is not null)
            parent.Get<UiRect>()!.SetScreenPosition(g.Host.Find(panel)!.Get<UiRect>()!.ComputeRect(g.Engine.Screen).Center, g.Engine.Screen);
        var rise = g.Engine.Copy(g.Host.Find("UpdateText")!, parent).Get<PopupRise>()!;
        // Without any rise the popup stays where its parent was put, so the single frame judges
        // exactly that spot.
        rise.rise = 0;
        g.Frames(1);
        Assert.Equal(hidden, rise.OverPanel());
        Assert.Equal(hidden, rise.label.Color.A == 0);
    }
}
