using System.Numerics;

namespace GulpCity.Platform.Input;

/// <summary>
/// One gamepad, sampled with the rest of the input once a frame. The host writes the raw state (connected or not,
/// the left stick with y up, the buttons); a pad plugged in or pulled out mid-game only changes what it writes.
/// </summary>
public sealed class GamepadState
{
    /// <summary>Of the stick's travel, the part around the middle that counts as released (worn sticks rest off centre).</summary>
    public const float DeadZone = 0.2f;

    readonly bool[] raw = new bool[(int)PadButton.Count];
    readonly bool[] tapped = new bool[(int)PadButton.Count];
    readonly bool[] down = new bool[(int)PadButton.Count];
    readonly bool[] before = new bool[(int)PadButton.Count];
    Vector2 rawStick;
    bool rawConnected;

    public bool Connected { get; private set; }
    /// <summary>The stick as the device reports it, −1…1 each way, y up.</summary>
    public Vector2 RawStick { get; private set; }
    /// <summary>The stick as joystick values: the dead zone taken out, the rest stretched to full travel, within the unit circle.</summary>
    public Vector2 Stick => ToJoystick(RawStick);

    // ---- written by the host

    public void SetConnected(bool connected)
    {
        rawConnected = connected;
        if (connected) return;
        Array.Clear(raw);
        rawStick = Vector2.Zero;
    }

    public void SetStick(Vector2 valueYUp) => rawStick = new Vector2(
        float.IsFinite(valueYUp.X) ? Math.Clamp(valueYUp.X, -1f, 1f) : 0f,
        float.IsFinite(valueYUp.Y) ? Math.Clamp(valueYUp.Y, -1f, 1f) : 0f);

    public void SetButton(PadButton button, bool isDown) { if (button is >= 0 and < PadButton.Count) raw[(int)button] = isDown; }

    /// <summary>A press and release between two frames still counts as pressed this frame.</summary>
    public void TapButton(PadButton button) { if (button is >= 0 and < PadButton.Count) tapped[(int)button] = true; }

    internal void Sample()
    {
        Array.Copy(down, before, down.Length);
        for (int i = 0; i < down.Length; i++) down[i] = rawConnected && (raw[i] || tapped[i]);
        Array.Clear(tapped);
        Connected = rawConnected;
        RawStick = rawConnected ? rawStick : Vector2.Zero;
    }

    // ---- read by behaviours

    public bool GetButton(PadButton button) => down[(int)button];
    public bool GetButtonDown(PadButton button) => down[(int)button] && !before[(int)button];

    /// <summary>Any button pressed this frame, or the stick out of its dead zone.</summary>
    public bool Active
    {
        get
        {
            for (int i = 0; i < down.Length; i++) if (down[i] && !before[i]) return true;
            return Stick != Vector2.Zero;
        }
    }

    /// <summary>
    /// Stick travel to joystick values as the on-screen stick gives them: nothing inside the dead zone, then the
    /// distance past it stretched to 0…1 in the same direction, and never beyond the unit circle (a square gate's
    /// corner gives the same full tilt as its edge).
    /// </summary>
    public static Vector2 ToJoystick(Vector2 raw, float deadZone = DeadZone)
    {
        float m = raw.Length();
        if (!(m > deadZone) || !float.IsFinite(m)) return Vector2.Zero;
        float k = MathF.Min(1f, (m - deadZone) / (1f - deadZone));
        return raw / m * k;
    }
}
