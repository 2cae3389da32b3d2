using GulpCity.Game.Match;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Match;

/// <summary>
/// The phone's back key (Escape on desktop) in a match: it pauses a running match and resumes a paused one.
/// It never leaves the game; a full-screen ad or board on top takes the key first.
/// </summary>
public class BackKey : Behaviour
{
    public GamePlayScript match = null!;

    protected override void OnFrame()
    {
        if (!Input.BackPressed || Engine.Ui.Blocked) return;
        if (SceneObject.Exists(match.PausedDialouge) && match.PausedDialouge.ActiveSelf)
            match.ResumeClicked();
        else if (GamePlayScript.isGameStart && !GamePlayScript.isGameComplete && match.PlayScreen.ActiveInHierarchy)
            match.PauseGame();
    }
}
