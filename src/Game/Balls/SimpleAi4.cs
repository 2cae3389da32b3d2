namespace GulpCity.Game.Balls;

/// <summary>Opponent 4.</summary>
public class SimpleAi4 : OpponentBall
{
    public static int AiScore4;
}
