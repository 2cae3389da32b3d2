using System.Collections;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Match;

/// <summary>Runs one match: set-up, countdown, pause, leaving, the two ways it ends, respawns and the revive flow.</summary>
public class GamePlayScript : Behaviour
{
    public SceneObject[] Positions = [];
    public SceneObject Player;
    public SceneObject Ball1, Ball2, Ball3, Ball4;
    int rand;
    public Label counterText;
    public SceneObject PlayScreen;
    public SceneObject GameEndScreen;
    public SceneObject Loading;
    public static bool isGameStart;
    public static bool isGameComplete;
    public SceneObject PausedDialouge;
    public Label PlayerNameText;
    public Label Ai1, Ai2, Ai3, Ai4;
    public Label Ai1Screen, Ai2Screen, Ai3Screen, Ai4Screen;
    public static string firstname = "", secondname = "", thirdname = "", fourthname = "";
    public static GamePlayScript instance;
    public SceneObject REvivePanel;
    public Label NoAdstext;
    public SceneObject Env;
    string[] names = [];
    bool playerDie;
    public SceneObject BlastParticles;
    public SceneObject RateDialouge;

    public void StartGame() { }
    public void GameOver() { }
    public void EndGame() { }
    public void PauseGame() { }
    public void ResumeClicked() { }
    public void HomeClicked() { }
    public void HomefromPause() { }
    public void RestartClicked() { }
    public void LoadHomepage() { }
    public void ResetPos1() { }
    public void ResetPos2() { }
    public void ResetPos3() { }
    public void ResetPos4() { }
    public void ResetPlayerPosition() { }
    public void ReviveClicked() { }
    public void NoAdsRoutine() { }
    public IEnumerator NoAds() { yield break; }
    public void ResetPlayerPositionOnRevive() { }
}
