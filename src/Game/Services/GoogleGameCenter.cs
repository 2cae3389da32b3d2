using GulpCity.Platform.Core;

namespace GulpCity.Game.Services;

public class GoogleGameCenter : Behaviour
{
    public static void SubmitScore(string leaderboardID, int score) { }
}
