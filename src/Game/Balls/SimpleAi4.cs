using GulpCity.Game.Match;

namespace GulpCity.Game.Balls;

/// <summary>Opponent 4: logs its child count when it dies and keeps no direction of its own.</summary>
public class SimpleAi4 : OpponentBall
{
    public static int AiScore4;

    public SimpleAi4() : base(new OpponentSlot(
        Name: static () => GamePlayScript.fourthname,
        Respawn: static () => GamePlayScript.instance?.ResetPos4(),
        KillFeedDelay: 1f,
        SetScore: static s => AiScore4 = s,
        LogsChildrenAtDeath: true,
        StoresDirection: false) { Entry = 3 })
    { }
}
