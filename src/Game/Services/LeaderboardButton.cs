using GulpCity.Game.Services;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Services;

/// <summary>The results screen's leaderboard button: opens the games services' leaderboard (signing in first if needed).</summary>
public class LeaderboardButton : Behaviour
{
    public string leaderboardId = ServiceSettings.LeaderboardId;

    public void ShowLeaderboard() => GoogleGameCenter.showLeaderboard(leaderboardId);
}
