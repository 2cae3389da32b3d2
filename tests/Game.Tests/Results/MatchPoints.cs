/*
 * Writes one score per ball into the static fields the match code keeps them in, and gives the
 * four opponents fixed names, so a ranking test can set a whole standing in one call.
 */
using GulpCity.Game.Balls;
using GulpCity.Game.Match;

namespace GulpCity.Game.Tests.Results;

/// <summary>Sets the shared points and names both rankings read.</summary>
static class MatchPoints
{
    public static readonly string[] OpponentNames = ["Ivory", "Desta", "Efe", "Udo"];

    public static void Set(int player, int ai1, int ai2, int ai3, int ai4)
    {
        Ball.totalPlayerPoints = player;
        SimpleAi1.AiScore1 = ai1;
        SimpleAi2.Aiscore2 = ai2;
        SimpleAi3.AiScore3 = ai3;
        SimpleAi4.AiScore4 = ai4;
        GamePlayScript.firstname = OpponentNames[0];
        GamePlayScript.secondname = OpponentNames[1];
        GamePlayScript.thirdname = OpponentNames[2];
        GamePlayScript.fourthname = OpponentNames[3];
    }
}
