using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;

namespace GulpCity.Platform.Interface;

/// <summary>
/// The on-screen stick. Publishes its deflection in <see cref="HVal"/> and <see cref="Vval"/>, each clamped to −1…1
/// while dragged and 0 when it becomes active and when released. On desktop the steering keys and a gamepad's left
/// stick drive the same values while no drag is on; a tool's <see cref="InputState.StickOverride"/> replaces them all.
/// </summary>
public sealed class Joystick : Behaviour
{
    public static float HVal;
    public static float Vval;

    /// <summary>Drag distance, in canvas units, that counts as full deflection.</summary>
    public float Range { get; set; } = 110f;
    public bool Dragging { get; private set; }
    public Vector2 Knob { get; private set; }
    Vector2 dragStart;

    /// <summary>Back to a released stick, for a new game in the same process.</summary>
    internal static void ResetStatics()
    {
        HVal = 0;
        Vval = 0;
    }

    protected override void OnActivated()
    {
        HVal = 0;
        Vval = 0;
        Dragging = false;
        Knob = default;
    }

    protected override void OnDeactivated() => Dragging = false;

    internal void BeginDrag(Vector2 pointer)
    {
        Dragging = true;
        dragStart = pointer;
        UpdateDrag(pointer);
    }

    internal void EndDrag()
    {
        Dragging = false;
        Knob = default;
        HVal = 0;
        Vval = 0;
    }

    void UpdateDrag(Vector2 pointer)
    {
        float scale = UiLayout.Scale(Screen);
        Vector2 d = (pointer - dragStart) / (scale * Range);
        if (d.Length() > 1) d = Vector2.Normalize(d);
        Knob = d;
        HVal = Math.Clamp(d.X, -1f, 1f);
        Vval = Math.Clamp(d.Y, -1f, 1f);
    }

    protected override void OnFrame()
    {
        if (Input.StickOverride is { } o)
        {
            HVal = Math.Clamp(o.X, -1, 1);
            Vval = Math.Clamp(o.Y, -1, 1);
            Knob = new Vector2(HVal, Vval);
            return;
        }
        if (Dragging)
        {
            if (!Input.PointerDown) { EndDrag(); return; }
            UpdateDrag(Input.PointerPosition);
            return;
        }
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        var k = new Vector2(h, v);
        if (k.Length() > 1) k = Vector2.Normalize(k);
        // A pad's stick out of its dead zone steers as a drag would.
        if (Input.Pad.Stick is { } pad && pad != Vector2.Zero) k = pad;
        HVal = k.X;
        Vval = k.Y;
        Knob = k;
    }
}
