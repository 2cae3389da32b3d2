using GulpCity.Game.Meta;
using GulpCity.Game.Services;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Scenes;

/// <summary>
/// What both scenes build the same way: the ads orchestrator, the ad bridge, the games-services connector and the
/// offline time stamp, which live across scene loads (copies made by a later load remove themselves), and the
/// scene's background music.
/// </summary>
public static class SceneServices
{
    public const TrackName MenuMusic = TrackName.Menu, MatchMusic = TrackName.Match;

    public static void Add(Engine engine, TrackName music)
    {
        engine.CreateObject("AdsManager").AddComponent<AdsManager>();
        engine.CreateObject("MobileAdsBridge").AddComponent<MobileAdsBridge>();
        engine.CreateObject("GoogleGameCenter").AddComponent<GoogleGameCenter>().leaderboadrId = ServiceSettings.LeaderboardId;
        engine.CreateObject("offlineEarnings").AddComponent<offlineEarnings>();
        // The volume is the "Music" setting's, which the menu and the match controller apply.
        engine.Audio.PlayMusic(music);
    }
}
