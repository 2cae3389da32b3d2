/*
 * Feeds made-up key events to a TestWorld one frame at a time and checks who receives them: an
 * open dialog, a focused text field, or an ordinary behaviour behind them. Dialog tests build
 * hidden dialogs with AddDialog, open them by activating their owner and send keys with Tap; text
 * tests build a focused field with Field and play scripted frames with Frame. Button callbacks and
 * keys that get through to Probe land in one journal, so its content and order show who acted.
 * Input has to be queued before the frame that is to handle it runs.
 */
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Tests.Core;

namespace GulpCity.Platform.Tests.Interface;

/// <summary>Escape and Enter on the top-most dialog, and the keys of a focused text field, frame by frame.</summary>
[Collection(GulpCity.Platform.Tests.Hosting.ProcessStatics.Name)]
public class KeyboardTests
{
    /// <summary>
    /// Writes down Back and Enter when an ordinary behaviour can see them. An empty journal after a
    /// tap therefore means the key was taken before it got here.
    /// </summary>
    sealed class Probe : Behaviour
    {
        public readonly List<string> Journal = new();
        public void Yes() => Journal.Add("yes");
        public void No() => Journal.Add("no");
        protected override void OnFrame()
        {
            if (Input.BackPressed) Journal.Add("back");
            if (Input.GetKeyDown(Key.Enter)) Journal.Add("enter");
        }
    }

    /// <summary>
    /// Builds a dialog whose button callbacks journal the press and then hide it. Passing the probe
    /// of an earlier dialog makes both write to one journal, in the order they are pressed.
    /// </summary>
    static (Dialog Dialog, Probe Probe) AddDialog(TestWorld w, string name, Probe? probe = null, bool withCancel = true)
    {
        probe ??= w.Engine.CreateObject("probe").AddComponent<Probe>();
        // Looked up first, so a second dialog in the same world shares the canvas of the first.
        var canvas = w.Engine.Find("canvas") ?? w.Engine.CreateObject("canvas");
        if (canvas.Get<Canvas>() is null) canvas.AddComponent<Canvas>();
        var shade = w.Engine.CreateObject(name, canvas);
        shade.AddComponent<UiRect>();
        var yes = w.Engine.CreateObject("yes", shade);
        yes.AddComponent<UiRect>();
        var no = w.Engine.CreateObject("no", shade);
        no.AddComponent<UiRect>();
        var dialog = shade.AddComponent<Dialog>();
        dialog.DefaultButton = yes.AddComponent<Button>().Bind(name + " yes", () => { probe.Journal.Add(name + " yes"); shade.SetActive(false); });
        if (withCancel) dialog.CancelButton = no.AddComponent<Button>().Bind(name + " no", () => { probe.Journal.Add(name + " no"); shade.SetActive(false); });
        // Hidden until the test activates the owner, so the order of opening is the test's choice
        // and not the order of building.
        shade.SetActive(false);
        return (dialog, probe);
    }

    static void Tap(TestWorld w, Key key)
    {
        w.Engine.Input.TapKey(key);
        w.Frames(1);
    }

    [Theory]
    [InlineData(Key.Escape, "a no")]
    [InlineData(Key.Enter, "a yes")]
    public void TheOpenDialog_TakesEscapeAndEnter_AndNothingBehindItSeesThem(Key key, string pressed)
    {
        using var w = new TestWorld();
        var (a, probe) = AddDialog(w, "a");
        a.Owner.SetActive(true);
        w.Frames(1);

        Tap(w, key);

        // The single entry shows two things: the button ran, and the probe did not also see the
        // key in that frame.
        Assert.Equal([pressed], probe.Journal);
        Assert.False(a.IsOpen);
        Assert.Null(w.Engine.Ui.TopDialog);
        // The dialog is closed now, so the same key gets through to the probe.
        Tap(w, key);
        Assert.Equal([pressed, key == Key.Escape ? "back" : "enter"], probe.Journal);
    }

    [Fact]
    public void Escape_ClosesTheDialogOpenedLast_ThenTheOneUnderIt()
    {
        using var w = new TestWorld();
        var (a, probe) = AddDialog(w, "a");
        var (b, _) = AddDialog(w, "b", probe);
        a.Owner.SetActive(true);
        b.Owner.SetActive(true);
        w.Frames(1);
        Assert.Same(b, w.Engine.Ui.TopDialog);
        Assert.Equal(new[] { a, b }, w.Engine.Ui.OpenDialogs);

        Tap(w, Key.Escape);
        Assert.Equal(["b no"], probe.Journal);
        Assert.True(a.IsOpen);
        // Opened again, the first one goes back on top.
        b.Owner.SetActive(true);
        // Dialog a is still open under b, so it is hidden and shown again to count as opened after
        // b. The next two Escapes then press "a no" before "b no".
        a.Owner.SetActive(false);
        a.Owner.SetActive(true);
        Assert.Same(a, w.Engine.Ui.TopDialog);
        Tap(w, Key.Escape);
        Tap(w, Key.Escape);
        Assert.Equal(["b no", "a no", "b no"], probe.Journal);
        Tap(w, Key.Escape);
        Assert.Equal("back", probe.Journal[^1]);
    }

    [Fact]
    public void ADialogWithoutCancel_IsHiddenByEscape_UnlessItMayNotBe()
    {
        using var w = new TestWorld();
        var (a, probe) = AddDialog(w, "a", withCancel: false);
        a.Owner.SetActive(true);
        w.Frames(1);
        a.HideOnCancel = false;
        // Escape is swallowed here: the dialog stays open and the probe gets no "back" either.
        Tap(w, Key.Escape);
        Assert.True(a.IsOpen);
        Assert.Empty(probe.Journal);

        a.HideOnCancel = true;
        Tap(w, Key.Escape);
        Assert.False(a.IsOpen);
        Assert.Empty(probe.Journal);
    }

    [Fact]
    public void Enter_OnADefaultThatCannotBePressed_DoesNothing_ButIsStillTheDialogs()
    {
        using var w = new TestWorld();
        var (a, probe) = AddDialog(w, "a");
        a.DefaultButton!.Interactable = false;
        a.Owner.SetActive(true);
        w.Frames(1);
        // Neither "a yes" nor "enter" may appear: the disabled button does not run, and the key is
        // not passed on.
        Tap(w, Key.Enter);
        Assert.True(a.IsOpen);
        Assert.Empty(probe.Journal);
    }

    // ------------------------------------------------------------------ the text field

    static TextInput Field(TestWorld w, string text)
    {
        var canvas = w.Engine.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var o = w.Engine.CreateObject("field", canvas);
        o.AddComponent<UiRect>();
        var field = o.AddComponent<TextInput>();
        field.Text = text;
        // The scripts below rely on the caret standing at the end of the text from here on: a
        // first B removes the last character.
        w.Engine.Ui.Focus(field);
        return field;
    }

    /// <summary>
    /// One frame of keys: "B" a Backspace press, "r" a system repeat of Backspace, "D" Delete, "L"/"R" the arrows, "H"/"E" Home
    /// and End, "b" Backspace held down without a new press, other lower-case letters typed text.
    /// </summary>
    static void Frame(TestWorld w, string keys)
    {
        var input = w.Engine.Input;
        // Stays false unless the script has a "b", so a frame without one lets Backspace go.
        bool held = false;
        var typed = new System.Text.StringBuilder();
        foreach (char c in keys)
        {
            switch (c)
            {
                case 'B': input.TapKey(Key.Backspace); break;
                case 'r': input.RepeatKey(Key.Backspace); break;
                case 'D': input.TapKey(Key.Delete); break;
                case 'L': input.TapKey(Key.Left); break;
                case 'R': input.TapKey(Key.Right); break;
                case 'H': input.TapKey(Key.Home); break;
                case 'E': input.TapKey(Key.End); break;
                case 'b': held = true; break;
                default: typed.Append(c); break;
            }
        }
        // Set after the taps, so "Bb" is a press that stays down while "B" alone is released
        // within its frame.
        input.SetKey(Key.Backspace, held);
        // Typed letters are sent after the keys, wherever they stand in the script. Give them a
        // frame of their own when the order matters.
        if (typed.Length > 0) input.AddText(typed.ToString());
        w.Frames(1);
    }

    /// <summary>
    /// Two scripts traced: "Bb,rrb,,B" is one press, two repeats, a release and one press, so four
    /// characters go and "abcd" is left. "LLLLLL,D,R,y" stops at the start of "abcd", deletes "a",
    /// steps past "b" and types "y", giving "bycd".
    /// </summary>
    [Theory]
    // Six taps 10 ms apart fall two or one to a frame at 60 frames a second: all six count.
    [InlineData("abcdefgh", "BB,B,BB,B", "ab")]
    // A held key: the first press, frames with no press while the system waits to repeat, then a repeat a frame.
    [InlineData("abcdefgh", "Bb,b,b,rb,rb,rb", "abcd")]
    // Two repeats landing in one frame both count; a release and a new press right after count too.
    [InlineData("abcdefgh", "Bb,rrb,,B", "abcd")]
    [InlineData("abc", "BBBBB", "")]
    // The arrows move the caret by whole characters; typing and Backspace act at the caret.
    [InlineData("abcd", "LL,x", "abxcd")]
    [InlineData("abcd", "LL,B", "acd")]
    [InlineData("abcd", "LLLLLL,D,R,y", "bycd")]
    [InlineData("abcd", "H,z,E,q", "zabcdq")]
    [InlineData("ae\u0301b", "L,B", "ab")]
    public void TheFocusedField_ActsOnEveryPressAndRepeat_FrameByFrame(string start, string frames, string expected)
    {
        using var w = new TestWorld();
        var field = Field(w, start);
        // Split keeps empty entries, so ",," in a script is a real frame without keys.
        foreach (string f in frames.Split(',')) Frame(w, f);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void TypingInTheMiddle_KeepsTheCap_ForTheWholeText()
    {
        using var w = new TestWorld();
        var field = Field(w, "abcd");
        field.MaxLength = 6;
        Frame(w, "LL");
        // The caret is at 2 and the cap leaves room for two more characters: "x" and "y" go in,
        // "z" is dropped, and the tail "cd" is not pushed out.
        Frame(w, "xyz");
        Assert.Equal("abxycd", field.Text);
        Assert.Equal(4, field.Caret);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void EnterOrEscape_EndTheEdit_KeepingTheText_AndGoNoFurther(Key key)
    {
        using var w = new TestWorld();
        var probe = w.Engine.CreateObject("probe").AddComponent<Probe>();
        var field = Field(w, "Ann");
        w.Frames(1);
        // The field takes the key that ends the edit, so the probe's journal stays empty.
        Tap(w, key);
        Assert.False(field.Focused);
        Assert.Null(w.Engine.Ui.FocusedInput);
        Assert.Equal("Ann", field.Text);
        Assert.Empty(probe.Journal);
    }
}
