/*
 * Lays out the settings dialog in code and keeps its controls in fields for the SettingsScreen
 * that drives it. Build works from top to bottom: the hidden shade, the box on it, six option
 * rows, a two-column grid of key buttons, a message line and the two bottom buttons. All positions
 * come from the shared row constants and fixed offsets, so changing one row moves what lies below
 * it. The finished panel is handed to the screen component, which is wired last.
 */
using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;
using static GulpCity.Game.Scenes.UiKit;

namespace GulpCity.Game.Settings;

/// <summary>
/// The settings dialog, the same in the menu and over the pause dialog: music and sound sliders, fullscreen, window
/// size, frame cap, the frame rate shown, the keys for steering, pausing and going back, and "Reset to defaults".
/// </summary>
public sealed class SettingsPanel
{
    public static readonly Vector2 Size = new(1040, 870);
    /// <summary>
    /// Offsets are measured from the box's top left corner, with more negative values lower down. A
    /// pitch of 60 with a height of 54 leaves 6 units between rows.
    /// </summary>
    const float RowTop = -110, RowPitch = 60, RowHeight = 54, LabelLeft = 44, ControlLeft = 400, ControlWidth = 460;

    /// <summary>
    /// These fields stay null until Build fills them, so a panel made with the constructor alone
    /// isn't usable.
    /// </summary>
    public SceneObject Shade = null!, Box = null!;
    public Slider Music = null!, Sound = null!;
    public Label MusicValue = null!, SoundValue = null!;
    public Button Fullscreen = null!, WindowSize = null!, FrameCap = null!, ShowFrameRate = null!;
    public readonly Dictionary<InputAction, Button> Keys = new();
    public Label Message = null!;
    public Button Reset = null!, Close = null!;

    /// <summary>The dialog on a canvas, hidden, with its behaviour wired.</summary>
    public static SettingsScreen Build(SceneObject canvas)
    {
        var p = new SettingsPanel();
        p.Shade = Hidden(AddDim(canvas, "SettingsDialog"));
        p.Box = AddPanel(p.Shade, "Panel", Center, new(0, -44), Size, Palette.PanelSolid, 0.06f);
        AddLabel(p.Box, "Title", "Settings", 64, Top, new(0, -20), new(Size.X - 80, 80), Palette.Accent, outline: true);

        (p.Music, p.MusicValue) = p.SliderRow(0, "Music");
        (p.Sound, p.SoundValue) = p.SliderRow(1, "Sound");
        p.Fullscreen = p.ButtonRow(2, "Fullscreen");
        p.WindowSize = p.ButtonRow(3, "Window size");
        p.FrameCap = p.ButtonRow(4, "Frame cap");
        p.ShowFrameRate = p.ButtonRow(5, "Show frame rate");

        // Six rows lie above: -110 - 360 - 6 = -476. Adding an option row means raising the 6
        // here, or the keys title would overlap it.
        float keysTop = RowTop - 6 * RowPitch - 6;
        AddLabel(p.Box, "KeysTitle", "Keys", 38, TopLeft, new(LabelLeft, keysTop), new(300, 44), Palette.TextMuted, TextAlign.Left);
        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            // Even indexes go left and odd ones right, two to a line. For i = 3, x is 1040 / 2 +
            // 10 = 530 and y is -526 - 58 = -584.
            float x = i % 2 == 0 ? LabelLeft : Size.X / 2 + 10, y = keysTop - 50 - (i / 2) * 58;
            AddLabel(p.Box, "Action" + actions[i], KeyBindings.ActionName(actions[i]), 36, TopLeft, new(x, y), new(230, 52), Palette.Text, TextAlign.Left);
            p.Keys[actions[i]] = AddButton(p.Box, "Key" + actions[i], " ", TopLeft, new(x + 236, y), new(220, 52), new Rgba(1, 1, 1, 0.14f), null, 34);
        }
        // Leaves room for three lines of keys, so six actions at most: -476 - 50 - 174 - 4 = -704.
        // A seventh action would run into the message, and the box has only about 12 units to
        // spare above the bottom buttons.
        float messageTop = keysTop - 50 - 3 * 58 - 4;
        p.Message = AddLabel(p.Box, "Message", "", 34, Top, new(0, messageTop), new(Size.X - 80, 48), Palette.Accent);
        p.Reset = AddButton(p.Box, "ResetKeys", "Reset to defaults", Bottom, new(-210, 16), new(420, 90), Palette.AccentBlue, IconName.Restart, 40);
        p.Close = AddButton(p.Box, "CloseSettings", "Close", Bottom, new(250, 16), new(300, 90), Palette.AccentGreen, IconName.Check, 44);

        AsDialog(p.Shade, p.Close, p.Close);
        var screen = p.Shade.AddComponent<SettingsScreen>();
        // Set before Wire and after all controls exist, so the screen has the complete panel when
        // it is wired.
        screen.ui = p;
        screen.Wire();
        return screen;
    }

    /// <summary>
    /// Row 0 gives -110 and row 5 gives -410.
    /// </summary>
    float RowY(int row) => RowTop - row * RowPitch;

    (Slider, Label) SliderRow(int row, string caption)
    {
        AddLabel(Box, caption + "Label", caption, 40, TopLeft, new(LabelLeft, RowY(row)), new(340, RowHeight), Palette.Text, TextAlign.Left);
        var o = AddRect(Box, caption + "Slider", TopLeft, new(ControlLeft, RowY(row)), new(ControlWidth, RowHeight));
        var slider = o.AddComponent<Slider>();
        slider.Fill = Palette.AccentGreen;
        slider.Step = 0.1f;
        // Starts at 400 + 460 + 20 = 880 and ends at 1000, inside the box width of 1040.
        var value = AddLabel(Box, caption + "Value", "", 38, TopLeft, new(ControlLeft + ControlWidth + 20, RowY(row)), new(120, RowHeight), Palette.Text, TextAlign.Right);
        return (slider, value);
    }

    Button ButtonRow(int row, string caption)
    {
        // Object names are the caption without spaces and with its case kept: "Frame cap" gives
        // "FramecapLabel" and "Framecap". Rewording a caption therefore renames both objects.
        AddLabel(Box, caption.Replace(" ", "") + "Label", caption, 40, TopLeft, new(LabelLeft, RowY(row)), new(340, RowHeight), Palette.Text, TextAlign.Left);
        return AddButton(Box, caption.Replace(" ", ""), " ", TopLeft, new(ControlLeft, RowY(row)), new(ControlWidth, RowHeight), new Rgba(1, 1, 1, 0.14f), null, 36);
    }
}
