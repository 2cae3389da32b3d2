/*
 * Checks how ServicesOverlays.Convert turns a LeaderboardScreen into the text and rows the overlay
 * draws: first the subtitle, then the signed-in player's place below the top rows.
 */
using GulpCity.Desktop.Interface;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Tests;

public class BoardOverlayTests
{
    static LeaderboardRow Row(int rank, string name, long score, bool me = false) => new(rank, name, score, GamesText.Number(score), me);

    /// <summary>
    /// A local board ignores its player count, and a global one with 0 players leaves the count
    /// out.
    /// </summary>
    [Theory]
    // local board, players on it, the line under the title
    [InlineData(true, 1L, "On this computer")]
    [InlineData(false, 1L, "Global · 1 player")]
    [InlineData(false, 12_345L, "Global · 12,345 players")]
    [InlineData(false, 0L, "Global")]
    public void TheLineUnderTheTitle_SaysWhereTheBoardLives(bool local, long players, string subtitle)
    {
        var screen = new LeaderboardScreen("b", "Gulp City", [Row(1, "Ana", 10)], null) { IsLocal = local, PlayerCount = players };
        Assert.Equal(subtitle, ServicesOverlays.Convert(screen).Subtitle);
    }

    [Fact]
    public void APlayerBelowTheTopRows_IsShownBelowThem_EvenWithoutNeighbours()
    {
        // Rank 1,234 is not among the top rows passed below, so Convert has to take this row from
        // the player argument alone.
        var me = Row(1_234, "Bea", 5, me: true);
        var board = ServicesOverlays.Convert(new LeaderboardScreen("b", "Gulp City", [Row(1, "Ana", 900)], me));
        Assert.Equal(["#1,234"], board.Around.Select(r => r.RankText));
        Assert.Equal("#1,234", board.Player!.Value.RankText);

        var neighbours = new[] { Row(1_233, "Cy", 6), me, Row(1_235, "Di", 4) };
        // The neighbours already contain the player, who must appear once, in place.
        board = ServicesOverlays.Convert(new LeaderboardScreen("b", "Gulp City", [Row(1, "Ana", 900)], me) { Around = neighbours });
        Assert.Equal(["Cy", "Bea", "Di"], board.Around.Select(r => r.Name));
    }
}
