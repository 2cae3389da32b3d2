namespace GulpCity.Game.Balls;

/// <summary>Opponent 3.</summary>
public class SimpleAi3 : OpponentBall
{
    public static int AiScore3;
}
