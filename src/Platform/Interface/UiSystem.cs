using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>One hit test for clicks and for the pointer-over-interface query.</summary>
public sealed class UiSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Component> hits = new();
    Button? pressed;
    Slider? dragged;
    TextInput? focused;

    internal UiSystem(Engine engine) { this.engine = engine; }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>When true (an ad overlay is up) the game's interface gets no pointer input.</summary>
    public bool Blocked { get; set; }

    public TextInput? FocusedInput => focused;

    /// <summary>The topmost widget under a screen pixel that catches the pointer, or null.</summary>
    public Component? HitTest(Vector2 pixel)
    {
        Component? top = null;
        canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in canvases)
        {
            if (!c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            Visit(c.Owner, pixel, ref top);
        }
        return top;
    }

    void Visit(SceneObject o, Vector2 pixel, ref Component? top)
    {
        if (!o.ActiveSelf) return;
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
        for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i), pixel, ref top);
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
            if (!dragged.IsUsable) dragged = null;
            else dragged.DragTo(input.PointerPosition.X, dragged.Owner.Get<UiRect>()!.ComputeRect(engine.Screen));
            if (!input.PointerDown) dragged = null;
        }
        if (input.PointerReleased && pressed is not null)
        {
            var hit = HitTest(input.PointerPosition);
            var b = pressed;
            pressed = null;
            if (hit == b) b.Click();
        }
        if (focused is not null)
        {
            if (focused.IsRemoved || !focused.Owner.ActiveInHierarchy) { focused.Focused = false; focused = null; return; }
            if (input.Text.Length > 0) focused.Type(input.Text);
            if (input.GetKeyDown(Input.Key.Backspace)) focused.Backspace();
            if (input.GetKeyDown(Input.Key.Enter)) { var f = focused; focused = null; f.Submit(); }
        }
    }

    public void Focus(TextInput? t)
    {
        if (focused is not null && focused != t) focused.Focused = false;
        focused = t;
        if (t is not null) t.Focused = true;
    }

    internal void Clear() { canvases.Clear(); pressed = null; dragged = null; focused = null; }
}
