/*
 * Sets OpponentBall up as entry 1, one below the class number.
 */
using GulpCity.Game.Match;

namespace GulpCity.Game.Balls;

/// <summary>Opponent 2.</summary>
public class SimpleAi2 : OpponentBall
{
    public static int Aiscore2;
    public int startPosition;

    /// <summary>
    /// Respawn does nothing while GamePlayScript.instance is null; the check runs per call.
    /// </summary>
    public SimpleAi2() : base(new OpponentSlot(
        Name: static () => GamePlayScript.secondname,
        Respawn: static () => GamePlayScript.instance?.ResetPos2(),
        KillFeedDelay: 1f,
        SetScore: static s => Aiscore2 = s) { Entry = 1 })
    { }
}
