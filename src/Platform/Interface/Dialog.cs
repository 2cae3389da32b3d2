using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>
/// Marks an object as a dialog that the keyboard answers as on any desktop program: while it is the top-most open
/// dialog (the one opened last), Escape presses its <see cref="CancelButton"/> (or just hides it) and Enter presses its
/// <see cref="DefaultButton"/>. The interface keeps the open ones in the order they opened (<see cref="UiSystem.TopDialog"/>).
/// </summary>
public sealed class Dialog : Behaviour
{
    /// <summary>What Enter presses; none: Enter does nothing here.</summary>
    public Button? DefaultButton { get; set; }

    /// <summary>What Escape presses (the dialog's close or decline control); none: Escape hides the dialog.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>Whether Escape may hide the dialog when its cancel control cannot be pressed; false: Escape then does nothing.</summary>
    public bool HideOnCancel { get; set; } = true;

    /// <summary>Open, and seen by the keyboard: its object shows.</summary>
    public bool IsOpen => !IsRemoved && Owner.ActiveInHierarchy;

    protected override void OnActivated() => Engine.Ui.DialogOpened(this);

    protected override void OnDeactivated() => Engine.Ui.DialogClosed(this);

    /// <summary>Escape: the cancel control when it can be pressed, else the dialog goes away.</summary>
    public void Cancel()
    {
        if (CancelButton is { IsUsable: true } cancel) cancel.Click();
        else if (HideOnCancel) Owner.SetActive(false);
    }

    /// <summary>Enter: the default control, when it can be pressed now. False when it cannot.</summary>
    public bool Confirm()
    {
        if (DefaultButton is not { IsUsable: true } confirm) return false;
        confirm.Click();
        return true;
    }
}
