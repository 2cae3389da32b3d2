using System.Globalization;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Results;

/// <summary>The live five-row leaderboard of the match screen, rebuilt from the balls' points every frame.</summary>
public class ScorePositions : Behaviour
{
    // Row 1, whoever leads: the names are historical.
    public Label PlayerNameText = null!;
    public Label playerScoreText = null!;
    public Label aiScore1 = null!, aiScore2 = null!, aiScore3 = null!, aiScore4 = null!;
    public Label aiScore1name = null!, aiScore2name = null!, aiScore3name = null!, aiScore4name = null!;
    public Image[] _sprites = [];
    public Sprite playersprite = null!;
    public Sprite blackSprite = null!;
    public float[] scores = [];
    public string[] Names = [];
    public string playerName = "";
    public static int playerPosition;

    const int PlayerEntry = 4;
    readonly int[] origin = new int[5];

    protected override void OnCreate()
    {
        scores = new float[5];
        Names = new string[5];
        // Read once: a name changed during the match shows from the next match screen on.
        playerName = Settings.GetString(StoredKeys.PlayerName);
    }

    protected override void OnFrame() => UpdateScores();

    public void UpdateScores()
    {
        Names[0] = GamePlayScript.firstname; scores[0] = SimpleAi1.AiScore1;
        Names[1] = GamePlayScript.secondname; scores[1] = SimpleAi2.Aiscore2;
        Names[2] = GamePlayScript.thirdname; scores[2] = SimpleAi3.AiScore3;
        Names[3] = GamePlayScript.fourthname; scores[3] = SimpleAi4.AiScore4;
        Names[PlayerEntry] = playerName; scores[PlayerEntry] = Ball.totalPlayerPoints;

        foreach (var row in _sprites)
            row.Sprite = blackSprite;

        // The player is filled last, so on equal points the player comes out on top.
        Ranking.SortThenReverse(scores, Names, origin);
        playerPosition = Ranking.PlayerRow(origin, PlayerEntry);
        if (playerPosition < _sprites.Length) _sprites[playerPosition].Sprite = playersprite;

        SetRow(PlayerNameText, playerScoreText, 0);
        SetRow(aiScore1name, aiScore1, 1);
        SetRow(aiScore2name, aiScore2, 2);
        SetRow(aiScore3name, aiScore3, 3);
        SetRow(aiScore4name, aiScore4, 4);
    }

    void SetRow(Label name, Label points, int row)
    {
        points.Text = NumberText.Of(scores[row]);
        name.Text = Names[row];
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics() => playerPosition = 0;
}
