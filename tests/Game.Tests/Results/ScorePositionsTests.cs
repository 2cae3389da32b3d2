/*
 * Checks the five-row ranking panel: the order of the rows, the names and points shown, and which
 * row is marked as the player's. LivePanel builds the panel in a running game with plain labels
 * and images. A test then writes points through MatchPoints, runs a frame so the panel rebuilds,
 * and reads the labels back. Points, opponent names and the player's position are static, so they
 * outlive a single panel, and each test sets its points before it runs a frame.
 */
using GulpCity.Game.Results;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Tests.Results;

public class ScorePositionsTests
{
    /// <summary>
    /// The marked row is recognised by this very sprite, so it must stay a different object from
    /// the black one that the other rows get.
    /// </summary>
    static readonly Sprite Mine = Sprite.Solid(Rgba.Red);
    static readonly Sprite Black = Sprite.Solid(Rgba.Black);

    /// <summary>
    /// Owns the game it starts, and disposing the panel ends that game. The label and row arrays
    /// keep the order top row first, so index 0 is first place.
    /// </summary>
    sealed class LivePanel : IDisposable
    {
        public GameFixture Game = null!;
        public ScorePositions Board = null!;
        public Label[] NameLabels = [];
        public Label[] PointLabels = [];
        public Image[] Rows = [];

        /// <summary>
        /// The name goes into the settings before the component is added, because the panel reads
        /// it only once, on creation. The panel object exists before the callback runs, so the
        /// callback can fill its fields while the game is being built.
        /// </summary>
        public static LivePanel Open(string storedName)
        {
            var p = new LivePanel();
            p.Game = GameFixture.StartCustom(e =>
            {
                e.Settings.SetString("PlayerName", storedName);
                var panel = e.CreateObject("Leaderboard");
                var rows = ScoreRows.Add(e, panel);
                (p.Rows, p.NameLabels, p.PointLabels) = (rows.Rows, rows.Names, rows.Points);
                var b = panel.AddComponent<ScorePositions>();
                b.PlayerNameText = p.NameLabels[0]; b.playerScoreText = p.PointLabels[0];
                b.aiScore1name = p.NameLabels[1]; b.aiScore1 = p.PointLabels[1];
                b.aiScore2name = p.NameLabels[2]; b.aiScore2 = p.PointLabels[2];
                b.aiScore3name = p.NameLabels[3]; b.aiScore3 = p.PointLabels[3];
                b.aiScore4name = p.NameLabels[4]; b.aiScore4 = p.PointLabels[4];
                b._sprites = p.Rows;
                b.playersprite = Mine;
                b.blackSprite = Black;
                p.Board = b;
            });
            return p;
        }

        public string[] ShownNames => NameLabels.Select(l => l.Text).ToArray();
        public string[] ShownPoints => PointLabels.Select(l => l.Text).ToArray();
        public int[] MarkedRows => Enumerable.Range(0, 5).Where(i => Rows[i].Sprite == Mine).ToArray();
        public void Dispose() => Game.Dispose();
    }

    [Theory]
    // All at 0: reverse of the filling order, the player (filled last) on top.
    [InlineData(0, 0, 0, 0, 0, "Player,Udo,Efe,Desta,Ivory", "0,0,0,0,0", 0)]
    // The player ties opponent 2 at 7: the player is shown above it.
    [InlineData(7, 1, 7, 2, 3, "Player,Desta,Udo,Efe,Ivory", "7,7,3,2,1", 0)]
    [InlineData(5, 9, 1, 12, 5, "Efe,Ivory,Player,Udo,Desta", "12,9,5,5,1", 2)]
    [InlineData(0, 3, 3, 3, 3, "Udo,Efe,Desta,Ivory,Player", "3,3,3,3,0", 4)]
    public void EveryFrame_RanksByPoints_PlayerAboveEqualOpponents(int player, int a1, int a2, int a3, int a4, string names, string points, int playerRow)
    {
        // In the third case the rows are filled as Ivory 9, Desta 1, Efe 12, Udo 5 and Player 5.
        // Sorting gives 12, 9, 5, 5, 1, and the player wins the tie with Udo, so it stands in row
        // 2 counted from 0.
        using var p = LivePanel.Open("Player");
        MatchPoints.Set(player, a1, a2, a3, a4);
        p.Game.Frames(1);

        Assert.Equal(names.Split(','), p.ShownNames);
        Assert.Equal(points.Split(','), p.ShownPoints);
        Assert.Equal(playerRow, ScorePositions.playerPosition);
        Assert.Equal([playerRow], p.MarkedRows);
        Assert.All(p.Rows.Where((_, i) => i != playerRow), r => Assert.Same(Black, r.Sprite));
    }

    [Fact]
    public void Rebuild_FollowsPointsFrameByFrame()
    {
        using var p = LivePanel.Open("Player");
        MatchPoints.Set(10, 0, 0, 0, 0);
        p.Game.Frames(1);
        Assert.Equal([0], p.MarkedRows);

        // The second standing puts the player last, so the mark must leave row 0 as well as appear
        // on row 4. A stale mark would give two rows here.
        MatchPoints.Set(10, 11, 12, 13, 14);
        p.Game.Frames(1);
        Assert.Equal([4], p.MarkedRows);
        Assert.Equal("Udo,Efe,Desta,Ivory,Player", string.Join(",", p.ShownNames));
    }

    [Fact]
    public void NameEqualToAnOpponents_MarksThePlayersOwnRow_NotTheOpponents()
    {
        using var p = LivePanel.Open("Desta");
        MatchPoints.Set(3, 1, 9, 2, 0);
        p.Game.Frames(1);

        // Opponent 2 leads with 9 and carries the same name; the player, second with 3, is the one marked.
        Assert.Equal("Desta,Desta,Efe,Ivory,Udo", string.Join(",", p.ShownNames));
        Assert.Equal("9,3,2,1,0", string.Join(",", p.PointLabels.Select(l => l.Text)));
        Assert.Equal(1, ScorePositions.playerPosition);
        Assert.Equal([1], p.MarkedRows);
    }

    [Fact]
    public void StoredName_IsReadOnce_WhenThePanelIsCreated()
    {
        using var p = LivePanel.Open("Aiko");
        MatchPoints.Set(20, 0, 0, 0, 0);
        // The name changes after the panel exists, so two more frames must still show the old one.
        p.Game.Engine.Settings.SetString("PlayerName", "Renamed");
        p.Game.Frames(2);

        Assert.Equal("Aiko", p.ShownNames[0]);
        Assert.Equal(0, ScorePositions.playerPosition);
    }

    [Fact]
    public void NoRowWithTheStoredName_MarksThePlayersOwnRow()
    {
        // Before the match controller stores "Player", the name may still read as empty.
        using var p = LivePanel.Open("");
        // With no stored name to match, the row can only be found by whose score it holds: 4 is
        // second to 9, so row 1 is marked.
        MatchPoints.Set(4, 1, 9, 2, 0);
        p.Game.Frames(1);

        Assert.Equal(1, ScorePositions.playerPosition);
        Assert.Equal([1], p.MarkedRows);
        Assert.Empty(p.Game.Errors);
    }
}
