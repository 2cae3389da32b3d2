using GulpCity.Game.Meta;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;

namespace GulpCity.Game.Menu;

/// <summary>
/// The menu from the keyboard and the pad: Left and Right (and the shoulder buttons) browse the skins, Enter plays,
/// and Ctrl+Shift+D opens the developer panel; Tab, the other arrows and the d-pad move the selection (the interface's). Nothing reacts while a dialog covers the menu or the name is being
/// typed (there Enter ends the edit). Escape, the back key, is the menu's own.
/// </summary>
public class MenuKeys : Behaviour
{
    public BallsSelection menu = null!;
    public MenuScreen ui = null!;
    bool typedLastFrame;

    // The whole menu is the selection's room (a match leaves it to its dialogs while played).
    protected override void OnStart() => Engine.Ui.FreeNavigation = true;

    protected override void OnFrame()
    {
        bool typing = ui.NameInput.Focused;
        bool justTyped = typedLastFrame;
        typedLastFrame = typing;
        if (Engine.Ui.Blocked) return;

        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl && shift && Input.GetKeyDown(Key.D))
        {
            ui.DevPanel.SetActive(!ui.DevPanel.ActiveSelf);
            return;
        }

        if (typing || justTyped || CoveredByDialog()) return;
        // Arrows and Enter reach here only while no control is selected; the pad's shoulders always browse.
        bool left = Input.GetKeyDown(Key.Left) || Input.Pad.GetButtonDown(PadButton.LeftShoulder);
        bool right = Input.GetKeyDown(Key.Right) || Input.Pad.GetButtonDown(PadButton.RightShoulder);
        if (left && ui.LeftArrow.IsUsable) ui.LeftArrow.Click();
        else if (right && ui.RightArrow.IsUsable) ui.RightArrow.Click();
        else if (Input.GetKeyDown(Key.Enter) && ui.Play.IsUsable) ui.Play.Click();
    }

    bool CoveredByDialog()
    {
        foreach (var o in ui.Overlays)
            if (o.ActiveSelf) return true;
        return false;
    }
}
