using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>One hit test for clicks and for the pointer-over-interface query.</summary>
public sealed partial class UiSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Component> hits = new();
    readonly List<Dialog> dialogs = new();
    Button? pressed;
    Slider? dragged;
    TextInput? focused;

    internal UiSystem(Engine engine) { this.engine = engine; }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    public IReadOnlyList<Canvas> Canvases => canvases;

    readonly List<Canvas> layers = new();

    /// <summary>
    /// The canvases bottom to top, the one order both drawing and the hit test use: active and enabled ones, by sort
    /// order, equal orders in the order they were made. A canvas inside another's hierarchy is a layer of its own and is
    /// left out of its parent's walk (<see cref="IsOwnLayer"/>). The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<Canvas> Layers()
    {
        layers.Clear();
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { Enabled: true, IsRemoved: false } c && c.Owner.ActiveInHierarchy) layers.Add(c);
        // Stable insertion sort: few canvases, mostly in order, and no allocation.
        for (int i = 1; i < layers.Count; i++)
        {
            var c = layers[i];
            int j = i - 1;
            while (j >= 0 && layers[j].SortOrder > c.SortOrder) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = c;
        }
        return layers;
    }

    /// <summary>An object below a layer's root that is a canvas of its own: the walk of <paramref name="root"/> skips it.</summary>
    public static bool IsOwnLayer(SceneObject o, SceneObject root) => o != root && o.Get<Canvas>() is { Enabled: true };

    /// <summary>When true (an ad overlay is up) the game's interface gets no pointer input.</summary>
    public bool Blocked { get; set; }

    public TextInput? FocusedInput => focused;

    /// <summary>The open dialog the keyboard answers: the one opened last that still shows; null when none is open.</summary>
    public Dialog? TopDialog
    {
        get
        {
            for (int i = dialogs.Count - 1; i >= 0; i--)
            {
                if (dialogs[i].IsOpen) return dialogs[i];
                dialogs.RemoveAt(i);
            }
            return null;
        }
    }

    /// <summary>The open dialogs, the first opened first.</summary>
    public IReadOnlyList<Dialog> OpenDialogs
    {
        get
        {
            _ = TopDialog;
            dialogs.RemoveAll(static d => !d.IsOpen);
            return dialogs;
        }
    }

    internal void DialogOpened(Dialog d)
    {
        dialogs.Remove(d);
        dialogs.Add(d);
    }

    internal void DialogClosed(Dialog d) => dialogs.Remove(d);

    Action<Input.Key>? keyCapture;

    /// <summary>The next key pressed goes to <paramref name="taken"/> and to nothing else (choosing a key for an action).</summary>
    public void CaptureNextKey(Action<Input.Key> taken) => keyCapture = taken;

    public void CancelKeyCapture() => keyCapture = null;

    public bool IsCapturingKey => keyCapture is not null;

    /// <summary>Escape on the top-most dialog. False when no dialog is open.</summary>
    public bool CancelTopDialog()
    {
        if (TopDialog is not { } d) return false;
        d.Cancel();
        return true;
    }

    /// <summary>Enter on the top-most dialog: its default control. False when there is none to press.</summary>
    public bool ConfirmTopDialog() => TopDialog is { } d && d.Confirm();

    /// <summary>The topmost widget under a screen pixel that catches the pointer, or null.</summary>
    public Component? HitTest(Vector2 pixel)
    {
        Component? top = null;
        var order = Layers();
        for (int i = 0; i < order.Count; i++) Visit(order[i].Owner, order[i].Owner, pixel, ref top);
        return top;
    }

    void Visit(SceneObject o, SceneObject root, Vector2 pixel, ref Component? top)
    {
        if (!o.ActiveSelf || IsOwnLayer(o, root)) return;
        var rect = o.Get<UiRect>();
        if (rect is not null)
        {
            bool inside = rect.ComputeRect(engine.Screen).Contains(pixel);
            if (inside)
            {
                foreach (var comp in o.components)
                {
                    if (!comp.Enabled || comp.IsRemoved) continue;
                    if (comp is Button or TextInput or Joystick or Slider || comp is Image { RaycastTarget: true })
                    {
                        // A button's own image decides nothing extra: the button is the catch.
                        if (comp is Image && o.Get<Button>() is { Enabled: true }) continue;
                        top = comp;
                    }
                }
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i), root, pixel, ref top);
    }

    public bool IsPointerOverInterface() => !Blocked && HitTest(engine.Input.PointerPosition) is not null;

    public bool IsPointerOverInterface(int fingerId) => fingerId == 0 && IsPointerOverInterface();

    /// <summary>Routes this frame's pointer and keys to the widgets.</summary>
    internal void Process()
    {
        var input = engine.Input;
        if (Blocked) { pressed = null; dragged = null; return; }
        if (input.PointerPressed)
        {
            var hit = HitTest(input.PointerPosition);
            pressed = hit as Button;
            if (hit is Joystick j) j.BeginDrag(input.PointerPosition);
            dragged = hit is Slider { IsUsable: true } sl ? sl : null;
            if (hit is TextInput t) { Focus(t); }
            else if (focused is not null) { var f = focused; focused = null; f.Submit(); }
        }
        if (dragged is not null)
        {
            // The frame the pointer lets go it no longer drags: the level stays where the drag left it.
            if (!dragged.IsUsable || !input.PointerDown) dragged = null;
            else dragged.DragTo(input.PointerPosition.X, dragged.Owner.Get<UiRect>()!.ComputeRect(engine.Screen));
        }
        if (input.PointerReleased && pressed is not null)
        {
            var hit = HitTest(input.PointerPosition);
            var b = pressed;
            pressed = null;
            if (hit == b) b.Click();
        }
        if (focused is not null && (focused.IsRemoved || !focused.Owner.ActiveInHierarchy)) { focused.Focused = false; focused = null; }
        if (focused is not null)
        {
            Edit(focused, input);
            return;
        }
        if (keyCapture is not null && TakeCapturedKey(input)) return;
        Navigate(input);
        // The top-most dialog answers Escape and Enter; what it answered, nothing behind it sees.
        if (input.BackPressed && CancelTopDialog()) input.Consume(input.Bindings[Input.InputAction.Back]);
        else if (input.GetKeyDown(Input.Key.Enter) && TopDialog is { } d)
        {
            d.Confirm();
            input.Consume(Input.Key.Enter);
        }
    }

    bool TakeCapturedKey(Input.InputState input)
    {
        for (var k = Input.Key.None + 1; k < Input.Key.Count; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            var taken = keyCapture!;
            keyCapture = null;
            input.Consume(k);
            taken(k);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Keys in the focused field: every press and system repeat of Backspace, Delete and the arrows counts, in the
    /// frame it came; Enter and Escape end the edit (keeping the text), and nothing else sees them.
    /// </summary>
    void Edit(TextInput field, Input.InputState input)
    {
        if (input.Text.Length > 0) field.Type(input.Text);
        for (int n = input.KeyPresses(Input.Key.Backspace); n > 0; n--) field.Backspace();
        for (int n = input.KeyPresses(Input.Key.Delete); n > 0; n--) field.Delete();
        int move = input.KeyPresses(Input.Key.Right) - input.KeyPresses(Input.Key.Left);
        if (move != 0) field.MoveCaret(move);
        if (input.KeyPresses(Input.Key.Home) > 0) field.CaretHome();
        if (input.KeyPresses(Input.Key.End) > 0) field.CaretEnd();
        // Tab leaves the field for the next control, keeping the text.
        if (input.KeyPresses(Input.Key.Tab) > 0)
        {
            input.Consume(Input.Key.Tab);
            focused = null;
            field.Submit();
            selected = field;
            SelectNext(input.GetKey(Input.Key.LeftShift) || input.GetKey(Input.Key.RightShift) ? -1 : 1);
            return;
        }
        // Escape itself, whatever key goes back: a letter chosen for it must still type.
        if (input.GetKeyDown(Input.Key.Enter) || input.GetKeyDown(Input.Key.Escape))
        {
            // Done with the field: the screen's own Enter (the menu's Play) is Enter's again.
            if (selected == field) selected = null;
            input.Consume(Input.Key.Enter);
            input.Consume(Input.Key.Escape);
            focused = null;
            field.Submit();
        }
    }

    public void Focus(TextInput? t)
    {
        if (focused is not null && focused != t) focused.Focused = false;
        focused = t;
        if (t is not null) t.Focused = true;
    }

    internal void Clear() { canvases.Clear(); dialogs.Clear(); pressed = null; dragged = null; focused = null; keyCapture = null; selected = null; }
}
