using GulpCity.Game.Match;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Match;

/// <summary>
/// The phone's back key (Escape on desktop, or the player's choice) in a match: it pauses a running match and resumes
/// a paused one; the pause key (P unless rebound) does the same. It never leaves the game; a full-screen ad or board,
/// or a dialog over the pause dialog (the settings), takes the key first.
/// </summary>
public class BackKey : Behaviour
{
    public GamePlayScript match = null!;

    protected override void OnFrame()
    {
        if (!(Input.BackPressed || Input.PausePressed) || Engine.Ui.Blocked) return;
        bool paused = SceneObject.Exists(match.PausedDialouge) && match.PausedDialouge.ActiveSelf;
        // Only the pause dialog itself, or nothing, may be on top.
        if (Engine.Ui.TopDialog is { } top && !(paused && top.Owner == match.PausedDialouge)) return;
        if (paused)
            match.ResumeClicked();
        else if (GamePlayScript.isGameStart && !GamePlayScript.isGameComplete && match.PlayScreen.ActiveInHierarchy)
            match.PauseGame();
    }
}
