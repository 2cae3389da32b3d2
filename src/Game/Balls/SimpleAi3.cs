/*
 * Sets OpponentBall up as entry 2 through callbacks into GamePlayScript.
 */
using GulpCity.Game.Match;

namespace GulpCity.Game.Balls;

/// <summary>Opponent 3.</summary>
public class SimpleAi3 : OpponentBall
{
    /// <summary>
    /// Static, so it outlives the ball until SetScore overwrites it.
    /// </summary>
    public static int AiScore3;

    public SimpleAi3() : base(new OpponentSlot(
        Name: static () => GamePlayScript.thirdname,
        Respawn: static () => GamePlayScript.instance?.ResetPos3(),
        KillFeedDelay: 1f,
        SetScore: static s => AiScore3 = s) { Entry = 2 })
    { }
}
