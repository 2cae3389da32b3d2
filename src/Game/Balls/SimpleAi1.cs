namespace GulpCity.Game.Balls;

/// <summary>Opponent 1.</summary>
public class SimpleAi1 : OpponentBall
{
    public static int AiScore1;
}
