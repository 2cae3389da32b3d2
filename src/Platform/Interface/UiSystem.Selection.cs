using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;

namespace GulpCity.Platform.Interface;

/// <summary>
/// The keyboard's and the pad's focus (here "selection", as the text field's typing focus is already "focus"): one
/// control of the top-most dialog, or of the whole screen where the game allows it, that the arrows, the d-pad, the
/// stick and Tab move and that Enter or A presses. It shows while the last device used is not the pointer.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Seconds the stick must be held over before the selection moves again.</summary>
    public const float StickRepeatDelay = 0.35f, StickRepeat = 0.18f;

    readonly List<Component> selectable = new();
    Component? selected;
    float stickHeld;
    Vector2 stickDirection;

    /// <summary>The control Enter or A would press now; null when nothing is selected.</summary>
    public Component? Selected => selected is not null && IsSelectable(selected) ? selected : null;

    /// <summary>Whether the selection is drawn: something is selected and the player is not on the pointer.</summary>
    public bool SelectionVisible => Selected is not null && engine.Input.LastDevice != InputDevice.Pointer;

    /// <summary>
    /// Whether, with no dialog open, the selection may roam the whole screen (the menu, the results); false where the
    /// arrows and the stick steer instead (a match being played).
    /// </summary>
    public bool FreeNavigation { get; set; } = true;

    /// <summary>The controls the selection can reach now, in reading order (top to bottom, left to right).</summary>
    public IReadOnlyList<Component> SelectableControls()
    {
        CollectSelectable();
        return selectable;
    }

    public void Select(Component? control)
    {
        selected = control;
    }

    /// <summary>Moves to the next (+1) or previous (−1) control in reading order, round the ends.</summary>
    public void SelectNext(int step)
    {
        CollectSelectable();
        if (selectable.Count == 0) { selected = null; return; }
        int at = Selected is { } s ? selectable.IndexOf(s) : -1;
        if (at < 0) { selected = step >= 0 ? selectable[0] : selectable[^1]; return; }
        selected = selectable[((at + step) % selectable.Count + selectable.Count) % selectable.Count];
    }

    /// <summary>Moves to the nearest control in a direction (screen axes, y up); stays when there is none.</summary>
    public void MoveSelection(Vector2 direction)
    {
        CollectSelectable();
        if (selectable.Count == 0) { selected = null; return; }
        if (Selected is not { } from) { selected = First(); return; }
        Vector2 c = Centre(from), d = Vector2.Normalize(direction);
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var other in selectable)
        {
            if (other == from) continue;
            Vector2 v = Centre(other) - c;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // Straight ahead beats off to the side.
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = other; }
        }
        if (best is not null) selected = best;
    }

    /// <summary>Presses the selected control: a button clicks, a text field starts typing. False when nothing is selected.</summary>
    public bool PressSelected()
    {
        switch (Selected)
        {
            case Button b: b.Click(); return true;
            case TextInput t: Focus(t); return true;
            default: return false;
        }
    }

    /// <summary>Where a selection starts: the dialog's default control for a press, else the first in reading order.</summary>
    Component? First(bool forPress = false)
    {
        if (forPress && TopDialog?.DefaultButton is { IsUsable: true } d && selectable.Contains(d)) return d;
        return selectable.Count > 0 ? selectable[0] : null;
    }

    /// <summary>
    /// This frame's navigation: Tab and Shift+Tab, the arrows, the d-pad and the stick move; Enter or A presses. What
    /// it answered, nothing later sees. Left and Right only move a selection already there (the menu browses skins
    /// with them otherwise), and on a slider they change its level.
    /// </summary>
    bool Navigate(InputState input)
    {
        if (input.PointerPressed) { selected = null; return false; }
        var pad = input.Pad;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        int tab = input.KeyPresses(Key.Tab);
        int up = input.KeyPresses(Key.Up) + (pad.GetButtonDown(PadButton.DpadUp) ? 1 : 0);
        int down = input.KeyPresses(Key.Down) + (pad.GetButtonDown(PadButton.DpadDown) ? 1 : 0);
        int left = input.KeyPresses(Key.Left) + (pad.GetButtonDown(PadButton.DpadLeft) ? 1 : 0);
        int right = input.KeyPresses(Key.Right) + (pad.GetButtonDown(PadButton.DpadRight) ? 1 : 0);
        Vector2 stick = StickStep(pad.Stick);
        bool press = pad.GetButtonDown(PadButton.A) || (Selected is not null && input.GetKeyDown(Key.Enter));
        bool any = tab + up + down + left + right > 0 || stick != Vector2.Zero || press;
        if (!any) return false;

        CollectSelectable();
        if (selectable.Count == 0) return false;
        bool had = Selected is not null;
        bool fromPad = pad.Active;
        // Left and Right with nothing selected are the screen's own keys (the skins), unless they come from the pad.
        if (!had && !fromPad && tab == 0 && up == 0 && down == 0 && !press) return false;

        if (tab > 0)
        {
            for (int i = 0; i < tab; i++) SelectNext(shift ? -1 : 1);
            input.Consume(Key.Tab);
            // Tab into a text field puts the cursor there, as on any desktop program.
            if (Selected is TextInput field) Focus(field);
            return true;
        }
        if (!had && !press)
        {
            selected = First();
            Consume(input);
            return true;
        }
        if (press)
        {
            if (!had) { selected = First(forPress: true); input.Consume(Key.Enter); return true; }
            input.Consume(Key.Enter);
            PressSelected();
            return true;
        }
        if (Selected is Slider slider && (left > 0 || right > 0 || stick.X != 0))
        {
            int steps = right - left + Math.Sign(stick.X);
            if (steps != 0) slider.Nudge(steps);
            if (up == 0 && down == 0 && stick.Y == 0) { Consume(input); return true; }
        }
        Vector2 dir = new Vector2(right - left, up - down) + stick;
        if (Selected is Slider) dir.X = 0;
        if (dir != Vector2.Zero) MoveSelection(dir);
        Consume(input);
        return true;
    }

    static void Consume(InputState input)
    {
        input.Consume(Key.Up);
        input.Consume(Key.Down);
        input.Consume(Key.Left);
        input.Consume(Key.Right);
    }

    /// <summary>One step of the stick's direction when it tips over, then again while held, at the repeat rate.</summary>
    Vector2 StickStep(Vector2 stick)
    {
        Vector2 dir = stick.Length() < 0.5f ? Vector2.Zero
            : MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        if (dir == Vector2.Zero) { stickHeld = 0; stickDirection = dir; return dir; }
        float dt = engine.Clock.UnscaledDeltaTime;
        if (dir != stickDirection) { stickDirection = dir; stickHeld = 0; return dir; }
        float before = stickHeld;
        stickHeld += dt;
        if (before < StickRepeatDelay && stickHeld >= StickRepeatDelay) return dir;
        if (stickHeld > StickRepeatDelay && (int)((stickHeld - StickRepeatDelay) / StickRepeat) != (int)((before - StickRepeatDelay) / StickRepeat)) return dir;
        return Vector2.Zero;
    }

    bool IsSelectable(Component c) => c switch
    {
        Button b => b.IsUsable,
        Slider s => s.IsUsable,
        TextInput t => !t.IsRemoved && t.Enabled && t.Owner.ActiveInHierarchy,
        _ => false,
    } && c.Owner.Get<UiRect>() is not null && InScope(c.Owner);

    bool InScope(SceneObject o)
    {
        if (TopDialog is { } d)
        {
            for (var p = o; p is not null; p = p.Parent) if (p == d.Owner) return true;
            return false;
        }
        return FreeNavigation;
    }

    void CollectSelectable()
    {
        selectable.Clear();
        if (Blocked) return;
        SceneObject? root = TopDialog?.Owner;
        if (root is null && !FreeNavigation) return;
        if (root is not null) Gather(root);
        else
        {
            canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
            foreach (var c in canvases)
                if (c.Enabled && c.Owner.ActiveInHierarchy) Gather(c.Owner);
        }
        selectable.Sort(ReadingOrder);
    }

    void Gather(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var comp in o.components)
            if (comp is Button or Slider or TextInput && IsSelectable(comp)) selectable.Add(comp);
        for (int i = 0; i < o.ChildCount; i++) Gather(o.GetChild(i));
    }

    Vector2 Centre(Component c) => c.Owner.Get<UiRect>()!.ComputeRect(engine.Screen).Center;

    int ReadingOrder(Component a, Component b)
    {
        UiBox ra = a.Owner.Get<UiRect>()!.ComputeRect(engine.Screen), rb = b.Owner.Get<UiRect>()!.ComputeRect(engine.Screen);
        // One row while the centres are closer than half the lower one's height; higher rows first (y is up).
        float rowTolerance = MathF.Min(ra.Size.Y, rb.Size.Y) * 0.5f;
        float dy = rb.Center.Y - ra.Center.Y;
        if (MathF.Abs(dy) > rowTolerance) return dy > 0 ? 1 : -1;
        return ra.Center.X.CompareTo(rb.Center.X);
    }
}
