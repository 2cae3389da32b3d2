namespace GulpCity.Game.Balls;

/// <summary>Opponent 2.</summary>
public class SimpleAi2 : OpponentBall
{
    public static int Aiscore2;
}
