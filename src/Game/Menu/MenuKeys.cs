using GulpCity.Game.Meta;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;

namespace GulpCity.Game.Menu;

/// <summary>
/// The menu from the keyboard: Left and Right browse the skins, Enter plays, Tab puts the cursor in the name field,
/// and Ctrl+Shift+D opens the developer panel. Nothing reacts while a dialog covers the menu or the name is being
/// typed (there Enter ends the edit). Escape, the back key, is the menu's own.
/// </summary>
public class MenuKeys : Behaviour
{
    public BallsSelection menu = null!;
    public MenuScreen ui = null!;
    bool typedLastFrame;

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
        if (Input.GetKeyDown(Key.Left) && ui.LeftArrow.IsUsable) ui.LeftArrow.Click();
        else if (Input.GetKeyDown(Key.Right) && ui.RightArrow.IsUsable) ui.RightArrow.Click();
        else if (Input.GetKeyDown(Key.Enter) && ui.Play.IsUsable) ui.Play.Click();
        else if (Input.GetKeyDown(Key.Tab)) Engine.Ui.Focus(ui.NameInput);
    }

    bool CoveredByDialog()
    {
        foreach (var o in ui.Overlays)
            if (o.ActiveSelf) return true;
        return false;
    }
}
