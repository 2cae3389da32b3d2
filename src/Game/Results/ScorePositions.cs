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
    public Label PlayerNameText;
    public Label playerScoreText;
    public Label aiScore1, aiScore2, aiScore3, aiScore4;
    public Label aiScore1name, aiScore2name, aiScore3name, aiScore4name;
    public Image[] _sprites = [];
    public Sprite playersprite;
    public Sprite blackSprite;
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
            if (row is not null) row.Sprite = blackSprite;

        // The player is filled last, so on equal points the player comes out on top.
        Ranking.SortThenReverse(scores, Names, origin);
        playerPosition = Ranking.PlayerRow(origin, PlayerEntry);
        if (playerPosition < _sprites.Length && _sprites[playerPosition] is { } mine) mine.Sprite = playersprite;

        SetRow(PlayerNameText, playerScoreText, 0);
        SetRow(aiScore1name, aiScore1, 1);
        SetRow(aiScore2name, aiScore2, 2);
        SetRow(aiScore3name, aiScore3, 3);
        SetRow(aiScore4name, aiScore4, 4);
    }

    void SetRow(Label name, Label points, int row)
    {
        if (points is not null) points.Text = NumberText.Of(scores[row]);
        if (name is not null) name.Text = Names[row];
    }

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void ResetStatics() => playerPosition = 0;
}
