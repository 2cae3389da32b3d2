using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Game.Results;
using GulpCity.Game.Services;

namespace GulpCity.Game;

/// <summary>
/// Every static field of the game, put back to its initial value when a host starts a new game: statics outlive
/// scene loads by design, so a second game in the same process would otherwise inherit the first one's state.
/// A test proves by reflection that nothing static escapes this list.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        GameContext.Engine = null;
        Settings.PlayerOptions.ResetStatics();

        // Match flow
        GamePlayScript.ResetStatics();
        DataScript.ResetStatics();

        // Balls
        Ball.ballpower = 0f;
        Ball.totalPlayerPoints = 0;
        Ball.SelectedBall = null!;
        SimpleAi1.AiScore1 = 0;
        SimpleAi2.Aiscore2 = 0;
        SimpleAi3.AiScore3 = 0;
        SimpleAi4.AiScore4 = 0;

        // Results and meta
        ScorePositions.ResetStatics();
        RateCooldown.ResetStatics();
        BallsSelection.ResetStatics();
        StoreScript.ResetStatics();
        offlineEarnings.ResetStatics();

        // Services
        AdsManager.ResetStatics();
        MobileAdsBridge.ResetStatics();
        GoogleGameCenter.ResetStatics();
    }
}
