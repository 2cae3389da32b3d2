/*
 * Hands the OpponentBall base the values and callbacks for entry 0.
 */
using GulpCity.Game.Match;

namespace GulpCity.Game.Balls;

/// <summary>Opponent 1.</summary>
public class SimpleAi1 : OpponentBall
{
    public static int AiScore1;
    public int startPosition;

    /// <summary>
    /// The lambda reads firstname at each call, so a later change shows.
    /// </summary>
    public SimpleAi1() : base(new OpponentSlot(
        Name: static () => GamePlayScript.firstname,
        Respawn: static () => GamePlayScript.instance?.ResetPos1(),
        KillFeedDelay: 1.5f,
        SetScore: static s => AiScore1 = s) { Entry = 0 })
    { }
}
